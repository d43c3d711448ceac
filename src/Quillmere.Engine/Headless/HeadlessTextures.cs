namespace Quillmere.Engine;

/// <summary>The headless backend's device textures: copies of the uploaded pixels, read by the software rasteriser.</summary>
public sealed class HeadlessTextures : ITextureDevice
{
    private readonly Dictionary<int, SoftwareTexture> _textures = [];
    private int _next;

    // Told before pixels are overwritten in place, while recorded drawing may still read them.
    internal Action<byte[]>? BeforeOverwrite;

    /// <summary>Number of live device textures.</summary>
    public int Count => _textures.Count;

    /// <inheritdoc/>
    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureSampling sampling)
    {
        var handle = ++_next;
        _textures[handle] = new SoftwareTexture(width, height, rgba.ToArray(), sampling);
        return handle;
    }

    /// <inheritdoc/>
    public void UpdateTexture(int handle, ReadOnlySpan<byte> rgba, TextureSampling sampling)
    {
        if (!_textures.TryGetValue(handle, out var texture))
            throw new InvalidOperationException($"DRAW: texture handle {handle} is not live; make the texture again");
        BeforeOverwrite?.Invoke(texture.Rgba);
        rgba.CopyTo(texture.Rgba);
        _textures[handle] = texture with { Sampling = sampling };
    }

    /// <inheritdoc/>
    public void ReleaseTexture(int handle) => _textures.Remove(handle);

    /// <inheritdoc/>
    public bool HasTexture(int handle) => _textures.ContainsKey(handle);

    internal SoftwareTexture Get(int handle) => _textures[handle];
}

/// <summary>Pixels of a device texture in memory: RGBA32, rows top to bottom.</summary>
internal readonly record struct SoftwareTexture(int Width, int Height, byte[] Rgba, TextureSampling Sampling);
