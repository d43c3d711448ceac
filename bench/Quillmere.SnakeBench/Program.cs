/*
 * Runs a game server in this process and a set of headless player processes against it, then
 * prints server, frame, traffic and memory figures with their targets. The server starts first
 * because its ports are written into a temporary copy of the game's scripts, which is packed and
 * copied for each client. A Lua recorder added to that copy prints frame figures to the client's
 * output, where they are collected and parsed with regular expressions after the clients end.
 * Memory and sent bytes are sampled from here at the start, and again before the end, with a
 * memory sample halfway. The process list is shared with the signal handlers, and the finally
 * block ends what is still running.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Quillmere.GameServer;
using Quillmere.Benchmarks;

// The snake game with 8 headless clients (player processes, as players run them) and 200 food items against one
// in-process game server on this machine. Reports the server's tick time, each client's frame interval and the CPU
// its process spends a frame (99th percentiles against 16.7 ms), the bytes a second the server sends each client,
// and each client's memory at the start (20 s in, all joined) and at the end, which must stay flat; the clients'
// own memory log (QUILLMERE_MEMORY_LOG) splits it into the managed heap and the scripts' heap.
//   dotnet run -c Release --project bench/Quillmere.SnakeBench [-- --seconds 300 --clients 8 --food 200 --tcp]
var seconds = 300;
var clients = 8;
var food = 200;
var kcp = true;
// The options with a value take the next argument through ++i, so the loop continues after it. An
// unknown option prints the usage and exits with 2 before anything is started.
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--clients": clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--food": food = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--tcp": kcp = false; break;
        default:
            Console.Error.WriteLine("usage: Quillmere.SnakeBench [--seconds N (at least 40)] [--clients N] [--food N] [--tcp]");
            return 2;
    }
}
// The sampling needs 20 s before the start sample and leaves 5 s at the end; at 40 s that still
// gives a measured window of 15 s.
if (seconds < 40) seconds = 40;
const double FrameMs = 1000.0 / 60;
const int StartAt = 20; // seconds: every client has joined and warmed up

var repo = BenchFolders.Repository("snake bench: run it from the repository (dotnet run -c Release --project bench/Quillmere.SnakeBench)");
// The process id in the name keeps benches running at the same time out of each other's folders.
var root = Path.Combine(Path.GetTempPath(), "qm-snakebench-" + Environment.ProcessId);
Directory.CreateDirectory(root);
var serverLog = new List<string>();
// Port 0 asks the system for free ports, and the real numbers are read back from the server after
// Start. The lifetime exceeds the run by 120 s, leaving room for packing, client start-up and the
// wait for exits.
using var server = new GameServer(new GameServerOptions
{
    TcpPort = 0, KcpPort = 0, HttpPort = 0, WebSocketPort = 0,
    Snake = true, SnakeFood = food, SnakeBots = 0, WebSocketChat = true, Lifetime = TimeSpan.FromSeconds(seconds + 120),
}, line => { lock (serverLog) serverLog.Add(line); });
server.Start();
var processes = new List<Process>();
// Ctrl+C or a kill ends the clients too, not only the run's end.
void KillClients(PosixSignalContext _)
{
    // Signal handlers run on another thread while the main thread may still be adding clients, so
    // both take this lock.
    lock (processes)
    {
        foreach (var p in processes)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
    }
}
// The handler doesn't cancel the signal, so the default termination follows and the finally block
// can't be relied on to end the clients. The registrations must stay alive for the whole run,
// hence the using declarations.
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, KillClients);
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, KillClients);
try
{
    // The game's content with this run's server addresses, the transport and a frame recorder, packed once and
    // copied for each client (a desktop client's content folder is its data folder).
    var source = Path.Combine(root, "source");
    BenchFolders.CopyInto(Path.Combine(repo, "samples", "snake", "source"), source);
    // Replaces the server addresses in the temporary copy, leaving the repository's source alone.
    // This has to come after server.Start, when the ports are known, and before packing.
    File.WriteAllText(Path.Combine(source, "lua", "Logic", "Servers.lua"),
        $"Servers = {{ gameHost = \"127.0.0.1\", tcpPort = {server.TcpPort}, kcpPort = {server.KcpPort}, webSocket = \"ws://127.0.0.1:{server.WebSocketPort}/\", http = \"http://127.0.0.1:{server.HttpPort}/\" }}\n");
    // The recorder wraps Main: it sets the transport before calling the old Main, then adds a
    // frame callback and a ten-second report. Frames count once the client's own clock passes
    // StartAt. The report sorts copies, because table.sort reorders in place and would break the
    // pairing of intervals with CPU times.
    File.WriteAllText(Path.Combine(source, "lua", "Logic", "BenchStats.lua"), BenchStatsLua(StartAt, kcp));
    // The require goes at the end of Main.lua so that Main is already defined when the recorder
    // saves and replaces it.
    File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), File.ReadAllText(Path.Combine(source, "lua", "Main.lua")) + "\nrequire \"Logic/BenchStats\"\n");
    var packed = Path.Combine(root, "packed", "StreamingAssets");
    Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "Quillmere.Packer.dll"), "content", "--source", source, "--out", packed]);

    Console.WriteLine($"snake bench: {clients} headless clients, {food} food, {seconds} s over {(kcp ? "KCP" : "TCP")}; load average {LoadAverage()} on {Environment.ProcessorCount} cores (a busy machine moves the figures)");
    var outputs = new StringBuilder[clients];
    for (var c = 0; c < clients; c++)
    {
        var content = Path.Combine(root, "client" + c, "StreamingAssets");
        BenchFolders.CopyInto(packed, content);
        var replay = Path.Combine(root, "client" + c + ".txt");
        File.WriteAllText(replay, SnakeSteering.Replay("Bench", c, seconds));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Quillmere.Player.dll"), "--headless", "--content", content,
                     "--data", Path.Combine(root, "client" + c, "data"), "--width", "1280", "--height", "720", "--replay", replay, "--log-level", "info" })
            start.ArgumentList.Add(arg);
        start.Environment["QUILLMERE_MEMORY_LOG"] = "10";
        var process = Process.Start(start)!;
        var output = outputs[c] = new StringBuilder();
        // Both streams go into one builder from background threads, hence the lock. Reading them
        // continuously also keeps a full pipe from blocking the client and distorting its frame
        // times.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        lock (processes) processes.Add(process);
    }

    // The clock starts after the last client is launched, so StartAt is counted from there and
    // earlier clients have been running a little longer.
    var clock = Stopwatch.StartNew();
    Thread.Sleep(TimeSpan.FromSeconds(StartAt));
    var memoryStart = processes.Select(Memory).ToArray();
    // Bytes are kept by connection id so that the end snapshot can be matched with this one; the
    // difference leaves out traffic from joining.
    var bytesStart = server.Connections.ToDictionary(c => c.Id, c => c.BytesSent);
    var startSeconds = clock.Elapsed.TotalSeconds;
    // From the start on memory must stay flat; halfway is a look at when any growth happened.
    var half = (seconds - StartAt - 5) / 2;
    // For 300 s, half is 275 / 2 = 137 s and the second sleep takes the remaining 138 s, so the
    // end sample falls at about 295 s, ahead of the nominal end of the run.
    Thread.Sleep(TimeSpan.FromSeconds(half));
    var memoryHalf = processes.Select(Memory).ToArray();
    Thread.Sleep(TimeSpan.FromSeconds(seconds - StartAt - 5 - half));
    var memoryEnd = processes.Select(Memory).ToArray();
    var endAt = clock.Elapsed.TotalSeconds;
    var bytesEnd = server.Connections.ToDictionary(c => c.Id, c => c.BytesSent);
    var window = clock.Elapsed.TotalSeconds - startSeconds;
    foreach (var p in processes)
    {
        // Each client gets up to 60 s to finish by itself before its process tree is killed, so
        // one that hangs can't hold up the report for good.
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill(entireProcessTree: true);
    }

    // Pct and the maximum at ticks[^1] both rely on this ascending sort.
    var ticks = server.Snake!.RecentTickMs();
    Array.Sort(ticks);
    Console.WriteLine($"server tick ({ticks.Length} ticks, {SnakeWorld.TickMs} ms apart): p50 {Pct(ticks, 0.5):0.000} ms, p99 {Pct(ticks, 0.99):0.000} ms, max {ticks[^1]:0.000} ms (target p99 under 5 ms: {(Pct(ticks, 0.99) < 5 ? "met" : "NOT met")})");

    // The groups are, in order, frames, interval p50, p99 and max, CPU p50 and p99, and the Lua
    // heap in KB. The pattern must match the string.format call in BenchStatsLua, or the client is
    // reported as having no figures.
    var statsLine = new Regex(@"Bench: frames (\d+) interval p50 ([\d.]+) p99 ([\d.]+) max ([\d.]+) cpu p50 ([\d.]+) p99 ([\d.]+) lua ([\d.]+)");
    var worstInterval = 0.0;
    var worstCpu = 0.0;
    // Group 1 is the time in seconds, 2 the managed total, 3 the heap and 4 the scripts' heap, the
    // last three in KB.
    var memoryLine = new Regex(@"MEMORY: t (\d+) s, working set \d+ KB, managed (\d+) KB \(heap (\d+) KB.*?scripts (\d+) KB");
    var worstGrowth = 0.0;
    var worstLateGrowth = 0.0;
    Console.WriteLine($"client  frames  interval p50/p99/max ms   CPU a frame p50/p99 ms   received B/s   working set at {startSeconds:0} s -> {startSeconds + half:0} s -> {endAt:0} s (MB)   growth   private (MB)   managed heap (MB)   Lua heap KB");
    for (var c = 0; c < clients; c++)
    {
        string text;
        lock (outputs[c]) text = outputs[c].ToString();
        var matches = statsLine.Matches(text);
        var errors = text.Split('\n').Count(l => l.StartsWith("error:", StringComparison.Ordinal));
        if (matches.Count == 0)
        {
            // A client without figures shows its last 15 output lines and is skipped, so it has no
            // part in the worst-client values below.
            Console.WriteLine($"  {c}: no frame figures; its output ends:\n{string.Join('\n', text.Split('\n').TakeLast(15))}");
            continue;
        }
        // The recorder never resets its lists, so each report covers all frames since StartAt and
        // the last one stands for the longest stretch.
        var m = matches[^1];
        double D(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        var id = c + 1 < server.Connections.Count + 1 ? server.Connections.ElementAtOrDefault(c)?.Id ?? 0 : 0;
        // Bytes a second over the time between the two snapshots: 5,500,000 bytes in 275 s give
        // 20,000. An id missing from either snapshot gives 0.
        var received = bytesEnd.TryGetValue(id, out var end) && bytesStart.TryGetValue(id, out var begin) ? (end - begin) / window : 0;
        var (ws0, pr0) = memoryStart[c];
        var (wsh, prh) = memoryHalf[c];
        var (ws1, pr1) = memoryEnd[c];
        // 1 << 20 is 1,048,576 bytes, so a rise from 180 to 186 MB after the halfway sample counts
        // as 6. The maxima start at 0, so a working set that shrinks shows as no growth.
        worstLateGrowth = Math.Max(worstLateGrowth, (ws1 - wsh) / (double)(1 << 20));
        worstInterval = Math.Max(worstInterval, D(3));
        worstCpu = Math.Max(worstCpu, D(6));
        worstGrowth = Math.Max(worstGrowth, (ws1 - ws0) / (double)(1 << 20));
        // The client's managed heap (live and not yet collected) and scripts' heap at the start and at its last log line.
        var logged = memoryLine.Matches(text).Where(l => int.Parse(l.Groups[1].Value, CultureInfo.InvariantCulture) >= StartAt).ToArray();
        // Log lines from before StartAt are already filtered out. The first and last remaining
        // ones give the range, with KB divided by 1024 to get MB.
        var heap = logged.Length == 0 ? "?" : FormattableString.Invariant(
            $"{long.Parse(logged[0].Groups[2].Value, CultureInfo.InvariantCulture) / 1024.0,5:0.0} -> {long.Parse(logged[^1].Groups[2].Value, CultureInfo.InvariantCulture) / 1024.0,5:0.0}");
        // Without memory log lines this falls back to the Lua heap in the recorder's last report,
        // a single figure instead of a range.
        var lua = logged.Length == 0 ? D(7).ToString("0", CultureInfo.InvariantCulture) : $"{logged[0].Groups[4].Value} -> {logged[^1].Groups[4].Value}";
        Console.WriteLine($"  {c}    {m.Groups[1].Value,6}  {D(2),6:0.00} / {D(3),6:0.00} / {D(4),7:0.00}     {D(5),5:0.00} / {D(6),5:0.00}          {received,8:0}       {ws0 / 1048576.0,6:0.0} -> {wsh / 1048576.0,6:0.0} -> {ws1 / 1048576.0,6:0.0}                {(ws1 - ws0) / 1048576.0,5:+0.0;-0.0}    {pr0 / 1048576.0,6:0.0} -> {pr1 / 1048576.0,6:0.0}     {heap}       {lua}{(errors > 0 ? "   " + errors + " error lines!" : "")}");
    }
    // The host's own memory figures (QUILLMERE_MEMORY_LOG) of the first client over the run: which part grows.
    string first;
    lock (outputs[0]) first = outputs[0].ToString();
    Console.WriteLine("client 0 over the run:");
    foreach (var line in first.Split('\n').Where(l => l.Contains("MEMORY: ", StringComparison.Ordinal)))
        Console.WriteLine("  " + line[(line.IndexOf("MEMORY: ", StringComparison.Ordinal) + 8)..].TrimEnd());
    // The limit is 16.67 * 1.1 = 18.33 ms, and a single client above it is enough to miss the
    // target.
    Console.WriteLine($"frame interval p99, worst client: {worstInterval:0.00} ms against {FrameMs:0.0} ms (target: within 10 %, {FrameMs * 1.1:0.0} ms: {(worstInterval <= FrameMs * 1.1 ? "met" : "NOT met")})");
    Console.WriteLine($"process CPU a frame p99, worst client: {worstCpu:0.00} ms against {FrameMs:0.0} ms ({(worstCpu <= FrameMs ? "met" : "NOT met")}; every thread of the process counts, the network's too)");
    Console.WriteLine($"working set growth from {startSeconds:0} s to {endAt:0} s, worst client: {worstGrowth:0.0} MB (target: flat from the start, under 10 MB: {(worstGrowth < 10 ? "met" : "NOT met")})");
    Console.WriteLine($"working set growth over the second half, worst client: {worstLateGrowth:0.0} MB");
    // Missed targets don't change the exit code; they appear in the text alone.
    return 0;
}
finally
{
    // Clients go first, then the server they talk to, then the folder they read from. A folder
    // that can't be deleted because of an I/O error is left behind rather than failing the run.
    foreach (var p in processes)
    {
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.Dispose();
    }
    server.Stop();
    try { Directory.Delete(root, true); } catch (IOException) { }
}

static (long WorkingSet, long Private) Memory(Process p)
{
    try
    {
        // Process caches its figures, so without Refresh a later sample would repeat the earlier
        // one. A process that has exited gives zeros instead of ending the bench.
        p.Refresh();
        return (p.WorkingSet64, p.PrivateMemorySize64);
    }
    catch (InvalidOperationException)
    {
        return (0, 0);
    }
}

// Expects ascending values and picks one without interpolating: 200 values at 0.99 read index 198.
// Math.Min keeps a q of 1 on the last element, and an empty array gives 0.
static double Pct(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

// Records each frame's interval and the process CPU it took (os.clock), from a while in, and prints the figures
// every ten seconds; also switches the transport.
static string BenchStatsLua(int startAt, bool kcp) => $$"""
    -- The snake bench's recorder (bench/Quillmere.SnakeBench): frame intervals and CPU a frame.
    local intervals, cpus, n = {}, {}, 0
    local last, lastCpu
    local function pct(t, q)
      table.sort(t)
      return t[math.max(1, math.min(#t, math.floor(q * #t) + 1))] or 0
    end
    local function report()
      if n == 0 then return end
      local a, b = {}, {}
      for i = 1, n do a[i], b[i] = intervals[i], cpus[i] end
      local sa = {}
      for i = 1, n do sa[i] = a[i] end
      local max = pct(sa, 1)
      print(string.format("Bench: frames %d interval p50 %.3f p99 %.3f max %.3f cpu p50 %.3f p99 %.3f lua %.0f",
        n, pct(a, 0.5), pct(a, 0.99), max, pct(b, 0.5), pct(b, 0.99), collectgarbage("count")))
    end
    local oldMain = Main
    function Main()
      Engine.Settings.SetInt("Snake_UseKcp", {{(kcp ? 1 : 0)}})
      oldMain()
      UpdateBeat:Add(function()
        local now, cpu = Engine.Time.realtimeSinceStartup, os.clock()
        if last and now > {{startAt}} then
          n = n + 1
          intervals[n], cpus[n] = (now - last) * 1000, (cpu - lastCpu) * 1000
        end
        last, lastCpu = now, cpu
      end)
      StartCoroutine(function()
        while true do
          WaitForSeconds(10)
          report()
        end
      end)
    end
    """;

static void Run(string file, string[] arguments)
{
    var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in arguments) start.ArgumentList.Add(a);
    using var p = Process.Start(start)!;
    // Standard error is read in the background while standard output is drained and discarded;
    // reading them one after the other could deadlock once the unread pipe fills. The error text
    // is used if the exit code isn't 0.
    var error = p.StandardError.ReadToEndAsync();
    p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException("snake bench: " + string.Join(' ', arguments) + " failed: " + error.Result);
}

static string LoadAverage()
{
    try
    {
        // The first field is the one-minute average. Where the file doesn't exist, the read throws
        // an IOException and the report shows a question mark.
        return File.ReadAllText("/proc/loadavg").Split(' ')[0];
    }
    catch (IOException)
    {
        return "?";
    }
}

