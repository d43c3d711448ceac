using Quillmere.Engine;

namespace Quillmere.FuzzBench;

/// <summary>
/// One headless engine in a temporary folder, shared by the targets that need the engine or its log: the host's log
/// lines go to the engine log, which this keeps per case instead of printing. Frame thread only.
/// </summary>
public static class FuzzHost
{
    private static readonly List<LogEntry> Lines = [];
    private static Engine.Engine? engine;
    private static string? root;
    private static int users;

    /// <summary>The engine; <see cref="Acquire"/> first.</summary>
    public static Engine.Engine Engine => engine ?? throw new InvalidOperationException("FUZZ: FuzzHost.Acquire was not called");

    /// <summary>The temporary folder the engine's folders are in.</summary>
    public static string Root => root ?? throw new InvalidOperationException("FUZZ: FuzzHost.Acquire was not called");

    /// <summary>Starts the engine for one more user.</summary>
    public static void Acquire()
    {
        if (users++ > 0) return;
        root = Path.Combine(Path.GetTempPath(), "qm-fuzz-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        engine = new Engine.Engine(
            new EngineOptions
            {
                Folders = new AppFolders(AppFolders.Normalise(root), AppFolders.Normalise(data), AppFolders.Normalise(root)),
                Width = 320,
                Height = 240,
                FixedFrameTime = 0.02,
            },
            HeadlessBackend.Create());
        engine.Log.Subscribe(e =>
        {
            lock (Lines) Lines.Add(e);
        });
        engine.Open();
    }

    /// <summary>Stops the engine when its last user leaves and removes its folder.</summary>
    public static void Release()
    {
        if (users == 0 || --users > 0) return;
        engine?.Dispose();
        engine = null;
        try { Directory.Delete(root!, recursive: true); }
        catch (IOException) { }
        root = null;
    }

    /// <summary>Forgets the lines logged so far (at the start of a case).</summary>
    public static void ClearLog()
    {
        lock (Lines) Lines.Clear();
    }

    /// <summary>The messages logged at a level since <see cref="ClearLog"/>.</summary>
    public static List<string> Logged(LogLevel level)
    {
        lock (Lines) return Lines.Where(e => e.Level == level).Select(e => e.Message).ToList();
    }
}
