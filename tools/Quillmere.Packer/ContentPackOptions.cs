namespace Quillmere.Packer;

/// <summary>What the "content" command packs: the source folder, the content folder to write, the optional settings file and the manifest package's file name.</summary>
internal sealed record ContentPackOptions(string Source, string Output, string? Settings, string ManifestName);
