using System.Diagnostics;
using Quillmere.Engine;

namespace Quillmere.UpdateBench;

/// <summary>
/// The host's hot update: a headless engine with the facade and the download worker on "GameManager", one download
/// list driven to its last report while the main thread runs frames at the default 60 a second, as on a device.
/// </summary>
internal sealed class HostUpdate : IDisposable
{
    private readonly Engine.Engine engine;
    private readonly ThreadManager worker;
    private readonly List<string> failures = [];
    private long started;
    private long lastStartTicks;
    // When each transfer started, by address, from the worker's log line; read once the list is done.
    private readonly Dictionary<string, long> transferStarts = new(StringComparer.Ordinal);

    public HostUpdate(string root, int perPass = 1)
    {
        var app = Path.Combine(root, "app");
        var content = Path.Combine(app, "StreamingAssets");
        Directory.CreateDirectory(content);
        if (perPass != 1) File.WriteAllText(Path.Combine(content, ContentSettings.FileName), "{\"downloadsPerPass\": " + perPass + "}");
        Directory.CreateDirectory(Path.Combine(root, "engine-data"));
        engine = new Engine.Engine(
            new EngineOptions
            {
                Folders = new AppFolders(AppFolders.Normalise(app), AppFolders.Normalise(Path.Combine(root, "engine-data")), AppFolders.Normalise(content)),
                Platform = PlatformKind.Desktop,
                Width = 320,
                Height = 240,
            },
            HeadlessBackend.Create());
        HostComponentTypes.RegisterAll(engine.ComponentTypes);
        // The worker logs a line as it starts each download and as one fails: when the last started, and why any failed.
        engine.Log.Subscribe(e =>
        {
            if (e.Message.StartsWith("下载失败", StringComparison.Ordinal)) { lock (failures) failures.Add(e.Message); }
            else if (e.Message.StartsWith("下载http", StringComparison.Ordinal))
            {
                var now = Stopwatch.GetTimestamp();
                Interlocked.Increment(ref started);
                Volatile.Write(ref lastStartTicks, now);
                lock (transferStarts) transferStarts[e.Message["下载".Length..]] = now;
            }
        });
        engine.LoadScene(SceneDocument.Parse("""{"name":"boot","objects":[{"name":"GameManager"}]}""", "boot.scene.json"));
        worker = AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        // The worker thread starts with the component's first frame.
        engine.RunFrame();
    }

    /// <summary>Downloads the list into an empty folder; the clock runs from BeginDownload to the report with process == max.</summary>
    public Result Run(List<string> urls, List<string> destinations, List<string> sizes, TimeSpan limit)
    {
        var driver = new HalvornDownLoadFiles();
        using var done = new ManualResetEventSlim();
        long endTicks = 0;
        var reports = 0;
        // When each file was done, by destination as the driver reports it.
        var doneTicks = new Dictionary<string, long>(StringComparer.Ordinal);
        (int Max, int Process, long Most, long Current) last = default;
        // Called on the worker's and the transfers' threads, under the driver's lock.
        driver.downloadStatus += (max, process, message, most, current) =>
        {
            reports++;
            if (message.Length > 0) doneTicks.TryAdd(message, Stopwatch.GetTimestamp());
            last = (max, process, most, current);
            if (process == max && endTicks == 0)
            {
                endTicks = Stopwatch.GetTimestamp();
                done.Set();
            }
        };

        var frames = 0;
        var startTicks = Stopwatch.GetTimestamp();
        driver.BeginDownload(urls, destinations, sizes);
        while (!done.IsSet)
        {
            engine.RunFrame();
            frames++;
            if (Stopwatch.GetElapsedTime(startTicks) > limit)
                throw new TimeoutException("BENCH: the host reported " + driver.process + " of " + urls.Count + " files in " + limit.TotalSeconds + " s");
        }
        // The last report is the last one: every file's progress comes before its completion.
        driver.removeListener();
        string[] failed;
        lock (failures) failed = [.. failures];
        var transfers = new List<(long Start, long End)>();
        lock (transferStarts)
        {
            for (var i = 0; i < urls.Count; i++)
            {
                if (transferStarts.TryGetValue(urls[i], out var s) && doneTicks.TryGetValue(destinations[i].Replace('\\', '/'), out var d)) transfers.Add((s, d));
            }
        }
        return new Result(
            Stopwatch.GetElapsedTime(startTicks, endTicks).TotalSeconds,
            Stopwatch.GetElapsedTime(startTicks, Volatile.Read(ref lastStartTicks)).TotalSeconds,
            (int)Interlocked.Read(ref started),
            frames,
            reports,
            last,
            failed,
            transfers.Sum(t => Stopwatch.GetElapsedTime(t.Start, t.End).TotalSeconds),
            BusySeconds(transfers),
            transfers.Count);
    }

    // The time at least one transfer was in flight: the run with the pacing's idle gaps left out.
    private static double BusySeconds(List<(long Start, long End)> transfers)
    {
        long busy = 0, openUntil = long.MinValue;
        foreach (var (start, end) in transfers.OrderBy(t => t.Start))
        {
            if (end <= openUntil) continue;
            busy += end - Math.Max(start, openUntil);
            openUntil = end;
        }
        return (double)busy / Stopwatch.Frequency;
    }

    public void Dispose() => engine.Dispose();

    internal sealed record Result(
        double Seconds,
        double LastStartSeconds,
        int Started,
        int Frames,
        int Reports,
        (int Max, int Process, long Most, long Current) Last,
        string[] Failures,
        double TransferSeconds,
        double BusySeconds,
        int Timed);
}
