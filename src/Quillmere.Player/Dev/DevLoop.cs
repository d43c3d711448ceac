using System.Diagnostics;
using System.Text.RegularExpressions;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Player.Dev;

/// <summary>
/// The edit loop of a development run, on the frame thread: takes what the content rebuilder packed and brings it
/// into the running game at the start of a frame. A changed script is reloaded in the VM, a changed package's
/// pictures, materials and templates in the scene; a changed boot scene, Main.lua, settings or built-in resource,
/// and F5, start the game again in the same window.
/// </summary>
internal sealed partial class DevLoop : IDisposable
{
    private const string MainScript = "lua/Main.lua";

    private readonly string _source;
    private readonly string _content;
    private readonly ContentRebuilder _rebuilder;
    private readonly ScriptReloader _scripts = new();
    private readonly List<string> _changed = [];
    private readonly List<string> _changedScripts = [];
    private readonly List<string> _changedPackages = [];
    private Engine.Engine? _engine;

    public DevLoop(string source, string content)
    {
        _source = Path.GetFullPath(source);
        _content = Path.GetFullPath(content);
        _rebuilder = new ContentRebuilder(_source, _content);
    }

    /// <summary>Restarts so far: by hand (F5) or for a changed boot scene, Main.lua or settings.</summary>
    public int Restarts { get; private set; }

    /// <summary>Scripts reloaded so far.</summary>
    public int ScriptReloads { get; private set; }

    /// <summary>Pack outcomes taken so far (each a set of changes brought in, or a failed pack).</summary>
    public int Outcomes { get; private set; }

    /// <summary>Hooks into the engine's frames and starts watching; the boot scene is loaded already.</summary>
    public void Attach(Engine.Engine engine)
    {
        _engine = engine;
        engine.BeforeFrame = OnFrame;
        _rebuilder.Start();
        engine.Log.Info("RUN: watching '" + _source + "'; saved changes come into the running game, F5 starts it again");
    }

    /// <summary>Stops watching and packing; the reload function is released while the VM is still open.</summary>
    public void Dispose()
    {
        if (_engine != null) _engine.BeforeFrame = null;
        _rebuilder.Dispose();
        _scripts.Dispose();
    }

    private void OnFrame()
    {
        var engine = _engine!;
        var restart = engine.Input.WentDown(InputKey.F5);
        if (restart) engine.Log.Info("RUN: F5 pressed: starting the game again");
        else if (_rebuilder.IsIdle) return;
        var (scripts, packages, changed) = (_changedScripts, _changedPackages, _changed);
        scripts.Clear();
        packages.Clear();
        changed.Clear();
        while (_rebuilder.TryTake(out var outcome))
        {
            Outcomes++;
            if (outcome.Failure is { } failure)
            {
                engine.Log.Error("RUN: " + failure + "; the game goes on with what was packed before");
                // Each script that does not compile also as the script error it is, so the error screen shows its file and line.
                foreach (Match m in SyntaxError().Matches(failure))
                    engine.Log.Error(m.Groups[1].Value + ":" + m.Groups[2].Value + ": " + m.Groups[3].Value + " (not reloaded: the running code stays)");
                continue;
            }
            var update = outcome.Update!;
            foreach (var path in update.ChangedSources)
            {
                changed.Add(path);
                if (path == MainScript || !path.Contains('/') || path.StartsWith(ContentPackerFolders.Resources, StringComparison.Ordinal))
                {
                    if (!restart) engine.Log.Info("RUN: '" + path + "' changed: starting the game again");
                    restart = true;
                }
                else if (path.StartsWith(ContentPackerFolders.Scripts, StringComparison.Ordinal) && path.EndsWith(".lua", StringComparison.Ordinal) && !scripts.Contains(path)) scripts.Add(path);
            }
            packages.AddRange(update.Rebuilt.Where(p => !packages.Contains(p)));
        }
        if (restart)
        {
            Restart(engine);
            return;
        }
        if (scripts.Count > 0) ReloadScripts(engine, scripts);
        if (packages.Count > 0) AssetReloader.Reload(engine, packages, changed);
    }

    private void ReloadScripts(Engine.Engine engine, List<string> scripts)
    {
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (manager?.lua is not { IsClosed: false } state)
        {
            // No VM: the game did not start; the changed script may be what it needs.
            engine.Log.Info("RUN: the scripts are not running; starting the game again");
            Restart(engine);
            return;
        }
        // Later reads (require, DoFile) must find the new text too.
        if (manager.loader is { } loader && AssetPackage.LoadFromFile(Path.Combine(_content, LuaFileUtils.ScriptPackageName + ".unity3d"), engine.Log) is { } package)
        {
            loader.Packages.TryGetValue(LuaFileUtils.ScriptPackageName, out var before);
            loader.AddSearchBundle(LuaFileUtils.ScriptPackageName, package);
            if (before != null && before != package) before.Dispose();
        }
        foreach (var path in scripts)
        {
            var file = Path.Combine(_source, path);
            if (!File.Exists(file)) continue;
            var relative = path[ContentPackerFolders.Scripts.Length..];
            var clock = Stopwatch.StartNew();
            string text;
            try { text = File.ReadAllText(file); }
            catch (IOException e)
            {
                engine.Log.Error("RELOAD: cannot read '" + file + "' (" + e.Message + "); save it again");
                continue;
            }
            if (_scripts.TryReload(state, relative, text, out var outcome, out var onReloadFailure))
            {
                ScriptReloads++;
                engine.Log.Info("RELOAD: " + relative + ": " + outcome + " in " + clock.ElapsedMilliseconds + " ms; its state is kept");
                // The binding layer's form of a failed callback, so the error screen names it with the file and line.
                if (onReloadFailure != null)
                    engine.Log.Error("LUA: the OnReload of " + relative + " (called after its new code came in) failed: " + onReloadFailure);
            }
            else engine.Log.Error("RELOAD: " + relative + " was not reloaded, the running code stays: " + outcome);
        }
    }

    private void Restart(Engine.Engine engine)
    {
        Restarts++;
        var boot = Path.Combine(_content, Player.BootSceneFile);
        SceneDocument document;
        try { document = SceneDocument.Load(boot); }
        catch (SceneDocumentException e)
        {
            engine.Log.Error("RUN: the boot scene cannot be read, the game stays as it is: " + e.Message);
            return;
        }
        _scripts.Dispose();
        engine.DestroyAllObjects();
        AppFacade.ResetProcessState();
        engine.LoadScene(document);
    }

    private static class ContentPackerFolders
    {
        public const string Scripts = "lua/";
        public const string Resources = "Resources/";
    }

    // The packer's "syntax error in script '…/lua/Logic/Game.lua' line 11: MESSAGE", by the script's own name.
    [GeneratedRegex(@"syntax error in script '(?:[^'\n]*/)?lua/([^'\n]+)' line (\d+): ([^\n]*)")]
    private static partial Regex SyntaxError();
}
