using System.Diagnostics;
using System.Globalization;
using Quillmere.ProfileBench;

// The profiler's cost: the demo's frame time and the binding benchmark's W1 and W6, each with the profiler on and
// off, every measurement in a process of its own and the rounds interleaved; medians of the rounds.
// Usage: dotnet run -c Release --project bench/Quillmere.ProfileBench -- [rounds] [frames] [--window]
// (--window: the demo in a window, under xvfb-run -a without a display, instead of headless)
// On a busy machine pin it to two cores, taskset -c 2,3 dotnet bench/Quillmere.ProfileBench/bin/Release/net10.0/Quillmere.ProfileBench.dll:
// on one core the tiered compiler's background thread starves and the frames stay at their first, slow code.
// The processes it starts: --demo CONTENT on|recording|off FRAMES [window] and --workload W1|W6 on|off ITERATIONS, each printing one figure.
var invariant = CultureInfo.InvariantCulture;
if (args.Length > 0 && args[0] == "--demo")
{
    Console.WriteLine(DemoRun.FrameMs(args[1], args[2], int.Parse(args[3], invariant), args.Length > 4 && args[4] == "window").ToString("R", invariant));
    return 0;
}
if (args.Length > 0 && args[0] == "--workload")
{
    Console.WriteLine(WorkloadRun.NsPerOp(args[1], args[2] == "on", long.Parse(args[3], invariant)).ToString("R", invariant));
    return 0;
}

const double FrameTarget = 1.1;
var window = args.Contains("--window");
var numbers = args.Where(a => a != "--window").ToArray();
var rounds = numbers.Length > 0 ? int.Parse(numbers[0], invariant) : 7;
var frames = numbers.Length > 1 ? int.Parse(numbers[1], invariant) : window ? 600 : 5000;
var backend = window ? "window" : "headless";
var self = typeof(DemoRun).Assembly.Location;
var work = Path.Combine(Path.GetTempPath(), "qm-profile-bench-" + Guid.NewGuid().ToString("N"));
try
{
    var content = Path.Combine(work, "StreamingAssets");
    Run(Path.Combine(AppContext.BaseDirectory, "Quillmere.Packer.dll"), "content", "--source", Path.Combine(RepoRoot(), "samples", "demo", "source"), "--out", content);
    Console.WriteLine("profile bench: " + rounds + " rounds, demo " + frames + " frames of 0.02 s (no pacing, " + backend + "), load average " + LoadAverage());

    // Each case with the case it is compared with (its own index for a baseline).
    var cases = new (string Name, string[] Args, int Baseline)[]
    {
        ("demo frame ms, profiler off", ["--demo", content, "off", frames.ToString(invariant), backend], 0),
        ("demo frame ms, profiler on", ["--demo", content, "on", frames.ToString(invariant), backend], 0),
        ("demo frame ms, sampling without the panel", ["--demo", content, "recording", frames.ToString(invariant), backend], 0),
        ("W1 ns/op, profiler off", ["--workload", "W1", "off", "20000000"], 3),
        ("W1 ns/op, profiler on", ["--workload", "W1", "on", "20000000"], 3),
        ("W6 ns/op, profiler off", ["--workload", "W6", "off", "2000000"], 5),
        ("W6 ns/op, profiler on", ["--workload", "W6", "on", "2000000"], 5),
    };
    var results = cases.Select(_ => new List<double>()).ToArray();
    for (var round = 1; round <= rounds; round++)
    {
        // The cases take turns, in reverse order every other round, so drift on the machine falls on all of them.
        var order = Enumerable.Range(0, cases.Length).Select(i => round % 2 == 0 ? cases.Length - 1 - i : i);
        foreach (var i in order) results[i].Add(double.Parse(Run(self, cases[i].Args), invariant));
        Console.WriteLine("round " + round + ": " + string.Join(", ", cases.Select((c, i) => c.Name + " " + results[i][^1].ToString("F4", invariant))));
    }

    double Median(int i)
    {
        var sorted = results[i].Order().ToArray();
        return sorted[sorted.Length / 2];
    }
    var met = true;
    Console.WriteLine();
    for (var i = 0; i < cases.Length; i++)
    {
        var median = Median(i);
        var line = cases[i].Name + ": median " + median.ToString("F4", invariant);
        if (cases[i].Baseline != i)
        {
            var ratio = median / Median(cases[i].Baseline);
            line += ", " + ratio.ToString("F3", invariant) + "x the profiler off";
            if (i == 1)
            {
                met &= ratio <= FrameTarget;
                line += " (target at most " + FrameTarget.ToString("F1", invariant) + "x: " + (ratio <= FrameTarget ? "met" : "NOT met") + ")";
            }
        }
        Console.WriteLine(line);
    }
    Console.WriteLine("load average at the end " + LoadAverage());
    return met ? 0 : 1;
}
finally
{
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}

static string Run(string dll, params string[] arguments)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    start.ArgumentList.Add(dll);
    foreach (var a in arguments) start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    var error = process.StandardError.ReadToEndAsync();
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0) throw new InvalidOperationException(Path.GetFileName(dll) + " " + string.Join(' ', arguments) + " failed with " + process.ExitCode + ": " + error.Result);
    return output.Trim().Split('\n')[^1];
}

static string RepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Quillmere.slnx"))) return dir.FullName;
    throw new InvalidOperationException("the repository (Quillmere.slnx) is not above " + AppContext.BaseDirectory + "; run the bench from its build folder in the clone");
}

static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
