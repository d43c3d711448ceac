namespace Quillmere.Engine;

/// <summary>An asset being loaded from a package; see <see cref="AssetPackage.LoadAssetAsync(string, Type, AssetLoadQueue?)"/>.</summary>
public sealed class AssetLoadRequest : AssetRequest<object>
{
    internal AssetLoadRequest(string assetPath, Type wanted, EngineLog log) : base(log)
    {
        AssetPath = assetPath;
        Wanted = wanted;
    }

    /// <summary>The path asked for.</summary>
    public string AssetPath { get; }

    /// <summary>The type asked for.</summary>
    public Type Wanted { get; }

    /// <summary>The loaded asset; null until done, or when it could not be loaded.</summary>
    public object? Asset => Result;
}
