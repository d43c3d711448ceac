namespace Quillmere.LuaBench;

/// <summary>Prints operations per second per workload and embedding, and Quillmere's ratios to its peers.</summary>
internal static class Report
{
    public static void Print(Dictionary<string, Dictionary<string, (double Ns, double Bytes)>> results, long n, int rounds)
    {
        Console.WriteLine($"Lua embeddings, N = {n:N0} (W2: N/4), median of {rounds} rounds, ns per operation (allocated bytes per operation)");
        var names = Embeddings.Names.Where(results.ContainsKey).ToArray();
        Console.WriteLine("workload".PadRight(6) + string.Concat(names.Select(x => x.PadLeft(22))) + "   quillmere vs best peer   vs raw");
        foreach (var (id, title) in Workloads.All)
        {
            var line = id.PadRight(6);
            foreach (var name in names)
            {
                line += results[name].TryGetValue(id, out var r) ? $"{r.Ns,10:F1} ns ({r.Bytes,6:F1} B)" : "-".PadLeft(22);
            }
            if (results.TryGetValue("quillmere", out var q) && q.TryGetValue(id, out var mine))
            {
                var peers = new[] { "nlua", "moonsharp" }.Where(p => results.ContainsKey(p) && results[p].ContainsKey(id)).Select(p => results[p][id].Ns).ToArray();
                if (peers.Length > 0) line += $"   {peers.Min() / mine.Ns,8:F2}x faster";
                if (results.TryGetValue("raw", out var raw) && raw.TryGetValue(id, out var baseline)) line += $"   {baseline.Ns / mine.Ns,6:F2}x raw throughput";
            }
            Console.WriteLine(line + "   " + title);
        }
    }
}
