namespace Quillmere.Packer;

/// <summary>One asset of a source package: its package, asset path, relative name (as templates name it), kind, file and bytes.</summary>
internal sealed record SourceAsset(string Package, string AssetPath, string RelativeName, string Kind, string File, byte[] Data, Engine.SpriteSettings? Sprite);
