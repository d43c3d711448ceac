namespace Quillmere;

/// <summary>Loads asset packages and their assets (filled in with the resources).</summary>
public class ResourceManager : Manager
{
}
