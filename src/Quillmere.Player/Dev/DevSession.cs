using Quillmere.Engine;
using Quillmere.Lua;
using Quillmere.Packer;

namespace Quillmere.Player.Dev;

/// <summary>
/// A headless development run inside the calling process, stepped frame by frame: the source is packed into the
/// cache, the boot scene loaded and the edit loop attached, as <c>quillmere run</c> does. For tests and the benchmark,
/// which change files and step frames; frame thread only.
/// </summary>
internal sealed class DevSession : IDisposable
{
    private DevSession(Engine.Engine engine, DevLoop loop, string content)
    {
        Engine = engine;
        Loop = loop;
        Content = content;
    }

    public Engine.Engine Engine { get; }

    public DevLoop Loop { get; }

    /// <summary>The packed content folder in the cache.</summary>
    public string Content { get; }

    /// <summary>Packs the source into the cache folder and starts the game with a fixed frame time of 0.02 s, headless unless another backend is given.</summary>
    public static DevSession Start(string source, string cache, EngineLog log, Backend? backend = null)
    {
        if (!LuaJitLoader.TryLoad(out var problem)) throw new InvalidOperationException(problem);
        var content = Path.Combine(cache, "StreamingAssets");
        var data = Path.Combine(cache, "data");
        ContentCache.Update(source, content, TextWriter.Null);
        Directory.CreateDirectory(data);
        AppFacade.ResetProcessState();
        var folders = new AppFolders(AppFolders.Normalise(cache), AppFolders.Normalise(data), AppFolders.Normalise(content));
        var engine = new Engine.Engine(new EngineOptions { Folders = folders, FixedFrameTime = 0.02 }, backend ?? HeadlessBackend.Create(log.Warning), log);
        engine.Open();
        HostComponentTypes.RegisterAll(engine.ComponentTypes);
        engine.LoadScene(SceneDocument.Load(Path.Combine(content, Player.BootSceneFile)));
        var loop = new DevLoop(source, content);
        loop.Attach(engine);
        return new DevSession(engine, loop, content);
    }

    /// <summary>Runs frames until the condition holds, waiting a little between frames for the watcher; false when the time ran out first.</summary>
    public bool StepUntil(Func<bool> done, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (true)
        {
            Engine.RunFrame();
            if (done()) return true;
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(2);
        }
    }

    /// <summary>The value of a script expression in the running VM.</summary>
    public object? Evaluate(string expression)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua
            ?? throw new InvalidOperationException("RUN: the game's scripts are not running");
        var results = lua.DoString("return " + expression, "=evaluate");
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>Ends the run: the loop stops, the objects are destroyed, the host's process state is forgotten.</summary>
    public void Dispose()
    {
        Loop.Dispose();
        Engine.Dispose();
        AppFacade.ResetProcessState();
    }
}
