namespace Quillmere.Packer;

/// <summary>What the "scripts" command packs: the script folder, the output file and the optional content settings file.</summary>
internal sealed record ScriptPackOptions(string Source, string Output, string? Settings);
