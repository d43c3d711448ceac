using System.Diagnostics;
using System.Globalization;
using Quillmere.Engine;
using Quillmere.Player.Dev;
using Quillmere.Benchmarks;

// Edit-to-screen time of a development run (quillmere run): from saving a file of the demo's source to the end of
// the first frame that runs the new code, for the demo's largest script and for its screen template. The run is
// headless and does not wait between frames, so the figures are the loop's own (a window adds up to one frame).
const int Samples = 15;
const double ScriptTargetMs = 300, TemplateTargetMs = 1000;

var repo = BenchFolders.Repository("loop bench: run it from the repository (dotnet run -c Release --project bench/Quillmere.LoopBench)");
var root = Path.Combine(Path.GetTempPath(), "qm-loopbench-" + Environment.ProcessId);
var source = Path.Combine(root, "source");
BenchFolders.CopyTree(Path.Combine(repo, "samples", "demo", "source"), source);
var log = new EngineLog();
// Reload failures and pack failures would make the figures meaningless: show them.
using var problems = log.Subscribe(e => { if (e.Level >= LogLevel.Error && e.Message.StartsWith("R", StringComparison.Ordinal)) Console.Error.WriteLine("loop bench: " + e.Message); });
var session = DevSession.Start(source, Path.Combine(root, "cache"), log);
try
{
    for (var i = 0; i < 30; i++) session.Engine.RunFrame();

    var script = Directory.GetFiles(Path.Combine(source, "lua"), "*.lua", SearchOption.AllDirectories).OrderByDescending(f => new FileInfo(f).Length).First();
    var scriptName = Path.GetRelativePath(source, script).Replace('\\', '/');
    var original = File.ReadAllText(script);
    // A new function at the end: the frame that can call it runs the new text.
    var scriptTimes = Measure(n =>
    {
        File.WriteAllText(script, original + "\nfunction LoopBenchMarker() return " + n + " end\n");
    }, n => session.Evaluate("LoopBenchMarker ~= nil and LoopBenchMarker() == " + n) is true);

    var template = Path.Combine(source, "packages", "ui", "screen.prefab");
    var templateText = File.ReadAllText(template);
    const string title = "界面演示：由模板和资源包搭建的界面";
    var templateTimes = Measure(n =>
    {
        File.WriteAllText(template, templateText.Replace(title, title + " " + n));
    }, n => session.Engine.Scene.Find("Screen")?.Transform.Find("Title")?.Owner.GetComponent<UiText>()?.Text == title + " " + n);

    Console.WriteLine("loop bench: edit-to-screen time, " + Samples + " saves each, headless, frames not paced");
    Report("script " + scriptName + " (" + new FileInfo(script).Length + " bytes)", scriptTimes, ScriptTargetMs);
    Report("template packages/ui/screen.prefab (" + new FileInfo(template).Length + " bytes)", templateTimes, TemplateTargetMs);
}
finally
{
    session.Dispose();
    Directory.Delete(root, recursive: true);
}

List<double> Measure(Action<int> save, Func<int, bool> seen)
{
    var times = new List<double>();
    for (var n = 1; n <= Samples; n++)
    {
        var clock = Stopwatch.StartNew();
        save(n);
        if (!session.StepUntil(() => seen(n), TimeSpan.FromSeconds(10))) throw new InvalidOperationException("loop bench: save " + n + " did not reach the game within 10 s: " + session.Evaluate("tostring(LoopBenchMarker) .. tostring(LoopBenchMarker and LoopBenchMarker())"));
        times.Add(clock.Elapsed.TotalMilliseconds);
        // Settle, so the next save is a burst of its own.
        for (var i = 0; i < 5; i++) session.Engine.RunFrame();
        Thread.Sleep(50);
    }
    return times;
}

static void Report(string what, List<double> times, double targetMs)
{
    times.Sort();
    var median = times[times.Count / 2];
    var worst = times[^1];
    string Ms(double v) => v.ToString("0.0", CultureInfo.InvariantCulture) + " ms";
    Console.WriteLine("  " + what + ": median " + Ms(median) + ", best " + Ms(times[0]) + ", worst " + Ms(worst)
        + "; target under " + Ms(targetMs) + ": " + (worst < targetMs ? "met" : median < targetMs ? "met by the median, not by the worst" : "NOT met"));
}

