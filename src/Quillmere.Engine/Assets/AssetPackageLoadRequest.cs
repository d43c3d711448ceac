namespace Quillmere.Engine;

/// <summary>A package file being opened; see <see cref="AssetPackage.LoadFromFileAsync"/>.</summary>
public sealed class AssetPackageLoadRequest : AssetRequest<AssetPackage>
{
    internal AssetPackageLoadRequest(string path, EngineLog log) : base(log) => Path = path;

    /// <summary>The file asked for.</summary>
    public string Path { get; }

    /// <summary>The opened package; null until done, or when it could not be loaded.</summary>
    public AssetPackage? Package => Result;
}
