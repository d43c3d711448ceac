/*
 * Measures two Lua workloads and then a headless demo's frames under each of the three modes, and
 * compares every median with the plain one. One thread does the measured work and also services
 * the debug server: directly between the Lua runs, through the engine's BeforeFrame hook in the
 * demo. The figures collect in one dictionary per workload, keyed by mode, which the local
 * functions at the end turn into rows, ratios and targets. A missed target makes the exit code 1.
 */
using System.Globalization;
using Quillmere;
using Quillmere.Debugger;
using Quillmere.DebuggerBench;
using Quillmere.Engine;
using Quillmere.Lua;
using Quillmere.Player.Dev;
using Quillmere.Benchmarks;

// What the script debugger costs when nobody debugs: the Lua bench's W1 (a host function call) and W6 (pure Lua)
// and the demo's frame, each plain, with the debugger listening but no editor attached, and with an editor
// attached and no breakpoints. The three run in the same process, their rounds interleaved (the order turns each
// round); figures are medians of the thread's CPU time. The listener is the player's own (DebugServer), serviced once per frame or run.
const int Rounds = 15, FramesPerRound = 400;
// Warm until tiered compilation of the host's call path is done (the first seconds run slower).
var warmup = TimeSpan.FromSeconds(2);
// These counts size the workloads and also divide their times. W6 loops N / 10000 times, so
// 4,000,000 means 400 calls of fib(20), and its figure is time per nominal iteration, not per Lua
// call.
const long N1 = 10_000_000, N6 = 4_000_000;
// Upper limits for a mode's median divided by the plain median; 1.02 allows two percent.
const double ListeningTarget = 1.02, AttachedW6Target = 1.5;
string[] modes = ["plain", "listening", "attached"];

var log = new EngineLog();
Console.WriteLine("debugger bench: " + Rounds + " interleaved rounds, median; load average " + File.ReadAllText("/proc/loadavg").Split(' ')[0] + " (the figures move on a busy machine)");

// ---- W1 and W6 ----
var lua = new LuaState(new NoScripts());
// Must be registered before W1 runs, since the script fetches Bench.Add into a local on its first
// line.
lua.Register(LuaClass.Module("Bench").Static("Add", static (double a, double b) => a + b));
lua.DoFile("Logic/Other");
static string W1(long n) => "local N = " + n + " local Add = Bench.Add local s = 0 for i = 1, N do s = Add(s, 1) end return s";
static string W6(long n) => "local N = " + n + " local function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end " +
         "local s = 0 for i = 1, N / 10000 do s = s + fib(20) end return s";
var (w1, w6) = (W1(N1), W6(N6));
// With a breakpoint in another loaded script every line passes the hook and the compiler is off: shorter runs.
const long Hooked = 20;
// 500,000 calls for W1 and 200,000 nominal iterations, or 20 calls of fib(20), for W6. NsPerOp
// gets the same reduced counts, so these figures compare directly with the long runs.
var (w1Hooked, w6Hooked) = (W1(N1 / Hooked), W6(N6 / Hooked));
var (hooked1, hooked6, hookedOther1, hookedOther6) = (new List<double>(), new List<double>(), new List<double>(), new List<double>());
var lua1 = new Dictionary<string, List<double>>();
var lua6 = new Dictionary<string, List<double>>();
foreach (var m in modes) { lua1[m] = []; lua6[m] = []; }
// Port 0 leaves the choice of a free port to the system; clients read the result from server.Port.
using (var server = DebugServer.Start(0, log, new NoFrame(), () => lua))
{
    // The clock is checked only between pairs of runs, so the warm-up always ends on a whole pair
    // and may exceed its time.
    for (var clock = System.Diagnostics.Stopwatch.StartNew(); clock.Elapsed < warmup;) { lua.DoString(w1, "=bench"); lua.DoString(w6, "=bench"); }
    for (var round = 0; round < Rounds; round++)
    {
        for (var k = 0; k < modes.Length; k++)
        {
            // Round 0 runs plain, listening, attached; round 1 runs listening, attached, plain.
            // Over 15 rounds each mode takes each position five times, so slow drift does not
            // favour one of them. Keep Rounds a multiple of three to preserve this.
            var mode = modes[(k + round) % modes.Length];
            BenchClient? client = mode == "attached" ? new BenchClient(server.Port, server.Service) : null;
            // Servicing stays outside NsPerOp, so its own cost is not in the Lua figures. The
            // server is open in plain mode too; that mode just never services it.
            if (mode != "plain") server.Service();
            lua1[mode].Add(NsPerOp(() => lua.DoString(w1, "=bench"), N1));
            if (mode != "plain") server.Service();
            lua6[mode].Add(NsPerOp(() => lua.DoString(w6, "=bench"), N6));
            if (client != null)
            {
                // Disconnect needs the socket and the pump, so it comes before Dispose. The last
                // Service gives the server a turn after the socket closed, before the next mode is
                // measured.
                client.Disconnect(server.Service);
                client.Dispose();
                server.Service();
            }
        }
    }
    // After the interleaved rounds: holding the compiler off drops every trace. Line 1 is the line the measured
    // code runs on, so every line event looks its script up; at line 2 the line number alone says no.
    using var hooked = new BenchClient(server.Port, server.Service);
    foreach (var (line, w1List, w6List) in new[] { (1, hooked1, hooked6), (2, hookedOther1, hookedOther6) })
    {
        hooked.Request("setBreakpoints", "{\"source\":{\"path\":\"/bench/lua/Logic/Other.lua\"},\"breakpoints\":[{\"line\":" + line + "}]}", server.Service);
        for (var round = 0; round < 3; round++)
        {
            w1List.Add(NsPerOp(() => lua.DoString(w1Hooked, "=bench"), N1 / Hooked));
            w6List.Add(NsPerOp(() => lua.DoString(w6Hooked, "=bench"), N6 / Hooked));
        }
    }
    hooked.Disconnect(server.Service);
    server.Service();
}
lua.Dispose();

// ---- the demo's frame ----
var repo = BenchFolders.Repository("debugger bench: run it from the repository (dotnet run -c Release --project bench/Quillmere.DebuggerBench)");
// The process id keeps concurrent runs apart, and the demo runs from a copy, so its cache stays
// out of the repository.
var root = Path.Combine(Path.GetTempPath(), "qm-debuggerbench-" + Environment.ProcessId);
var frames = new Dictionary<string, List<double>>();
foreach (var m in modes) frames[m] = [];
BenchFolders.CopyTree(Path.Combine(repo, "samples", "demo", "source"), Path.Combine(root, "source"));
var demoLog = new EngineLog();
var session = DevSession.Start(Path.Combine(root, "source"), Path.Combine(root, "cache"), demoLog, HeadlessBackend.Create(demoLog.Warning));
try
{
    var engine = session.Engine;
    if (!session.StepUntil(() => engine.Scene.Find("Screen") != null, TimeSpan.FromSeconds(30)))
        throw new InvalidOperationException("debugger bench: the demo's screen did not come up within 30 s");
    // Kept so that each mode starts from the session's own hook; adding to the current value
    // instead would stack up one more Service call each time.
    var before = engine.BeforeFrame;
    using var server = DebugServer.Start(0, demoLog, new EngineFrame(engine), () => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua);
    for (var clock = System.Diagnostics.Stopwatch.StartNew(); clock.Elapsed < warmup;) engine.RunFrame();
    for (var round = 0; round < Rounds; round++)
    {
        for (var k = 0; k < modes.Length; k++)
        {
            var mode = modes[(k + round) % modes.Length];
            engine.BeforeFrame = mode == "plain" ? before : before + server.Service;
            // The pump is a whole frame here, because Service runs inside BeforeFrame. The hook
            // must therefore be set first, or the client would wait for an answer that no frame
            // produces.
            BenchClient? client = mode == "attached" ? new BenchClient(server.Port, engine.RunFrame) : null;
            frames[mode].Add(FrameCpuMs(engine, FramesPerRound));
            if (client != null)
            {
                client.Disconnect(engine.RunFrame);
                client.Dispose();
                engine.RunFrame();
            }
        }
    }
    // Put back before the using declaration disposes the server at the end of this block, so no
    // later frame calls into it.
    engine.BeforeFrame = before;
}
finally
{
    // The session goes first because its source and cache lie in the folder deleted next. A folder
    // that cannot be removed for an I/O reason does not fail the bench.
    session.Dispose();
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}

if (Environment.GetEnvironmentVariable("QUILLMERE_BENCH_ROUNDS") == "1")
{
    foreach (var m in modes) Console.WriteLine("  rounds " + m + ": W1 " + string.Join(" ", lua1[m].Select(v => v.ToString("0.0", CultureInfo.InvariantCulture)))
        + " | W6 " + string.Join(" ", lua6[m].Select(v => v.ToString("0.00", CultureInfo.InvariantCulture))));
}
// Target sets this through its closure, so all targets are checked and printed before the exit
// code is chosen.
var failed = false;
Row("W1 host call", lua1, "ns per call");
Row("W6 pure Lua", lua6, "ns per iteration");
Row("demo frame", frames, "ms frame thread CPU");
Target("listening, not attached: W1", Ratio(lua1, "listening"), ListeningTarget);
Target("listening, not attached: W6", Ratio(lua6, "listening"), ListeningTarget);
Target("listening, not attached: demo frame", Ratio(frames, "listening"), ListeningTarget);
Target("attached, no breakpoints: W6", Ratio(lua6, "attached"), AttachedW6Target);
Console.WriteLine("  attached, no breakpoints: W1 " + Ratio(lua1, "attached").ToString("0.000", CultureInfo.InvariantCulture) + "x, demo frame "
    + Ratio(frames, "attached").ToString("0.000", CultureInfo.InvariantCulture) + "x (information)");
Console.WriteLine("  attached, a breakpoint in another loaded script (hook on every line, compiler off), at a line number the measured code has: W1 "
    + (Median(hooked1) / Median(lua1["plain"])).ToString("0.0", CultureInfo.InvariantCulture) + "x, W6 "
    + (Median(hooked6) / Median(lua6["plain"])).ToString("0.0", CultureInfo.InvariantCulture) + "x; at another line number: W1 "
    + (Median(hookedOther1) / Median(lua1["plain"])).ToString("0.0", CultureInfo.InvariantCulture) + "x, W6 "
    + (Median(hookedOther6) / Median(lua6["plain"])).ToString("0.0", CultureInfo.InvariantCulture) + "x (information)");
return failed ? 1 : 0;

void Row(string name, Dictionary<string, List<double>> figures, string unit)
{
    var plain = Median(figures["plain"]);
    Console.WriteLine("  " + name.PadRight(14) + string.Join("  ", modes.Select(m => m + " " + Median(figures[m]).ToString("0.000", CultureInfo.InvariantCulture)
        + (m == "plain" ? "" : " (" + (Median(figures[m]) / plain).ToString("0.000", CultureInfo.InvariantCulture) + "x)"))) + " " + unit
        + "; best " + string.Join(" / ", modes.Select(m => figures[m].Min().ToString("0.000", CultureInfo.InvariantCulture))));
}

void Target(string what, double ratio, double target)
{
    // The limit itself still passes. A NaN ratio, as from 0 / 0, compares false and counts as not
    // met.
    var met = ratio <= target;
    failed |= !met;
    Console.WriteLine("  target " + what + " at most " + target.ToString("0.00", CultureInfo.InvariantCulture) + "x the plain host: "
        + ratio.ToString("0.000", CultureInfo.InvariantCulture) + "x, " + (met ? "met" : "NOT met"));
}

static double Ratio(Dictionary<string, List<double>> figures, string mode) => Median(figures[mode]) / Median(figures["plain"]);

static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    // With 15 values this takes index 7, the middle one, and with the three hooked runs index 1.
    // An even count gives the upper of the two middle values; an empty list throws.
    return sorted[sorted.Count / 2];
}

// The thread's CPU time: time the busy machine gives to others does not count.
static double NsPerOp(Action run, long n)
{
    var start = ThreadCpuSeconds();
    run();
    // Seconds to nanoseconds per operation: 0.5 s over 10,000,000 calls is 50 ns. The work must
    // stay on the calling thread to be counted.
    return (ThreadCpuSeconds() - start) * 1e9 / n;
}

static double FrameCpuMs(Engine engine, int count)
{
    var start = ThreadCpuSeconds();
    for (var i = 0; i < count; i++) engine.RunFrame();
    return (ThreadCpuSeconds() - start) * 1000 / count;
}

static double ThreadCpuSeconds() => ThreadCpu.Seconds("debugger bench");

// One script, to hold a breakpoint that the measured code never reaches.
internal sealed class NoScripts : IScriptFileSource
{
    public byte[]? ReadFile(string fileName) => fileName == "Logic/Other" ? "Other = 1\nOther = 2\n"u8.ToArray() : null;
    public string FindFileError(string fileName) => "";
    public bool AddSearchPath(string path, bool front) => false;
}

internal sealed class NoFrame : IHeldFrame
{
    public void ShowHeldFrame() { }

    public bool EndRequested => false;
}

internal sealed class EngineFrame(Engine engine) : IHeldFrame
{
    public void ShowHeldFrame() => engine.ShowHeldFrame();

    public bool EndRequested => engine.EndRequested;
}
