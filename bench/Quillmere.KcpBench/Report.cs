namespace Quillmere.KcpBench;

/// <summary>Prints the median completion times per loss rate, and the host session's ratio to node-kcp against the target.</summary>
internal static class Report
{
    /// <summary>The host session may take at most this many times node-kcp's time.</summary>
    public const double Target = 1.2;

    public static void Print(IReadOnlyList<LevelResult> levels, int rounds, int stepMs)
    {
        Console.WriteLine();
        Console.WriteLine($"KCP echo through the game server: {EchoPayloads.Count:N0} messages of {EchoPayloads.Size} bytes, median of {rounds} rounds,");
        Console.WriteLine($"ms from first send to last echo; both clients updated every {stepMs} ms, nodelay(1, 30, 2, 1), windows 128/128");
        Console.WriteLine("loss".PadRight(6) + "quillmere".PadLeft(14) + "node-kcp".PadLeft(14) + "quillmere/node-kcp".PadLeft(21) + $"   target <= {Target:F2}x");
        foreach (var level in levels)
        {
            var line = $"{level.Loss * 100,3:F0} % " + Cell(level.Host) + Cell(level.Node);
            var host = Median(level.Host);
            var node = Median(level.Node);
            if (host is { } h && node is { } n)
            {
                var ratio = h / n;
                line += $"{ratio,20:F2}x   " + (ratio <= Target ? "met" : "NOT met");
            }
            else
            {
                line += "-".PadLeft(21) + "   no result";
            }
            var failed = level.Host.Count(r => !r.Succeeded) + level.Node.Count(r => !r.Succeeded);
            if (failed > 0) line += $"   FAILED: {failed} round(s) did not get all echoes intact and in order";
            Console.WriteLine(line);
        }
    }

    private static string Cell(List<RoundResult> rounds) =>
        (Median(rounds) is { } ms ? $"{ms:F1} ms" : "failed").PadLeft(14);

    // Over the rounds that got every echo; null when none did.
    private static double? Median(List<RoundResult> rounds)
    {
        var times = rounds.Where(r => r.Succeeded).Select(r => r.Milliseconds!.Value).Order().ToArray();
        if (times.Length == 0) return null;
        var middle = times.Length / 2;
        return times.Length % 2 == 1 ? times[middle] : (times[middle - 1] + times[middle]) / 2;
    }
}
