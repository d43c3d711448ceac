namespace Quillmere.Packer;

/// <summary>What the "content" command packs: the source folder, the content folder to write, the optional settings file, the manifest package's file name the optional folder to publish the content into, whether to lint the scripts, and how the published folder is served.</summary>
internal sealed record ContentPackOptions(string Source, string Output, string? Settings, string ManifestName, string? Publish = null, bool Lint = false, PublishSettings? Site = null);
