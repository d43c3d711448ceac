using System.Diagnostics;
using System.Globalization;
using Quillmere.LuaBench;

// Each embedding runs in its own process: NLua's Lua 5.4 and LuaJIT export the same symbol names.
// Usage: dotnet run -c Release --project bench/Quillmere.LuaBench [N] [rounds]
//        (internally: --engine NAME N rounds)
if (args.Length > 0 && args[0] == "--engine")
{
    var n = long.Parse(args[2], CultureInfo.InvariantCulture);
    var rounds = int.Parse(args[3], CultureInfo.InvariantCulture);
    using IEmbedding embedding = Embeddings.Create(args[1]);
    Measure.Run(embedding, n, rounds);
    return 0;
}

var count = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : 2_000_000;
var roundCount = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
var results = new Dictionary<string, Dictionary<string, (double Ns, double Bytes)>>();
foreach (var name in Embeddings.Names)
{
    var host = Environment.ProcessPath!;
    var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true };
    // Run through "dotnet" the same way this process was started.
    if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(Measure).Assembly.Location);
    foreach (var a in new[] { "--engine", name, count.ToString(CultureInfo.InvariantCulture), roundCount.ToString(CultureInfo.InvariantCulture) })
        start.ArgumentList.Add(a);
    using var child = Process.Start(start)!;
    var output = child.StandardOutput.ReadToEnd();
    var error = child.StandardError.ReadToEnd();
    child.WaitForExit();
    if (child.ExitCode != 0)
    {
        Console.Error.WriteLine($"{name}: failed ({child.ExitCode}): {error.Trim()}");
        continue;
    }
    var rows = new Dictionary<string, (double, double)>();
    foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
    {
        var parts = line.Split(' ');
        rows[parts[0]] = (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture));
    }
    results[name] = rows;
}
Report.Print(results, count, roundCount);
return 0;
