namespace Quillmere.Engine;

/// <summary>
/// How a drawer's surface looks: a tint, a main texture and a blend. The shader source is kept as text for the game's
/// scripts; it is not compiled, both backends draw with their one built-in textured-and-tinted shader.
/// </summary>
public sealed class Material
{
    /// <summary>A name for messages.</summary>
    public string Name { get; set; } = "";

    /// <summary>Multiplies the texture and the vertex colours.</summary>
    public Colour Tint { get; set; } = Colour.White;

    /// <summary>The texture sampled; white when null.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>How the drawn pixels combine with the frame.</summary>
    public DrawBlend Blend { get; set; } = DrawBlend.Alpha;

    /// <summary>The shader's name as the content gives it.</summary>
    public string ShaderName { get; set; } = "";

    /// <summary>The shader's source text, kept unchanged.</summary>
    public string ShaderSource { get; set; } = "";

    /// <summary>Hide flags as the game sets them; kept for scripts, the engine neither lists nor saves materials.</summary>
    public int HideFlags { get; set; }

    /// <summary>A copy with the same values, sharing the texture.</summary>
    public Material Copy() => (Material)MemberwiseClone();

    /// <summary>
    /// A material for a shader source text, kept unchanged: named by the text's <c>Shader "NAME"</c>, blending as its
    /// first <c>Blend</c> line says (see <see cref="ShaderText.BlendOf"/>), untextured, untinted.
    /// </summary>
    public static Material FromShaderSource(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var name = ShaderText.NameOf(source) ?? "";
        return new Material { Name = name, ShaderName = name, ShaderSource = source, Blend = ShaderText.BlendOf(source) };
    }
}
