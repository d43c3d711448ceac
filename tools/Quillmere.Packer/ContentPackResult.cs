namespace Quillmere.Packer;

/// <summary>What the "content" command wrote: packages (the script and manifest packages included), assets in them, files and bytes of the folder.</summary>
internal sealed record ContentPackResult(int Packages, int Assets, int Files, long Bytes, TimeSpan Elapsed, string Output);
