using System.Diagnostics;
using System.Globalization;
using Quillmere.Engine;
using Quillmere.Player.Dev;
using Quillmere.Benchmarks;

// CPU of one headless frame of the demo with its whole screen up: frames nobody reads (drawing recorded only) against
// frames whose pixels are read each frame (every frame rasterised in software, as a screenshot of each would need).
// Rounds of the two kinds alternate; the figures are the frame thread's CPU time, so other load on the machine adds little.
const int Warmup = 300, FramesPerRound = 200, ReadFramesPerRound = 30, Rounds = 7;
const double TargetMs = 1.0;

var repo = BenchFolders.Repository("headless bench: run it from the repository (dotnet run -c Release --project bench/Quillmere.HeadlessBench)");
var root = Path.Combine(Path.GetTempPath(), "qm-headlessbench-" + Environment.ProcessId);
var source = Path.Combine(root, "source");
BenchFolders.CopyTree(Path.Combine(repo, "samples", "demo", "source"), source);
var log = new EngineLog();
// The demo calls servers this bench does not start; its errors are counted, not shown.
var errors = 0;
using var problems = log.Subscribe(e => { if (e.Level >= LogLevel.Error) errors++; });
var backend = HeadlessBackend.Create(log.Warning);
var session = DevSession.Start(source, Path.Combine(root, "cache"), log, backend);
try
{
    var engine = session.Engine;
    var draw = (HeadlessDrawDevice)backend.Draw;
    if (!session.StepUntil(() => engine.Scene.Find("Screen") != null, TimeSpan.FromSeconds(30)))
        throw new InvalidOperationException("headless bench: the demo's screen did not come up within 30 s");
    for (var i = 0; i < Warmup; i++)
    {
        engine.RunFrame();
        if (i % 2 == 0) _ = draw.LastFrame;
    }

    var recorded = new List<double>();
    var read = new List<double>();
    for (var round = 0; round < Rounds; round++)
    {
        recorded.Add(FrameCpuMs(engine, null, FramesPerRound));
        read.Add(FrameCpuMs(engine, draw, ReadFramesPerRound));
    }
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < FramesPerRound; i++) engine.RunFrame();
    var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / FramesPerRound;

    recorded.Sort();
    read.Sort();
    double recordedMs = recorded[Rounds / 2], readMs = read[Rounds / 2];
    var frame = draw.LastFrame!;
    Console.WriteLine($"headless bench: the demo's screen ({frame.Width}x{frame.Height}), {Rounds} interleaved rounds of {FramesPerRound} recorded and {ReadFramesPerRound} read frames; frame thread CPU, median");
    Console.WriteLine($"  frames not read (drawing recorded):       {Ms(recordedMs)} per frame (best {Ms(recorded[0])}, worst {Ms(recorded[^1])}); target at most {Ms(TargetMs)}: {(recordedMs <= TargetMs ? "met" : "NOT met")}");
    Console.WriteLine($"  frames read every frame (all rasterised): {Ms(readMs)} per frame (best {Ms(read[0])}, worst {Ms(read[^1])}); {readMs / recordedMs:F1}x the recorded frame (information)");
    Console.WriteLine($"  managed bytes allocated per recorded frame, the whole frame (scripts' host calls included): {allocated} (information)");
    Console.WriteLine($"  script errors logged (the demo's servers are not started): {errors} (information)");
}
finally
{
    session.Dispose();
    Directory.Delete(root, recursive: true);
}

static double FrameCpuMs(Engine engine, HeadlessDrawDevice? reader, int frames)
{
    var start = ThreadCpuSeconds();
    for (var i = 0; i < frames; i++)
    {
        engine.RunFrame();
        if (reader != null) _ = reader.LastFrame;
    }
    return (ThreadCpuSeconds() - start) * 1000 / frames;
}

static double ThreadCpuSeconds() => ThreadCpu.Seconds("headless bench");

static string Ms(double v) => v.ToString("0.000", CultureInfo.InvariantCulture) + " ms";
