/*
 * Holds a temp folder with Lua scripts and an app content folder, runs the packer between them,
 * and can start a headless engine that reads the result. Tests call Script, then PackScripts or
 * Run, and look at the exit code, Out and Err, which each run replaces. Those that need the host
 * side call StartEngine afterwards and read its log through Lines.
 */
using Quillmere.Engine;

namespace Quillmere.Packer.Tests;

/// <summary>A temporary script folder, the packer run in-process on it, and a headless engine whose data folder holds the result.</summary>
internal sealed class PackerWorkspace : IDisposable
{
    private readonly List<LogEntry> _log = [];
    /// <summary>
    /// Null until StartEngine runs. Dispose reaches only the engine stored last, so start one per
    /// test.
    /// </summary>
    private Engine.Engine? _engine;

    public PackerWorkspace()
    {
        Root = Path.Combine(Path.GetTempPath(), "qm-packer-" + Guid.NewGuid().ToString("N"));
        Source = Path.Combine(Root, "scripts");
        Content = Path.Combine(Root, "app", "StreamingAssets");
        Directory.CreateDirectory(Source);
        Directory.CreateDirectory(Content);
    }

    public string Root { get; }

    public string Source { get; }

    /// <summary>The packaged content folder, which on the desktop is also the host's data folder.</summary>
    public string Content { get; }

    /// <summary>
    /// Lies inside Content, which StartEngine hands to the engine, so a packed file is found there
    /// without copying.
    /// </summary>
    public string Output => Path.Combine(Content, "textureimage.unity3d");

    public string Out { get; private set; } = "";

    public string Err { get; private set; } = "";

    public void Script(string relative, string text)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public int Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = PackerCommandLine.Run(args, output, error);
        Out = output.ToString();
        Err = error.ToString();
        return code;
    }

    public int PackScripts(params string[] extra) => Run(["scripts", "--source", Source, "--out", Output, .. extra]);

    /// <summary>Starts a headless desktop engine on the workspace's folders, as the player would.</summary>
    public Engine.Engine StartEngine()
    {
        _engine = new Engine.Engine(
            new EngineOptions
            {
                Folders = new AppFolders(
                    AppFolders.Normalise(Path.Combine(Root, "app")),
                    AppFolders.Normalise(Path.Combine(Root, "data")),
                    AppFolders.Normalise(Content)),
                Width = 64,
                Height = 64,
                FixedFrameTime = 0.02,
            },
            HeadlessBackend.Create());
        // The lock pairs with the one in Lines, so an entry logged from another thread cannot
        // change the list while it is being read.
        _engine.Log.Subscribe(e => { lock (_log) _log.Add(e); });
        return _engine;
    }

    public string[] Lines(LogLevel level)
    {
        // ToArray must run inside the lock: the query is lazy and would otherwise walk the list
        // after the lock is released.
        lock (_log) return _log.Where(e => e.Level == level).Select(e => e.Message).ToArray();
    }

    public void Dispose()
    {
        // Instance is static and would outlive this workspace, so it is released first, then the
        // engine. The folder goes last because files still open can block its deletion; an
        // IOException from that is ignored and leaves the folder behind.
        Lua.LuaFileUtils.Instance?.Dispose();
        _engine?.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
