namespace Quillmere.Engine;

/// <summary>
/// The device side of textures: a backend keeps a copy of a texture's pixels (on the GPU, or in memory) under a handle.
/// Pixels are RGBA32, rows top to bottom. Called on the frame thread only; <see cref="Texture"/> calls these lazily.
/// </summary>
public interface ITextureDevice
{
    /// <summary>Makes a device texture from pixels and returns its handle, never 0 and never reused.</summary>
    int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureSampling sampling);

    /// <summary>Replaces the pixels (same size) and sampling of a device texture.</summary>
    void UpdateTexture(int handle, ReadOnlySpan<byte> rgba, TextureSampling sampling);

    /// <summary>Frees a device texture; unknown handles are ignored.</summary>
    void ReleaseTexture(int handle);

    /// <summary>True while the handle names a live device texture (handles die when a window closes).</summary>
    bool HasTexture(int handle);
}
