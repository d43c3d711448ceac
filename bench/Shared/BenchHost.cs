using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Benchmarks;

/// <summary>
/// The host booted headless with the given network script, in temporary folders, as the player boots it; its frames
/// paced at the game's rate, or at a fixed frame time (no pacing) where one is given.
/// </summary>
internal sealed class BenchHost : IDisposable
{
    /// <summary>The network script of a game that does nothing with the network.</summary>
    public const string IdleNetwork = "Network = {} function Network.Start() end";

    private readonly string _root;

    /// <param name="folderPrefix">The temporary folder's name before its unique part, so each bench's leftovers show whose they are.</param>
    public BenchHost(string folderPrefix, string networkScript = IdleNetwork, double? fixedFrameTime = null)
    {
        _root = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        var app = Path.Combine(_root, "app");
        var content = Path.Combine(app, "StreamingAssets");
        var lua = Path.Combine(content, "lua");
        Directory.CreateDirectory(Path.Combine(lua, "Logic"));
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        File.WriteAllText(Path.Combine(lua, "Main.lua"), "function Main() end");
        File.WriteAllText(Path.Combine(lua, "Logic", "Game.lua"), "Game = {} function Game.OnInitOK() end");
        File.WriteAllText(Path.Combine(lua, "Logic", "Network.lua"), networkScript);

        AppFacade.ResetProcessState();
        Engine = new Engine.Engine(
            new EngineOptions
            {
                Folders = new AppFolders(AppFolders.Normalise(app), AppFolders.Normalise(Path.Combine(_root, "data")), AppFolders.Normalise(content)),
                Platform = PlatformKind.Desktop,
                Width = 320,
                Height = 240,
                FixedFrameTime = fixedFrameTime,
            },
            HeadlessBackend.Create());
        HostComponentTypes.RegisterAll(Engine.ComponentTypes);
        AppConst.Initialise();
        LuaConst.Initialise();
        AppConst.UpdateMode = false;
        Engine.LoadScene(SceneDocument.Parse(
            """{"name":"boot","objects":[{"name":"GameManager"},{"name":"Boot","components":[{"type":"Quillmere.Main"}]}]}""",
            "boot.scene.json"));
        Engine.RunFrame();
        Lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
    }

    public Engine.Engine Engine { get; }

    public LuaState Lua { get; }

    /// <summary>The facade's manager of that name, there since the boot frame.</summary>
    public T Manager<T>(string name) where T : class => AppFacade.Instance.GetManager<T>(name)!;

    public void Dispose()
    {
        Engine.Dispose();
        AppFacade.ResetProcessState();
        // How messages are handed over is process-wide and outlives the facade; a bench may change it.
        NetworkManager.handlerWay = 1;
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
