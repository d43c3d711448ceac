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

    public HostUpdate(string root)
    {
        var app = Path.Combine(root, "app");
        var content = Path.Combine(app, "StreamingAssets");
        Directory.CreateDirectory(content);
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
            else if (e.Message.StartsWith("下载http", StringComparison.Ordinal)) { Interlocked.Increment(ref started); Volatile.Write(ref lastStartTicks, Stopwatch.GetTimestamp()); }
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
        (int Max, int Process, long Most, long Current) last = default;
        // Called on the worker's and the transfers' threads, under the driver's lock.
        driver.downloadStatus += (max, process, _, most, current) =>
        {
            reports++;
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
        return new Result(
            Stopwatch.GetElapsedTime(startTicks, endTicks).TotalSeconds,
            Stopwatch.GetElapsedTime(startTicks, Volatile.Read(ref lastStartTicks)).TotalSeconds,
            (int)Interlocked.Read(ref started),
            frames,
            reports,
            last,
            failed);
    }

    public void Dispose() => engine.Dispose();

    internal sealed record Result(
        double Seconds,
        double LastStartSeconds,
        int Started,
        int Frames,
        int Reports,
        (int Max, int Process, long Most, long Current) Last,
        string[] Failures);
}
