using Quillmere.Engine;

namespace Quillmere;

/// <summary>One texture of the in-memory image cache of <see cref="HalvornBehaviour"/>.</summary>
public sealed class CacheImage
{
    /// <summary>Last use, in milliseconds of real time since the start (single-precision seconds × 1000, truncated).</summary>
    public long lastTime;

    /// <summary>The key: <see cref="HalvornBehaviour.Md5Sum"/> of the address as given.</summary>
    public string md5Str = "";

    /// <summary>The decoded picture.</summary>
    public Texture? texture;
}
