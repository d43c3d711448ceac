namespace Quillmere.Packer;

/// <summary>
/// What the "scripts" command packs: the script folder, the output file and the optional content settings file; links
/// are followed only inside <paramref name="Within"/> (the content source when the content command packs its scripts),
/// by default the script folder; <paramref name="Lint"/> runs luacheck over the scripts too.
/// </summary>
internal sealed record ScriptPackOptions(string Source, string Output, string? Settings, string? Within = null, bool Lint = false);
