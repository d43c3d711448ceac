namespace Quillmere.FuzzBench;

/// <summary>One failing case: where it came from, its input and what went wrong.</summary>
public sealed record FuzzFailure(string Target, int Seed, long Case, byte[] Input, string Problem)
{
    /// <summary>The failure on one line, with the command that runs the case again.</summary>
    public override string ToString() =>
        Target + " seed " + Seed + " case " + Case + " (" + Input.Length + " bytes): " + Problem
        + "  [again: --target " + Target + " --seed " + Seed + " --case " + Case + "]";
}
