namespace Quillmere.Engine;

/// <summary>
/// Several textures packed into one: the atlas, and for each input (in input order) its rectangle in atlas pixels
/// and in texture coordinates, both with the origin at the lower left.
/// </summary>
public sealed record PackedTextures(Texture Atlas, Area[] Pixels, Area[] TexCoords);
