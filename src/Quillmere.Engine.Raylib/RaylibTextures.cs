using Raylib_cs;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// The Raylib backend's device textures: GPU textures made from RGBA32 pixels, or from BC1/BC3 blocks where the GL
/// driver reads S3TC. Needs the open window's GL context.
/// </summary>
public sealed unsafe class RaylibTextures : IBlockTextureDevice
{
    private readonly RaylibWindowDevice _window;
    private readonly Dictionary<int, Texture2D> _textures = [];
    private int _next;

    internal RaylibTextures(RaylibWindowDevice window) => _window = window;

    /// <summary>Number of live GPU textures.</summary>
    public int Count => _textures.Count;

    /// <inheritdoc/>
    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureSampling sampling)
    {
        _window.EnsureOpen("DRAW", "make a texture");
        Texture2D texture;
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        if (!Raylib_cs.Raylib.IsTextureValid(texture))
            throw new InvalidOperationException($"DRAW: could not make a {width}x{height} GPU texture; check the GL driver (Mesa) and free GPU memory");
        // Clamped edges, as the software rasteriser samples.
        Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        Raylib_cs.Raylib.SetTextureFilter(texture, Filter(sampling));
        var handle = ++_next;
        _textures[handle] = texture;
        return handle;
    }

    /// <inheritdoc/>
    public int CreateBlockTexture(int width, int height, TextureStorage storage, ReadOnlySpan<byte> blocks, TextureSampling sampling)
    {
        _window.EnsureOpen("DRAW", "make a texture");
        var format = storage switch
        {
            TextureStorage.Bc1 => PixelFormat.CompressedDxt1Rgba,
            TextureStorage.Bc3 => PixelFormat.CompressedDxt5Rgba,
            _ => throw new ArgumentException("DRAW: " + storage + " is not a block storage", nameof(storage)),
        };
        Texture2D texture;
        fixed (byte* data = blocks)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = format };
            texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        // Without S3TC in the driver Raylib makes no texture; the caller then uploads decoded pixels.
        if (!Raylib_cs.Raylib.IsTextureValid(texture)) return 0;
        Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        Raylib_cs.Raylib.SetTextureFilter(texture, Filter(sampling));
        var handle = ++_next;
        _textures[handle] = texture;
        BlockTextureCount++;
        return handle;
    }

    /// <summary>How many GPU textures were made from blocks so far.</summary>
    public int BlockTextureCount { get; private set; }

    /// <inheritdoc/>
    public void UpdateTexture(int handle, ReadOnlySpan<byte> rgba, TextureSampling sampling)
    {
        if (!_textures.TryGetValue(handle, out var texture))
            throw new InvalidOperationException($"DRAW: texture handle {handle} is not live; make the texture again");
        // Quads batched so far still sample the old pixels.
        Rlgl.DrawRenderBatchActive();
        fixed (byte* pixels = rgba) Raylib_cs.Raylib.UpdateTexture(texture, pixels);
        Raylib_cs.Raylib.SetTextureFilter(texture, Filter(sampling));
    }

    /// <inheritdoc/>
    public void ReleaseTexture(int handle)
    {
        if (!_textures.Remove(handle, out var texture) || !_window.IsOpen) return;
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.UnloadTexture(texture);
    }

    /// <inheritdoc/>
    public bool HasTexture(int handle) => _textures.ContainsKey(handle);

    /// <summary>The GL id of a live handle.</summary>
    internal uint GlId(int handle) => _textures[handle].Id;

    /// <summary>Frees every GPU texture while the GL context is still there; their handles die.</summary>
    internal void ReleaseAll()
    {
        if (_window.IsOpen)
        {
            foreach (var texture in _textures.Values) Raylib_cs.Raylib.UnloadTexture(texture);
        }
        _textures.Clear();
    }

    private static TextureFilter Filter(TextureSampling sampling) => sampling == TextureSampling.Nearest ? TextureFilter.Point : TextureFilter.Bilinear;
}
