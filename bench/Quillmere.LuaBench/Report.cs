/*
 * Turns the rounds collected by the coordinator into a table and a list of target verdicts. For
 * each workload it prints the engines' median times, compares Quillmere with the others round by
 * round, and holds the verdicts back until the table is complete. An engine that failed to start
 * has no entry in results, so its column and the ratios that need it drop out.
 */
using System.Globalization;

namespace Quillmere.LuaBench;

/// <summary>Prints time and allocation per workload and engine, Quillmere's ratios to its peers and to raw C, and the targets.</summary>
internal static class Report
{
    // Where the binding layer should stand: well ahead of the peers, and at least half the hand-written C.
    private const double PeerTarget = 2.0;
    private const double RawTarget = 0.5;
    // Pure Lua runs on the same LuaJIT as raw C.
    private const double PureLuaTarget = 0.9;
    // Host calls that take and return only numbers, compiled into the trace (a moonshot).
    private const double FastCallTarget = 1.0;
    // A Vector3 property read and written, as scripts move objects.
    private const double VectorPairNs = 600;

    /// <summary>
    /// Needs a list for each engine and workload, with one entry per round in round order: the
    /// ratios pair engines by index, so a shifted list would compare different rounds and a shorter
    /// one would throw.
    /// </summary>
    public static void Print(Dictionary<string, Dictionary<string, List<(double Ns, double Bytes)>>> results, long n, int rounds)
    {
        static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        static string Verdict(bool met) => met ? "met" : "NOT met";
        Console.WriteLine(F($"Lua embeddings, N = {n:N0} (W2, W8: N/4), {rounds} interleaved rounds, median ns per operation (most allocated bytes per operation)"));
        Console.WriteLine(F($"load average at the end: {LoadAverage()}"));
        var names = Embeddings.Names.Where(results.ContainsKey).ToArray();
        Console.WriteLine("workload".PadRight(8) + string.Concat(names.Select(x => x.PadLeft(22))) + "   quillmere vs best peer   vs raw (medians of the rounds' ratios)");
        var verdicts = new List<string>();
        foreach (var (id, title) in Workloads.All)
        {
            var line = id.PadRight(8);
            foreach (var name in names)
            {
                var r = results[name][id];
                line += F($"{Median(r.Select(x => x.Ns)),10:F1} ns ({r.Max(x => x.Bytes),6:F1} B)");
            }
            if (!results.TryGetValue("quillmere", out var q))
            {
                Console.WriteLine(line + "   " + title);
                continue;
            }
            var mine = q[id];
            var peers = new[] { "nlua", "moonsharp" }.Where(results.ContainsKey).ToArray();
            // The other engine's time is divided by Quillmere's, so above 1 means Quillmere is
            // faster. With nlua at 300 ns, moonsharp at 500 and Quillmere at 100, the round gives
            // 300 / 100 = 3. The best peer is chosen anew in each round.
            double? vsPeer = peers.Length == 0 ? null : Median(mine.Select((m, i) => peers.Min(p => results[p][id][i].Ns) / m.Ns));
            double? vsRaw = results.TryGetValue("raw", out var raw) ? Median(mine.Select((m, i) => raw[id][i].Ns / m.Ns)) : null;
            line += vsPeer is { } vp ? F($"   {vp,8:F2}x faster") : "".PadLeft(17);
            line += vsRaw is { } vr ? F($"   {vr,6:F2}x raw throughput") : "";
            Console.WriteLine(line + "   " + title);

            var checks = new List<string>();
            if (id == "W6")
            {
                if (vsRaw is { } pure) checks.Add(F($">= {PureLuaTarget:F1}x raw {Verdict(pure >= PureLuaTarget)}"));
            }
            else
            {
                if (vsPeer is { } p) checks.Add(F($">= {PeerTarget:F1}x the best peer {Verdict(p >= PeerTarget)}"));
                if (vsRaw is { } r) checks.Add(F($">= {RawTarget:F1}x raw {Verdict(r >= RawTarget)}"));
                // The word "or" joins the two patterns only, so the raw result is required for W1
                // as well as for W3.
                if (id is "W1" or "W3" && vsRaw is { } fast) checks.Add(F($"moonshot >= {FastCallTarget:F1}x raw {Verdict(fast >= FastCallTarget)}"));
                if (id == "W8")
                {
                    // One W8 iteration reads Position once and writes it once, so its time per
                    // operation is already the time of a pair.
                    var pair = Median(mine.Select(m => m.Ns));
                    checks.Add(F($"<= {VectorPairNs:F0} ns a read-and-write pair {Verdict(pair <= VectorPairNs)}"));
                }
            }
            verdicts.Add("  target " + id + ": " + string.Join("; ", checks));
        }
        foreach (var v in verdicts) Console.WriteLine(v);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        // An even count averages the middle two: 1, 2, 3, 10 gives (2 + 3) / 2 = 2.5. An empty
        // sequence would throw, so callers pass at least one value.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string LoadAverage()
    {
        // A missing file, as on systems without /proc, raises an exception derived from
        // IOException, so the report prints "unknown" and carries on.
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
