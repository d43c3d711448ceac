namespace Quillmere.Packer;

/// <summary>What the "scripts" command packed.</summary>
internal sealed record ScriptPackResult(int Files, long ScriptBytes, long PackageBytes, string Output);
