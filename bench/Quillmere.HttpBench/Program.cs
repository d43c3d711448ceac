using System.Diagnostics;
using System.Globalization;
using Quillmere;
using Quillmere.Benchmarks;
using Quillmere.Engine;
using Quillmere.GameServer;
using Quillmere.Lua;

// Usage: dotnet run -c Release --project bench/Quillmere.HttpBench [requests]
// GETs of a 1 KB text from the development game server's HTTP endpoint on 127.0.0.1: through httpGetData, with 50
// requests in flight (each callback starts the next one), while the engine runs frames at the game's 60 a second;
// and the same GETs with a bare HttpClient, one after another, in the same run. The host looks at a request every
// half second, so its time per request is the polling's; the figures that matter are the time from a request's
// completion (its transfer ended) to its script callback, which the polling bounds by half a second plus a frame,
// and the allocation per request.
var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
const int Size = 1024;
const int Warm = 50;
const int InFlight = 50;
var frame = 1.0 / AppConst.GameFrameRate;

using var server = new GameServer(new GameServerOptions { HttpPort = 0, Lifetime = TimeSpan.FromMinutes(30) });
server.Start();
var url = "http://127.0.0.1:" + server.HttpPort + HttpRoutes.Text + "?size=" + Size.ToString(CultureInfo.InvariantCulture);

// The bare client: the same GETs, one after another.
using var http = new HttpClient();
for (var i = 0; i < Warm; i++) await http.GetStringAsync(url);
var bareBytes = GC.GetTotalAllocatedBytes(precise: true);
var bareClock = Stopwatch.StartNew();
var bareLength = 0L;
for (var i = 0; i < count; i++) bareLength += (await http.GetStringAsync(url)).Length;
var bareSeconds = bareClock.Elapsed.TotalSeconds;
bareBytes = GC.GetTotalAllocatedBytes(precise: true) - bareBytes;

var result = RunHost(url, Warm);
result = RunHost(url, count);

static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
static void Row(string name, FormattableString value, FormattableString note) =>
    Console.WriteLine("  " + name.PadRight(44) + F(value).PadLeft(12) + "   " + F(note));
var latency = result.Latencies.Order().ToArray();
double Pct(double p) => latency[Math.Min(latency.Length - 1, (int)(p * latency.Length))] * 1000;
Console.WriteLine(F($"{count:N0} GETs of a {Size} B text from the development game server on 127.0.0.1 ({InFlight} in flight through the host, one after another bare)"));
Row("bare HttpClient, per request", $"{bareSeconds / count * 1000:F3} ms", $"{bareSeconds:F3} s in all; {bareLength:N0} characters");
Row("httpGetData, per request", $"{result.Seconds / count * 1000:F3} ms", $"{result.Seconds:F3} s in all, {result.Frames:N0} frames at {AppConst.GameFrameRate}/s; {result.Characters:N0} characters, {result.Empty} empty answers");
Row("httpGetData / bare", $"{result.Seconds / bareSeconds:F1}x", $"the host looks at a request every half second, the bare loop at once");
Row("completion to callback, median", $"{Pct(0.5):F2} ms", $"one frame is {frame * 1000:F2} ms");
Row("completion to callback, 99th percentile", $"{Pct(0.99):F2} ms", $"");
Row("completion to callback, most", $"{latency[^1] * 1000:F2} ms", $"bound: the half-second poll plus a frame ({500 + frame * 1000:F0} ms): {(latency[^1] <= 0.5 + frame * 1.5 ? "met" : "NOT met")} (slack of half a frame for the pacing's own jitter)");
Row("frame thread allocation per request", $"{result.FrameThreadBytes / (double)count:N0} B", $"script call, routine, request, form of the answer text, callback");
Row("process allocation per request, host", $"{result.ProcessBytes / (double)count:N0} B", $"all threads, the in-process server's too");
Row("process allocation per request, bare", $"{bareBytes / (double)count:N0} B", $"");
Row("host over bare, per request", $"{(result.ProcessBytes - bareBytes) / (double)count:N0} B", $"");
if (result.Empty > 0 || result.Characters != (long)count * Size) Console.WriteLine("NOTE: some answers were missing or short");
return 0;

static HostResult RunHost(string url, int count)
{
    using var host = new BenchHost("qm-httpbench-");
    var http = host.Manager<HttpManager>(ManagerName.HttpManager);
    var latencies = new double[count];
    var requests = new WebRequest?[count];
    var done = 0;
    var empty = 0;
    var characters = 0L;
    var started = LuaClass.Module("Bench").Static("Started", (int id) => requests[id] = http.NewestInFlight);
    var answered = LuaClass.Module("Bench").Static("Done", (int id, int length) =>
    {
        latencies[done] = Stopwatch.GetElapsedTime(requests[id]!.DoneTimestamp).TotalSeconds;
        if (length == 0) empty++;
        characters += length;
        done++;
    });
    host.Lua.Register(started);
    host.Lua.Register(answered);
    host.Lua.DoString(
        "local http = Quillmere.LuaHelper.GetHttpManager() local url = '" + url + "&id=' local count = " + count + " local nextId = 0 " +
        "local function get() local id = nextId nextId = nextId + 1 " +
        "  http:httpGetData(url .. id, function(text) Bench.Done(id, #text) if nextId < count then get() end end, 10000) " +
        "  Bench.Started(id) end " +
        "function start() for i = 1, " + InFlight + " do if nextId < count then get() end end end");
    // One frame first, so that the first requests start inside a frame as the others do.
    host.Engine.RunFrame();
    var frameBytes = GC.GetAllocatedBytesForCurrentThread();
    var processBytes = GC.GetTotalAllocatedBytes(precise: true);
    var clock = Stopwatch.StartNew();
    var frames = 0L;
    host.Lua.DoString("start()");
    while (done < count)
    {
        host.Engine.RunFrame();
        frames++;
        if (clock.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the host answered " + done + " of " + count + " requests in 5 minutes");
    }
    var seconds = clock.Elapsed.TotalSeconds;
    return new HostResult(seconds, frames, latencies, empty, characters,
        GC.GetAllocatedBytesForCurrentThread() - frameBytes, GC.GetTotalAllocatedBytes(precise: true) - processBytes);
}

internal sealed record HostResult(double Seconds, long Frames, double[] Latencies, int Empty, long Characters, long FrameThreadBytes, long ProcessBytes);
