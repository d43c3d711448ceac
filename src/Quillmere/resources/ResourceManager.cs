namespace Quillmere;

/// <summary>Loads asset packages and their assets (filled in with the resources).</summary>
public class ResourceManager : Manager
{
    /// <summary>Loads the asset-package manifest of the current content; nothing to load until asset packages exist.</summary>
    public void Initialize() { }
}
