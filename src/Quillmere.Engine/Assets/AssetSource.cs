namespace Quillmere.Engine;

/// <summary>One asset as a store knows it: its cache key, original-case path, kind and sprite settings.</summary>
internal sealed record AssetSource(string Key, string Name, string Kind, SpriteSettings Sprite);
