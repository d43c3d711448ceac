namespace Quillmere.Engine;

/// <summary>What <see cref="Engine.UnloadUnusedAssets"/> freed.</summary>
/// <param name="Assets">Loaded asset objects forgotten by their package or resources folder.</param>
/// <param name="DeviceTextures">Device copies released because their textures were collected.</param>
/// <param name="Glyphs">Rasterised glyphs forgotten by the glyph atlas.</param>
public readonly record struct UnusedAssetsReport(int Assets, int DeviceTextures, int Glyphs);
