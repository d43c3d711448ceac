namespace Quillmere;

/// <summary>Creates panels from asset packages (filled in with the resources).</summary>
public class PanelManager : Manager
{
}
