namespace Quillmere.FuzzBench;

/// <summary>A valid input built with the real writers, and the outcome its target must report for it unchanged.</summary>
public sealed record FuzzSeed(byte[] Input, string Expected);
