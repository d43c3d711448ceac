using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Quillmere.UpdateKillBench;
using Quillmere.UpdateServer;
using Quillmere.Benchmarks;

// Usage: dotnet run -c Release --project bench/Quillmere.UpdateKillBench [rounds] [seed] [bytes a second]
// Kills the player (SIGKILL) at random points of a phone update of the demo (release 1.0 in the package, 1.1 published
// by the development update server on 127.0.0.1, two files throttled so the update lasts a few seconds), each round on
// a fresh data folder, then starts it without the network and again with it. Targets: every start after a kill runs
// the game (on release 1.0 or 1.1); every content file on the device is always whole, the old or the listed bytes
// (so the game never runs a file whose digest is neither); and the start with the network repairs everything to the list.
var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : Environment.TickCount;
// The pace of the two slow files: slower spreads more of the kills over transfers, which the next start resumes.
var rate = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 8_000;
var random = new Random(seed);
var root = Path.Combine(Path.GetTempPath(), "qm-killbench-" + Guid.NewGuid().ToString("N"));
var repo = BenchFolders.Repository("the repository (with Quillmere.slnx) is not above " + AppContext.BaseDirectory);
try
{
    var demo = Path.Combine(repo, "samples", "demo");
    var package = Pack("1", Path.Combine(root, "phone", "assets"), Path.Combine(demo, "release-1"), Path.Combine(demo, "phone"));
    var published = Pack("2", Path.Combine(root, "published"), Path.Combine(demo, "phone"));
    using var server = new UpdateServer(new UpdateServerOptions { Folder = published, GameId = "14", Lifetime = TimeSpan.FromHours(1) });
    server.Start();
    File.WriteAllText(Path.Combine(package, "ini"), "127.0.0.1:" + server.Port + "-14-false-true-false-false");
    var listed = Digests(File.ReadAllLines(Path.Combine(published, "files.txt")));
    // The package's own bytes (its ini was rewritten after packing to name this run's server).
    var old = Digests(File.ReadAllLines(Path.Combine(package, "files.txt")))
        .ToDictionary(p => p.Key, p => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(package, p.Key)))), StringComparer.Ordinal);
    // The two largest files the update fetches come slowly, so kills land in transfers as well as in the extraction and the check.
    var largest = listed.Where(p => !old.TryGetValue(p.Key, out var o) || o != p.Value)
        .OrderByDescending(p => new FileInfo(Path.Combine(published, p.Key)).Length).Take(2).Select(p => p.Key).ToList();
    foreach (var file in largest) server.Throttle(file, rate);
    string[] Phone(string data) => ["--headless", "--platform", "android", "--content", package, "--data", data, "--log-level", "info"];

    // The length of a whole update, to spread the kills over it.
    var calibration = Path.Combine(root, "calibration");
    var whole = Run.Complete([.. Phone(calibration), "--seconds", "40"]);
    if (whole.Release() != "1.1" || whole.GameAt is not { } span) throw new InvalidOperationException("a whole update did not reach release 1.1:\n" + whole.Output);

    Console.WriteLine(F($"Kill test: {rounds} rounds, seed {seed}; a whole update (extract, check, {listed.Count} files, {string.Join(" and ", largest)} at {rate / 1000.0:F1} KB/s) reaches the game in {span:F2} s; load average {LoadAverage()}"));
    Console.WriteLine("  round  kill at   on the device after the kill          no network: starts   network: repaired  downloads (resumed)");
    int started = 0, torn = 0, repaired = 0, resumedTotal = 0;
    for (var round = 1; round <= rounds; round++)
    {
        var data = Path.Combine(root, "round-" + round);
        var at = random.NextDouble() * span;
        var killed = Run.Start([.. Phone(data), "--seconds", "60"]);
        Thread.Sleep(TimeSpan.FromSeconds(at));
        killed.Kill();
        var device = Look(data, listed, old);
        torn += device.Torn;

        var offline = Run.Complete([.. Phone(data), "--network", "none", "--seconds", "3"]);
        var offlineRelease = offline.Release();
        var afterOffline = Look(data, listed, old);
        torn += afterOffline.Torn;
        if (afterOffline.Torn > 0) Console.WriteLine("         after the start without network: " + afterOffline.Describe());

        // Long enough for a whole update from the start, so a repair is never cut short by the run's end.
        var online = Run.Complete([.. Phone(data), "--seconds", ((int)Math.Ceiling(span) + 8).ToString(CultureInfo.InvariantCulture)]);
        var final = Look(data, listed, old);
        var resumed = online.Output.Split('\n').Count(l => l.Contains("[HU] resuming ", StringComparison.Ordinal));
        var downloads = online.Output.Split('\n').Count(l => l.Contains("下载完成", StringComparison.Ordinal));
        resumedTotal += resumed;
        var ok = offlineRelease != null && online.Release() == "1.1" && final.New == listed.Count;
        if (offlineRelease != null) started++;
        if (online.Release() == "1.1" && final.New == listed.Count) repaired++;
        Console.WriteLine(F($"  {round,5}  {at,6:F2} s  {device.Describe(),-38}  {offlineRelease ?? "NO START",-19}  {(final.New == listed.Count && online.Release() == "1.1" ? "yes" : "NO"),-17}  {downloads} ({resumed}){(ok ? "" : "   <- " + Tail(offline.Output + online.Output))}"));
    }
    Console.WriteLine(F($"  starts after a kill without the network: {started}/{rounds}   target {rounds}/{rounds} {(started == rounds ? "met" : "NOT met")}"));
    Console.WriteLine(F($"  content files neither old nor listed:    {torn}   target 0 {(torn == 0 ? "met" : "NOT met")}"));
    Console.WriteLine(F($"  repaired by the next start with network: {repaired}/{rounds}   target {rounds}/{rounds} {(repaired == rounds ? "met" : "NOT met")}"));
    Console.WriteLine(F($"  downloads resumed with a range request:  {resumedTotal}"));
    return started == rounds && torn == 0 && repaired == rounds ? 0 : 1;
}
finally
{
    try { Directory.Delete(root, true); } catch (IOException) { }
}

static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

static string LoadAverage() => string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

static string Tail(string text) => string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3));

static Dictionary<string, string> Digests(string[] lines) =>
    lines.Where(l => l.Length > 0).Select(l => l.Split('|')).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);

// What the device holds of each content file: the listed bytes, the old bytes, missing, or anything else (torn).
static Device Look(string data, Dictionary<string, string> listed, Dictionary<string, string> old)
{
    var folder = Path.Combine(data, "tessavine");
    int fresh = 0, stale = 0, missing = 0, broken = 0;
    var names = new List<string>();
    foreach (var path in listed.Keys.Union(old.Keys))
    {
        var file = Path.Combine(folder, path);
        if (!File.Exists(file)) { missing++; continue; }
        var md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));
        if (listed.TryGetValue(path, out var l) && l == md5) fresh++;
        else if (old.TryGetValue(path, out var o) && o == md5) stale++;
        else
        {
            broken++;
            names.Add(path);
        }
    }
    var parts = Directory.Exists(Path.Combine(folder, ".transfers")) ? Directory.GetFiles(Path.Combine(folder, ".transfers")).Length : 0;
    return new Device(fresh, stale, missing, broken, parts, string.Join(" ", names));
}

string Pack(string name, string output, params string[] overlays)
{
    var source = Path.Combine(root, "src-" + name);
    BenchFolders.CopyInto(Path.Combine(repo, "samples", "demo", "source"), source);
    foreach (var overlay in overlays) BenchFolders.CopyInto(overlay, source);
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Quillmere.Packer.dll"), "content", "--source", source, "--out", output }) start.ArgumentList.Add(arg);
    using var process = Process.Start(start)!;
    var error = process.StandardError.ReadToEndAsync();
    process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0) throw new InvalidOperationException("packing " + source + " failed: " + error.Result);
    return output;
}

internal readonly record struct Device(int New, int Old, int Missing, int Torn, int Parts, string TornNames)
{
    public string Describe() => New + " new, " + Old + " old, " + Missing + " missing, " + Parts + " in .transfers" + (Torn > 0 ? ", TORN: " + TornNames : "");
}
