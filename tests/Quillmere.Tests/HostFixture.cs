using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Tests;

/// <summary>A headless engine with fresh process state, in its own temporary folders.</summary>
internal sealed class HostFixture : IDisposable
{
    private readonly List<LogEntry> _log = [];

    private readonly bool _ownsRoot;

    /// <param name="contentFolder">The packaged content's folder inside the application folder ("assets" for a phone package).</param>
    /// <param name="root">Folders of an earlier fixture to run on again (a restart); they are then not deleted.</param>
    /// <param name="width">The headless window's width in pixels.</param>
    /// <param name="height">The headless window's height in pixels.</param>
    public HostFixture(PlatformKind platform = PlatformKind.Desktop, bool editor = false, string contentFolder = "StreamingAssets", string? root = null, int width = 320, int height = 240)
    {
        _ownsRoot = root == null;
        Root = root ?? Path.Combine(Path.GetTempPath(), "qm-host-" + Guid.NewGuid().ToString("N"));
        var app = Path.Combine(Root, "app");
        var content = Path.Combine(app, contentFolder);
        var data = Path.Combine(Root, "data");
        Directory.CreateDirectory(content);
        Directory.CreateDirectory(data);
        AppFacade.ResetProcessState();
        Backend = HeadlessBackend.Create();
        Engine = new Engine.Engine(
            new EngineOptions
            {
                Folders = new AppFolders(AppFolders.Normalise(app), AppFolders.Normalise(data), AppFolders.Normalise(content)),
                Platform = platform,
                IsEditor = editor,
                Width = width,
                Height = height,
                FixedFrameTime = 0.02,
            },
            Backend);
        // Whether LuaJIT's compiler found room depends on the process, not on the code under test.
        Engine.Log.Subscribe(e => { if (!e.Message.EndsWith(Quillmere.Lua.LuaState.CompilerOffWarning, StringComparison.Ordinal)) lock (_log) _log.Add(e); });
        HostComponentTypes.RegisterAll(Engine.ComponentTypes);
        AppConst.Initialise();
        LuaConst.Initialise();
    }

    public Engine.Engine Engine { get; }

    public Backend Backend { get; }

    /// <summary>The headless window, whose focus and minimised state tests set.</summary>
    public HeadlessWindowDevice Window => (HeadlessWindowDevice)Backend.Window;

    public string Root { get; }

    public IReadOnlyList<string> Lines(LogLevel level)
    {
        lock (_log) return _log.Where(e => e.Level == level).Select(e => e.Message).ToArray();
    }

    /// <summary>Loads a boot scene with the given root object names, the boot object "Boot" carrying Main.</summary>
    public void LoadBootScene(params string[] names)
    {
        var objects = string.Join(",", names.Select(n => n == "Boot"
            ? "{\"name\":\"Boot\",\"components\":[{\"type\":\"Quillmere.Main\"}]}"
            : "{\"name\":\"" + n + "\"}"));
        Engine.LoadScene(SceneDocument.Parse("{\"name\":\"boot\",\"objects\":[" + objects + "]}", "boot.scene.json"));
    }

    /// <summary>Writes the given scripts (name → text; "Main.lua" defaults to an empty Main), boots with updating off and returns the started VM.</summary>
    public Quillmere.Lua.LuaState BootWithScripts(params (string Name, string Text)[] scripts)
    {
        WriteScripts(scripts);
        AppConst.UpdateMode = false;
        LoadBootScene("GameManager", "Boot");
        Engine.RunFrame();
        return AppFacade.Instance.GetManager<LuaManager>("LuaManager")!.lua!;
    }

    /// <summary>Writes the given scripts into the content's script folder, with an empty Main unless given.</summary>
    public void WriteScripts(params (string Name, string Text)[] scripts)
    {
        var folder = Path.Combine(Engine.App.Folders.PackagedContentPath, "lua");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Main.lua"), "function Main() end");
        foreach (var (name, text) in scripts)
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
    }

    /// <summary>Boots with empty game scripts, then adds an event system and a canvas sized to the 320×240 window, so canvas units are pixels.</summary>
    public (Quillmere.Lua.LuaState Lua, UiEventSystem Events, UiRect Canvas) BootWithUiScreen()
    {
        var lua = BootWithScripts(("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"), ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        var events = Engine.Scene.CreateObject("EventSystem").AddComponent<UiEventSystem>();
        var canvas = Engine.Scene.CreateObject("Canvas").AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vector2(320, 240);
        return (lua, events, canvas.Owner.GetComponent<UiRect>()!);
    }

    /// <summary>An 80×30 button with an image on the canvas, its lower-left corner at (x, y).</summary>
    public SceneObject AddButton(UiRect canvas, string name, float x, float y)
    {
        var rect = Engine.Scene.CreateObject(name, canvas.Transform).AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.Size = new Vector2(80, 30);
        rect.AnchoredPosition = new Vector2(x, y);
        rect.Owner.AddComponent<UiImage>();
        rect.Owner.AddComponent<UiButton>();
        return rect.Owner;
    }

    public void Dispose()
    {
        AppConst.UpdateMode = true;
        Engine.Dispose();
        AppFacade.ResetProcessState();
        if (_ownsRoot) DeleteFolders(Root);
    }

    /// <summary>Deletes the folders of a fixture made with <c>root</c>.</summary>
    public static void DeleteFolders(string root)
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
