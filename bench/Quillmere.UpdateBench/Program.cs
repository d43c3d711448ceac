using System.Globalization;
using Quillmere.UpdateBench;
using Quillmere.UpdateServer;

// Usage: dotnet run -c Release --project bench/Quillmere.UpdateBench [files] [rounds] [downloads a pass]
// A hot update of random files (1 KB to 1 MB; 300 come to about 60 MB) from the development update server on
// 127.0.0.1, by the download worker into an empty data folder while the engine runs frames. The baseline, in the
// same run: the worker's pace of one download started per 0.1 s, plus the same files fetched one after another with
// a plain HttpClient (median of the rounds). Memory growth is sampled during the host's update; the plain fetch's is
// shown beside it, since the server runs in this process and its reads count too. The transfers alone, the pacing
// set aside, are timed from each file's start to its completion and set against the plain fetch, so that a slow
// transfer shows even though the pacing dominates the whole update.
var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
// The content's "downloadsPerPass": the worker starts this many downloads every 0.1 s.
var perPass = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
const string Game = "14";
const double RatioTarget = 1.1;
const double MemoryTarget = 50;
// The host also checks each file's digest and flushes it to disk before the rename, which the plain fetch does not.
const double TransferTarget = 1.5;
var root = Path.Combine(Path.GetTempPath(), "qm-updatebench-" + Guid.NewGuid().ToString("N"));
var published = Path.Combine(root, "published");
Directory.CreateDirectory(published);
try
{
    var written = Published.Write(published, count);
    using var server = new UpdateServer(new UpdateServerOptions { Folder = published, GameId = Game, Lifetime = TimeSpan.FromMinutes(30) });
    server.Start();
    using var http = new HttpClient();
    var entries = Published.Fetch(http, server.BaseAddress, Game, written);
    var urls = entries.Select(e => Published.Url(server.BaseAddress, Game, e)).ToList();
    var sizes = entries.Select(e => e.Size.ToString(CultureInfo.InvariantCulture)).ToList();
    var total = entries.Sum(e => e.Size);
    List<string> Into(string folder) => [.. entries.Select(e => Path.Combine(folder, e.Path))];

    // Warms the server and the plain client; the host's own client is cold, as on a device.
    var warm = Path.Combine(root, "warm");
    SequentialFetch.Run(http, urls, Into(warm));
    Directory.Delete(warm, recursive: true);

    var hostData = Path.Combine(root, "host-data");
    Directory.CreateDirectory(hostData);
    HostUpdate.Result host;
    MemorySampler.Growth hostMemory;
    using (var update = new HostUpdate(Path.Combine(root, "host"), perPass))
    {
        var sampler = new MemorySampler();
        host = update.Run(urls, Into(hostData), sizes, TimeSpan.FromSeconds(60 + 0.4 * count));
        hostMemory = sampler.Stop();
    }

    var seqTimes = new double[rounds];
    MemorySampler.Growth seqMemory = default;
    for (var r = 0; r < rounds; r++)
    {
        var folder = Path.Combine(root, "seq" + r);
        Directory.CreateDirectory(folder);
        var sampler = new MemorySampler();
        seqTimes[r] = SequentialFetch.Run(http, urls, Into(folder));
        var growth = sampler.Stop();
        if (growth.Working >= seqMemory.Working) seqMemory = growth;
    }
    var seq = seqTimes.Order().ElementAt(rounds / 2);
    var passes = (count + perPass - 1) / perPass;
    var baseline = 0.1 * passes + seq;
    var ratio = host.Seconds / baseline;

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
    static string Verdict(bool met) => met ? "met" : "NOT met";
    static string LoadAverage() => string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
    Console.WriteLine(F($"Hot update of {count} files, {total / 1048576.0:F1} MB (1 KB to 1 MB, random bytes), from the development update server on 127.0.0.1; load average {LoadAverage()}"));
    static void Row(string name, FormattableString value, FormattableString note) =>
        Console.WriteLine("  " + name.PadRight(42) + F(value).PadLeft(11) + "   " + F(note));
    Row("T_host  BeginDownload to process == max", $"{host.Seconds:F3} s", $"{host.Started} started, the last at {host.LastStartSeconds:F3} s; {host.Reports:N0} reports; {host.Frames:N0} frames ({host.Frames / host.Seconds:F1}/s)");
    Row("T_seq   plain HttpClient, one after another", $"{seq:F3} s", $"median of {rounds} ({string.Join(", ", seqTimes.Select(t => t.ToString("F3", CultureInfo.InvariantCulture)))})");
    Row(F($"B       0.1 s x {passes} + T_seq"), $"{baseline:F3} s", $"{perPass} download(s) a pass");
    Row("T_host / B", $"{ratio:F3}  ", $"target <= {RatioTarget:F1} {Verdict(ratio <= RatioTarget)}");
    var transferRatio = host.TransferSeconds / seq;
    Row("T_xfer  the host's transfers, pacing aside", $"{host.TransferSeconds:F3} s", $"each file's start to done, summed over {host.Timed} of {count} files; in flight {host.BusySeconds:F3} s of the run");
    Row("T_xfer / T_seq", $"{transferRatio:F3}  ", $"target <= {TransferTarget:F1} {Verdict(host.Timed == count && transferRatio <= TransferTarget)}");
    Console.WriteLine("Memory, peak minus start (MB)          working set   private   GC heap   retained   allocated   GCs 0/1/2");
    void Memory(string name, MemorySampler.Growth g, string note) =>
        Console.WriteLine(F($"  {name,-36} {g.Working,11:F1} {g.Private,9:F1} {g.Heap,9:F1} {g.Retained,10:F1} {g.AllocatedMb,11:F1}   {g.Gen0 + "/" + g.Gen1 + "/" + g.Gen2,-9} {note}"));
    var memoryMet = hostMemory.Working < MemoryTarget && hostMemory.Private < MemoryTarget && hostMemory.Heap < MemoryTarget;
    Memory("host update", hostMemory, F($"target < {MemoryTarget:F0} {Verdict(memoryMet)}"));
    Memory("plain fetch, largest of the rounds", seqMemory, "(server and client, for reference)");
    if (host.Last.Most != total || host.Last.Current != total)
        Console.WriteLine(F($"NOTE: the last report counts {host.Last.Current:N0} of {host.Last.Most:N0} declared bytes; {total:N0} were published"));

    var bad = Published.Differences(published, hostData, entries);
    bad.AddRange(host.Failures.Select(f => "host log: " + f));
    for (var r = 0; r < rounds; r++) bad.AddRange(Published.Differences(published, Path.Combine(root, "seq" + r), entries).Select(b => "plain fetch " + r + ": " + b));
    if (bad.Count > 0)
    {
        Console.WriteLine("FAILED: " + bad.Count + " files do not match the published bytes:");
        foreach (var b in bad.Take(20)) Console.WriteLine("  " + b);
        return 1;
    }
    Console.WriteLine(F($"Verified: all {count} files the host downloaded, and those of every plain fetch, match the published bytes."));
    return 0;
}
catch (Exception e) when (e.Message.StartsWith("BENCH:", StringComparison.Ordinal))
{
    Console.WriteLine(e.Message);
    return 1;
}
finally
{
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}
