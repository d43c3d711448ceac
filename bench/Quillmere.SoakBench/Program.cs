/*
 * Runs one game server, a lossy relay per snake client and a garbage-sending TCP peer inside this
 * process, starts the players as child processes against them, and turns what it samples into an
 * exit code. Both servers start first, because their ports are written into the Lua source that is
 * copied, packed and handed to each player. The main thread then waits until everyone has
 * connected, samples until the time is up, and reports. One cancellation token ends the sampling
 * loop, the relays and the hostile sessions alike, and the finally block cancels it before it
 * waits for any of them.
 */
using Quillmere.Benchmarks;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Quillmere.GameServer;

// A soak: the snake world's game server with headless snake clients playing through a lossy UDP relay each, and a
// headless showcase client whose game server is a hostile TCP peer of this bench that sends garbage and resets.
// Every 10 s it samples each player process's resident memory (VmRSS); at the end it checks every process is alive,
// its memory from minute 1 on grew under 30 MB and each of its log files stayed under 5 MB.
//   dotnet run -c Release --project bench/Quillmere.SoakBench [-- --minutes 10 --clients 2]
var minutes = 10.0;
var clients = 2;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--minutes": minutes = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--clients": clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        // Bad usage returns 2, which keeps it apart from the 1 of a run that failed its targets.
        default:
            Console.Error.WriteLine("usage: Quillmere.SoakBench [--minutes M (at least 2)] [--clients N]");
            return 2;
    }
}
if (minutes < 2) minutes = 2;
var seconds = (int)Math.Round(minutes * 60);
// Counted from the clock that starts once the last player process is launched, not from the moment
// the clients are up. The growth figure takes the first sample at or after this second as its
// baseline.
const int WarmUp = 60; // seconds: joined, snakes grown, caches filled
const int SampleEvery = 10;
// Both limits are compared with byte counts divided by 1,048,576, and a figure exactly on the
// limit counts as not met.
const double GrowthLimitMb = 30;
const double LogLimitMb = 5;
const double Loss = 0.05, Duplication = 0.01;

var repo = FindRepo();
// The process id keeps two benches running at once out of each other's folders. Sources, packed
// content, replays and player data all go under this root, so the cleanup has one folder to
// delete.
var root = Path.Combine(Path.GetTempPath(), "qm-soakbench-" + Environment.ProcessId);
Directory.CreateDirectory(root);
using var stop = new CancellationTokenSource();
var players = new List<Player>();
// Ctrl+C or a kill ends the run early, through the cleanup below.
void OnSignal(PosixSignalContext context)
{
    // Cancels the signal's default action, which would end the process before the finally block
    // could kill the players and remove the folder.
    context.Cancel = true;
    Console.WriteLine("soak bench: stopping on " + context.Signal);
    stop.Cancel();
}
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

// Holds the newest 200 server lines for the report of a failed start. The server's log callback
// and that report both lock the list.
var serverLog = new List<string>();
// As scripts/demo.sh starts it: the snake world, three bots, the chat.
using var server = new GameServer(new GameServerOptions
{
    TcpPort = 0, KcpPort = 0, HttpPort = 0, WebSocketPort = 0,
    Snake = true, SnakeBots = 3, WebSocketChat = true, Lifetime = TimeSpan.FromSeconds(seconds + 300),
}, line => { lock (serverLog) { serverLog.Add(line); if (serverLog.Count > 200) serverLog.RemoveAt(0); } });
var hostile = new HostileServer(stop.Token);
var relays = new List<LossyRelay>();
try
{
    // The server is given port 0 throughout and the relays and Servers.lua need real numbers, so
    // both starts must come before the packing below.
    server.Start();
    hostile.Start();
    Console.WriteLine($"soak bench: {clients} snake clients over KCP through relays losing {Loss:P0} (and sending {Duplication:P0} twice), " +
                      $"one showcase client against a hostile TCP peer on 127.0.0.1:{hostile.Port}; {seconds} s; " +
                      $"load average {LoadAverage()} on {Environment.ProcessorCount} cores (a busy machine moves the figures)");

    // The snake game, packed once per client: each has its own relay port in Servers.lua.
    for (var c = 0; c < clients; c++)
    {
        // A fixed seed per client gives each relay its own repeatable series of random draws;
        // which datagram meets which draw still depends on timing.
        var relay = new LossyRelay(server.KcpPort, Loss, Duplication, seed: 1000 + c, stop.Token);
        // Listed before the packing, which can throw, so that the finally block still disposes
        // this relay.
        relays.Add(relay);
        var source = Path.Combine(root, "snake-source" + c);
        // Works on a copy because Servers.lua is overwritten next: the repository's sample stays
        // untouched and each client gets its own relay port.
        CopyFolder(Path.Combine(repo, "samples", "snake", "source"), source);
        File.WriteAllText(Path.Combine(source, "lua", "Logic", "Servers.lua"),
            $"Servers = {{ gameHost = \"127.0.0.1\", tcpPort = {server.TcpPort}, kcpPort = {relay.Port}, webSocket = \"ws://127.0.0.1:{server.WebSocketPort}/\", http = \"http://127.0.0.1:{server.HttpPort}/\" }}\n");
        var content = Path.Combine(root, "snake" + c, "StreamingAssets");
        Pack(source, content);
        var replay = Path.Combine(root, "snake" + c + ".txt");
        // Asks for 600 seconds more than the run, since a player starts before the clock does and
        // also plays while later clients are packed and joined.
        File.WriteAllText(replay, SnakeSteering.Replay("Soak", c, seconds + 600));
        // The player's folder is the parent of its content folder and also receives its data
        // folder, so one recursive search by LogFiles finds the logs of both.
        players.Add(Player.Start("snake " + c, Path.Combine(root, "snake" + c), content, ["--replay", replay]));
    }
    // The showcase, its game server the hostile peer; its WebSocket and HTTP lines go to the real server.
    {
        var source = Path.Combine(root, "showcase-source");
        CopyFolder(Path.Combine(repo, "samples", "demo", "source"), source);
        File.WriteAllText(Path.Combine(source, "lua", "Logic", "Servers.lua"),
            $"Servers = {{ gameHost = \"127.0.0.1\", gamePort = {hostile.Port}, webSocket = \"ws://127.0.0.1:{server.WebSocketPort}/\", http = \"http://127.0.0.1:{server.HttpPort}/\", ping = \"127.0.0.1\" }}\n");
        var content = Path.Combine(root, "showcase", "StreamingAssets");
        Pack(source, content);
        players.Add(Player.Start("showcase", Path.Combine(root, "showcase"), content, []));
    }

    // Up means: every snake client joined the world, the showcase connected to the hostile peer.
    var clock = Stopwatch.StartNew();
    // An exited player keeps the condition true on purpose: the loop body is then entered and
    // reports the failure, even if all the connections were made. A stop signal leaves the loop
    // without a report.
    while (!stop.IsCancellationRequested && (server.Connections.Count < clients || hostile.Accepted == 0 || players.Any(p => p.Process.HasExited)))
    {
        // Gives up after 90 seconds, or at once when a player has died, and prints the last output
        // of both sides. The return still passes through the finally block.
        if (clock.Elapsed > TimeSpan.FromSeconds(90) || players.Any(p => p.Process.HasExited))
        {
            Console.WriteLine($"soak bench: not up after {clock.Elapsed.TotalSeconds:0} s: {server.Connections.Count} of {clients} snake clients joined, " +
                              $"{hostile.Accepted} hostile connections");
            foreach (var p in players) Console.WriteLine($"--- {p.Name} ({(p.Process.HasExited ? "exited " + p.Process.ExitCode : "running")}), its output ends:\n{p.Tail()}");
            lock (serverLog) Console.WriteLine("--- game server log ends:\n" + string.Join('\n', serverLog.TakeLast(20)));
            return 1;
        }
        Thread.Sleep(250);
    }
    Console.WriteLine($"soak bench: up after {clock.Elapsed.TotalSeconds:0.0} s");

    // Runs parallel to players: samples[p] belongs to players[p], so the list of players must not
    // change from here on.
    var samples = players.Select(_ => new List<(double At, long Rss)>()).ToArray();
    // The next sampling time on the same clock as the start-up wait. If the clients took 25 s to
    // come up, the marks 0, 10 and 20 are made up for in three quick passes about 200 ms apart,
    // and the one for 30 falls due on time.
    var next = 0.0;
    while (!stop.IsCancellationRequested && clock.Elapsed.TotalSeconds < seconds)
    {
        if (clock.Elapsed.TotalSeconds >= next)
        {
            for (var p = 0; p < players.Count; p++)
            {
                var rss = Rss(players[p].Process);
                // Rss returns 0 when there is nothing to read, for instance after the process has
                // ended. Leaving that out keeps the last real figure as the end value instead of a
                // false drop to zero.
                if (rss > 0) samples[p].Add((clock.Elapsed.TotalSeconds, rss));
            }
            // Tests the planned mark and not the clock, so a sample taken at 60.1 s still prints
            // the line for minute 1.
            if ((int)next % 60 == 0 && next > 0)
            {
                Console.WriteLine($"  {next / 60:0} min: RSS " + string.Join(", ", players.Select((p, k) => $"{p.Name} {(samples[k].Count > 0 ? samples[k][^1].Rss / 1048576.0 : 0):0.0} MB")) +
                                  $"; log files " + string.Join(", ", players.Select(pl => $"{pl.Name} {LogFiles(pl.Folder).Sum(f => f.Length) / 1024.0:0} KB")) +
                                  $"; hostile connections {hostile.Accepted}, {hostile.BytesSent / 1048576.0:0.0} MB sent; relays lost {relays.Sum(r => r.Dropped)} datagrams; load average {LoadAverage()}");
                // The snakes' growth explains some of the clients' memory: they make segment objects up to the longest body.
                Console.WriteLine("         food eaten so far: " + string.Join(", ", server.Snake!.Scores().Select(s => $"{s.Name} {s.Eaten}")));
            }
            next += SampleEvery;
        }
        // Waits on the token's handle instead of sleeping, so a stop signal ends the wait at once.
        stop.Token.WaitHandle.WaitOne(200);
    }
    var elapsed = clock.Elapsed.TotalSeconds;
    // Taken once, before the report, so that the table and the verdict agree even if a process
    // ends while the lines are printed.
    var alive = players.Select(p => !p.Process.HasExited).ToArray();
    if (stop.IsCancellationRequested) Console.WriteLine($"soak bench: stopped early at {elapsed:0} s");

    Console.WriteLine();
    Console.WriteLine($"after {elapsed:0} s (load average {LoadAverage()}); RSS from /proc/PID/status VmRSS, sampled every {SampleEvery} s");
    Console.WriteLine("process      RSS at 1 min   at the end   growth    max      log files            console output          alive");
    var allAlive = true;
    var worstGrowth = 0.0;
    var worstLog = 0.0;
    var worstLogName = "none";
    for (var p = 0; p < players.Count; p++)
    {
        var s = samples[p];
        // With no sample that late this is the default pair with Rss 0, which makes the growth NaN
        // below. Otherwise 200 MB here and 218.5 MB in the last sample give a growth of 18.5 MB; a
        // peak in between shows only in the max column.
        var atMinute = s.FirstOrDefault(x => x.At >= WarmUp);
        var atEnd = s.Count > 0 ? s[^1] : default;
        var max = s.Count > 0 ? s.Max(x => x.Rss) : 0;
        var growth = atMinute.Rss > 0 ? (atEnd.Rss - atMinute.Rss) / 1048576.0 : double.NaN;
        var logs = LogFiles(players[p].Folder);
        var logBytes = logs.Sum(f => f.Length);
        allAlive &= alive[p];
        // No sample after the warm-up (a run cut short) is no figure, not a pass.
        worstGrowth = Math.Max(worstGrowth, double.IsNaN(growth) ? double.PositiveInfinity : growth);
        foreach (var f in logs)
        {
            // The limit holds for each file by itself, so the largest single file is kept and not
            // a player's total. Two files of 3 MB each pass a limit of 5 MB.
            if (f.Length / 1048576.0 > worstLog) (worstLog, worstLogName) = (f.Length / 1048576.0, players[p].Name + " " + f.Name);
        }
        Console.WriteLine($"{players[p].Name,-10}   {atMinute.Rss / 1048576.0,7:0.0} MB   {atEnd.Rss / 1048576.0,7:0.0} MB  {growth,+6:+0.0;-0.0} MB  {max / 1048576.0,6:0.0} MB   " +
                          $"{logBytes / 1024.0,8:0.0} KB ({logs.Count} files)   {players[p].Lines,7} lines {players[p].Bytes / 1024.0,7:0} KB   {(alive[p] ? "yes" : "NO, exit " + players[p].Process.ExitCode)}");
        foreach (var f in logs) Console.WriteLine($"             {Path.GetRelativePath(players[p].Folder, f.FullName)}: {f.Length / 1024.0:0.0} KB");
        if (!alive[p]) Console.WriteLine($"  {players[p].Name}'s output ends:\n{players[p].Tail()}");
    }
    // Relies on the showcase being added to players last.
    var showcase = players[^1];
    Console.WriteLine($"hostile peer: {hostile.Accepted} connections accepted, {hostile.Resets} reset, {hostile.BytesSent / 1048576.0:0.0} MB of garbage sent; " +
                      $"the showcase's console collapsed repeats in {showcase.Collapsed} lines (\"… repeated N times\")");
    Console.WriteLine($"relays: {relays.Sum(r => r.Forwarded)} datagrams forwarded, {relays.Sum(r => r.Dropped)} lost, {relays.Sum(r => r.Doubled)} sent twice; " +
                      $"snake clients in the world at the end: {server.Connections.Count} of {clients}");
    Console.WriteLine($"every process alive at the end: {(allAlive ? "yes" : "no")} (target: all: {(allAlive ? "met" : "NOT met")})");
    Console.WriteLine($"RSS growth from minute 1 to the end, worst process: {worstGrowth:0.0} MB (target under {GrowthLimitMb} MB: {(worstGrowth < GrowthLimitMb ? "met" : "NOT met")})");
    Console.WriteLine($"largest log file: {worstLog:0.00} MB, {worstLogName} (target under {LogLimitMb} MB each: {(worstLog < LogLimitMb ? "met" : "NOT met")})");
    if (stop.IsCancellationRequested) Console.WriteLine("the run was cut short: these figures are not a soak");
    // Returns 0 only when all three targets are met and the run was not stopped early; otherwise
    // the caller gets 1.
    return allAlive && worstGrowth < GrowthLimitMb && worstLog < LogLimitMb && !stop.IsCancellationRequested ? 0 : 1;
}
finally
{
    // The order matters. Cancelling first lets the relay and session tasks finish, as their
    // Dispose methods wait for them but do not cancel anything. The players are killed before the
    // folder is deleted because their logs and data lie in it.
    stop.Cancel();
    foreach (var p in players) p.Stop();
    foreach (var r in relays) r.Dispose();
    hostile.Dispose();
    server.Stop();
    try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}

void Pack(string source, string output) =>
    Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "Quillmere.Packer.dll"), "content", "--source", source, "--out", output]);

// Reads the resident size the kernel reports in kB and returns bytes: "VmRSS: 204800 kB" becomes
// 209,715,200, which is 200 MB. Without a /proc file system the result is 0 each time, no sample
// is kept, and the growth target counts as not met.
static long Rss(Process p)
{
    try
    {
        foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
        }
    }
    catch (IOException) { }
    catch (InvalidOperationException) { }
    return 0;
}

// The host's log files in a player's folders: quillmere.log in the data folder, gamelog.txt in the content folder.
static List<FileInfo> LogFiles(string folder) =>
    new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories)
        .Where(f => f.Name.EndsWith(".log", StringComparison.Ordinal) || f.Name.StartsWith("gamelog", StringComparison.Ordinal))
        .ToList();

// Runs a tool to its end and throws with its error output if the exit code is not 0, which ends
// the bench through its cleanup.
static void Run(string file, string[] arguments)
{
    var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in arguments) start.ArgumentList.Add(a);
    using var p = Process.Start(start)!;
    // Error output is read in the background while standard output is drained below. Reading one
    // after the other could hang, with the child blocked on a full pipe that nobody is emptying.
    var error = p.StandardError.ReadToEndAsync();
    p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException("soak bench: " + string.Join(' ', arguments) + " failed: " + error.Result);
}

static string LoadAverage()
{
    try
    {
        // The first three fields are the averages over 1, 5 and 15 minutes; the rest of the line
        // is dropped.
        return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
    }
    catch (IOException)
    {
        return "?";
    }
}

static void CopyFolder(string from, string to)
{
    // Goes by files, creating each one's folder as needed, so empty folders are not copied.
    foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
    {
        var target = Path.Combine(to, Path.GetRelativePath(from, file));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target, overwrite: true);
    }
}

static string FindRepo()
{
    // Climbs from the folder of the built program, not the working directory, until it meets the
    // solution file.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Quillmere.slnx"))) return dir.FullName;
    }
    throw new InvalidOperationException("soak bench: run it from the repository (dotnet run -c Release --project bench/Quillmere.SoakBench)");
}

/// <summary>A headless player process; its console is counted and only its last lines kept, so the bench stays small.</summary>
internal sealed class Player
{
    /// <summary>
    /// Also serves as the lock for the counters below, since output and error lines can arrive on
    /// different threads.
    /// </summary>
    private readonly Queue<string> tail = new();
    public required string Name { get; init; }
    public required string Folder { get; init; }
    public required Process Process { get; init; }
    public long Lines;
    public long Bytes;
    public long Collapsed;

    public static Player Start(string name, string folder, string content, string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Quillmere.Player.dll"), "--headless", "--content", content,
                     "--data", Path.Combine(folder, "data"), "--width", "1280", "--height", "720" }.Concat(extra))
            start.ArgumentList.Add(arg);
        var player = new Player { Name = name, Folder = folder, Process = Process.Start(start)! };
        // Both handlers are attached before reading begins, so no early line is missed. Both
        // streams have to be read for the whole run, or a talkative player would block on a full
        // pipe.
        player.Process.OutputDataReceived += (_, e) => player.Add(e.Data);
        player.Process.ErrorDataReceived += (_, e) => player.Add(e.Data);
        player.Process.BeginOutputReadLine();
        player.Process.BeginErrorReadLine();
        return player;
    }

    private void Add(string? line)
    {
        // A null marks the end of a stream and is not a line.
        if (line == null) return;
        lock (tail)
        {
            Lines++;
            // The added 1 stands for the line break that was stripped, so "ok" counts as 3 bytes.
            Bytes += Encoding.UTF8.GetByteCount(line) + 1;
            if (line.Contains("repeated ", StringComparison.Ordinal) && line.Contains(" times in ", StringComparison.Ordinal)) Collapsed++;
            tail.Enqueue(line);
            if (tail.Count > 30) tail.Dequeue();
        }
    }

    public string Tail()
    {
        lock (tail) return string.Join('\n', tail);
    }

    /// <summary>
    /// Kills the process with its children and waits up to 5 seconds for it to go. The Process
    /// object is disposed afterwards, so exit codes and memory must be read before this call.
    /// </summary>
    public void Stop()
    {
        try
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        Process.Dispose();
    }
}

/// <summary>
/// A TCP server on 127.0.0.1 that answers every connection with garbage in turns: zeros, random bytes, a frame length
/// of 0x7fffffff, negative lengths, truncated frames and well-framed messages with random payloads; it resets each
/// connection after 2 to 5 seconds.
/// </summary>
internal sealed class HostileServer(CancellationToken stopping) : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<Task> sessions = new();
    private int accepted, resets;
    private long bytesSent;
    /// <summary>
    /// The port is the system's choice and is known only after Start; before that this gives 0.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public int Accepted => Volatile.Read(ref accepted);
    public int Resets => Volatile.Read(ref resets);
    public long BytesSent => Interlocked.Read(ref bytesSent);

    public void Start()
    {
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (!stopping.IsCancellationRequested)
            {
                Socket socket;
                try { socket = await listener.AcceptSocketAsync(stopping); }
                catch (Exception) when (stopping.IsCancellationRequested) { return; }
                catch (SocketException) { continue; }
                // The connection's number, from 1 up, seeds its session, so the nth connection
                // draws the same series of garbage in every run.
                var n = Interlocked.Increment(ref accepted);
                lock (sessions) sessions.Add(Task.Run(() => Session(socket, n)));
            }
        });
    }

    private async Task Session(Socket socket, int n)
    {
        var random = new Random(n);
        // Gives 2 seconds plus up to 3 more: a draw of 0.5 means 3.5 seconds.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(2 + random.NextDouble() * 3);
        try
        {
            while (!stopping.IsCancellationRequested && DateTime.UtcNow < until)
            {
                // Draws 0 to 6, and 6 falls to the default case. The chunks share one stream, so
                // the bytes of a later chunk also serve as the missing rest of an earlier
                // unfinished frame.
                var chunk = Garbage(random, random.Next(7));
                await socket.SendAsync(chunk, SocketFlags.None, stopping);
                Interlocked.Add(ref bytesSent, chunk.Length);
                await Task.Delay(random.Next(5, 60), stopping);
            }
        }
        catch (Exception) when (stopping.IsCancellationRequested) { }
        catch (SocketException) { }
        catch (IOException) { }
        finally
        {
            // A reset, not an orderly close.
            try { socket.LingerState = new LingerOption(true, 0); } catch (SocketException) { } catch (ObjectDisposedException) { }
            // Closing with a linger time of zero drops unsent data and sends a reset, so the
            // option has to be set before this call.
            socket.Dispose();
            // Counts each session that ends, including those the peer closed first or the token
            // stopped.
            Interlocked.Increment(ref resets);
        }
    }

    /// <summary>
    /// The framed kinds begin with a four-byte length, highest byte first, followed by the payload.
    /// </summary>
    private static byte[] Garbage(Random random, int kind)
    {
        switch (kind)
        {
            case 0: return new byte[random.Next(1, 4096)]; // zeros: frame length 0, again and again
            case 1:
            {
                var b = new byte[random.Next(1, 8192)];
                random.NextBytes(b);
                return b;
            }
            case 2: return [0x7f, 0xff, 0xff, 0xff, 1, 2, 3]; // a 2 GB frame
            // Read as a signed 32-bit number, 0xfffffff0 is -16.
            case 3: return [0xff, 0xff, 0xff, 0xf0, 9, 9]; // a negative length
            case 4:
            {
                // A frame that says 1,000 and stops after 10.
                var b = new byte[14];
                // 0x03e8 is 1,000, while the 14 bytes are the 4 of the length and only 10 of
                // payload.
                b[2] = 0x03; b[3] = 0xe8;
                random.NextBytes(b.AsSpan(4));
                return b;
            }
            case 5:
            {
                // Well framed, its payload random: type 1 or 2 and nonsense after it.
                var length = random.Next(1, 200);
                // The length is at least 1 because the type byte written to b[4] below needs a
                // place. A length of 150 gives the header 00 00 00 96.
                var b = new byte[4 + length];
                b[0] = (byte)(length >> 24); b[1] = (byte)(length >> 16); b[2] = (byte)(length >> 8); b[3] = (byte)length;
                random.NextBytes(b.AsSpan(4));
                // Written after the random fill, which would otherwise overwrite it; the upper
                // bound 3 is exclusive.
                b[4] = (byte)random.Next(1, 3);
                return b;
            }
            default:
            {
                // A large frame length under the maximum, then a little: the reader waits for megabytes that never come.
                var b = new byte[64];
                // 0x00f00000 is 15,728,640 bytes, or 15 MB, of which 60 bytes follow in this
                // chunk.
                b[0] = 0x00; b[1] = 0xf0; b[2] = 0x00; b[3] = 0x00;
                random.NextBytes(b.AsSpan(4));
                return b;
            }
        }
    }

    public void Dispose()
    {
        // Ends the accepting, then waits up to 5 seconds for the sessions seen so far. They stop
        // early only if the token was cancelled beforehand.
        listener.Stop();
        Task[] all;
        lock (sessions) all = sessions.ToArray();
        try { Task.WaitAll(all, TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}

/// <summary>
/// A UDP relay on 127.0.0.1 between one client and the server's UDP port that loses a seeded share of the datagrams
/// each way and sends a share twice, for as long as the run lasts.
/// </summary>
internal sealed class LossyRelay : IDisposable
{
    /// <summary>
    /// The client talks to front and the server sees back as its peer; each direction receives on
    /// one socket and sends on the other.
    /// </summary>
    private readonly UdpClient front = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient back = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint server;
    private readonly Random random;
    private readonly double loss, duplication;
    private readonly CancellationToken stopping;
    /// <summary>
    /// The address that last sent to front. Up sets it and Down sends the replies there, so one
    /// relay serves one client at a time.
    /// </summary>
    private IPEndPoint? client;
    private long forwarded, dropped, doubled;
    public int Port => ((IPEndPoint)front.Client.LocalEndPoint!).Port;
    public long Forwarded => Interlocked.Read(ref forwarded);
    public long Dropped => Interlocked.Read(ref dropped);
    public long Doubled => Interlocked.Read(ref doubled);
    private readonly Task up, down;

    public LossyRelay(int serverPort, double loss, double duplication, int seed, CancellationToken stopping)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        random = new Random(seed);
        this.loss = loss;
        this.duplication = duplication;
        this.stopping = stopping;
        // The loops start only now, since they use the fields assigned above as soon as they run.
        up = Task.Run(Up);
        down = Task.Run(Down);
    }

    private bool Drop(out bool twice)
    {
        lock (random)
        {
            // Both numbers are drawn for every datagram, under a lock because the two directions
            // share the generator. Loss wins: draws of 0.005 and 0.03 drop the datagram although
            // it was picked for doubling, while 0.005 and 0.4 send it twice.
            twice = random.NextDouble() < duplication;
            return random.NextDouble() < loss;
        }
    }

    private async Task Up()
    {
        while (!stopping.IsCancellationRequested)
        {
            UdpReceiveResult r;
            try { r = await front.ReceiveAsync(stopping); }
            catch (Exception) when (stopping.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            client = r.RemoteEndPoint;
            // Awaited before the next receive, so the relay itself does not reorder datagrams
            // within a direction.
            await Forward(back, r.Buffer, server);
        }
    }

    private async Task Down()
    {
        while (!stopping.IsCancellationRequested)
        {
            UdpReceiveResult r;
            try { r = await back.ReceiveAsync(stopping); }
            catch (Exception) when (stopping.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            // Until the client has sent something there is nowhere to deliver, so such a datagram
            // is discarded without being counted.
            if (client != null) await Forward(front, r.Buffer, client);
        }
    }

    private async Task Forward(UdpClient via, byte[] datagram, IPEndPoint to)
    {
        if (Drop(out var twice))
        {
            Interlocked.Increment(ref dropped);
            return;
        }
        try
        {
            await via.SendAsync(datagram, to, stopping);
            if (twice)
            {
                await via.SendAsync(datagram, to, stopping);
                Interlocked.Increment(ref doubled);
            }
            // Counts datagrams and not copies: one sent twice adds 1 here and 1 to doubled. A send
            // that fails skips this line.
            Interlocked.Increment(ref forwarded);
        }
        catch (SocketException) { }
        catch (OperationCanceledException) { }
    }

    public void Dispose()
    {
        // Closing the sockets also breaks off pending receives. The tasks may end with an error
        // from that, which the wait below swallows.
        front.Dispose();
        back.Dispose();
        try { Task.WaitAll([up, down], TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
