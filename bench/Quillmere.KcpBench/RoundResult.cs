namespace Quillmere.KcpBench;

/// <summary>One round of one client: its completion time, or why it failed, and how many datagrams its relay lost.</summary>
internal sealed record RoundResult(double? Milliseconds, string? Failure, int LostDatagrams)
{
    public bool Succeeded => Failure == null;

    public static RoundResult Done(double milliseconds, int lost) => new(milliseconds, null, lost);

    public static RoundResult Failed(string why, int lost) => new(null, why, lost);

    public override string ToString() =>
        Failure == null ? $"{Milliseconds,9:F1} ms ({LostDatagrams} datagrams lost)" : $"FAILED: {Failure} ({LostDatagrams} datagrams lost)";
}
