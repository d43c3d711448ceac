namespace Quillmere.Engine;

/// <summary>How a texture is read between texel centres.</summary>
public enum TextureSampling
{
    /// <summary>The nearest texel.</summary>
    Nearest,

    /// <summary>A blend of the four nearest texels.</summary>
    Bilinear,
}
