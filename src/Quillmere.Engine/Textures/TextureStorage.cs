namespace Quillmere.Engine;

/// <summary>How a texture keeps its pixels in memory.</summary>
public enum TextureStorage
{
    /// <summary>4 bytes a pixel: red, green, blue, alpha.</summary>
    Rgba32,

    /// <summary>BC1 (DXT1) blocks: 8 bytes per 4×4 pixels, opaque colour in RGB565 end points; an eighth of RGBA32.</summary>
    Bc1,

    /// <summary>BC3 (DXT5) blocks: 16 bytes per 4×4 pixels, BC1 colour plus interpolated 8-bit alpha; a quarter of RGBA32.</summary>
    Bc3,
}
