using System.Globalization;
using Quillmere.LuaBench;

// Usage: dotnet run -c Release --project bench/Quillmere.LuaBench [N] [rounds]   (rounds: at least 5)
//        (internally: --engine NAME, one process per engine, driven through its standard input)
// Rounds are interleaved: each workload runs once on every engine in turn, A B C D, then again, the order rotated
// each round, so that every ratio compares neighbouring moments of the same busy machine.
if (args.Length > 0 && args[0] == "--engine")
{
    using IEmbedding embedding = Embeddings.Create(args[1]);
    Measure.Serve(embedding);
    return 0;
}

var count = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : 2_000_000;
var roundCount = Math.Max(5, args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7);
var engines = new List<EngineProcess>();
try
{
    foreach (var name in Embeddings.Names)
    {
        try { engines.Add(new EngineProcess(name)); }
        catch (InvalidOperationException e) { Console.Error.WriteLine("LuaBench: " + e.Message); }
    }
    var results = new Dictionary<string, Dictionary<string, List<(double Ns, double Bytes)>>>();
    foreach (var e in engines) results[e.Name] = [];
    foreach (var (id, _) in Workloads.All)
    {
        var iterations = Workloads.Iterations(id, count);
        // Warm up every engine on this workload first, so that both JITs have settled before any measured round.
        foreach (var e in engines) { e.Run(id, iterations / 10); e.Run(id, iterations / 10); }
        foreach (var e in engines) results[e.Name][id] = [];
        for (var round = 0; round < roundCount; round++)
        {
            for (var k = 0; k < engines.Count; k++)
            {
                var e = engines[(round + k) % engines.Count];
                results[e.Name][id].Add(e.Run(id, iterations));
            }
        }
    }
    Report.Print(results, count, roundCount);
    return 0;
}
finally
{
    foreach (var e in engines) e.Dispose();
}
