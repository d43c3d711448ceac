/*
 * Boots the engine headless on a throwaway content folder of stub Lua scripts and exposes the
 * resulting script VM. The constructor does the work in a fixed order: folders and scripts first,
 * then the engine, then a scene whose objects bring up the host, and one frame before the VM is
 * read. Process-wide AppFacade state is reset on both ends, so instances must not overlap in a
 * process.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.TransformBench;

/// <summary>The host booted headless in temporary folders, as the player boots it, with fixed frame times (no pacing).</summary>
internal sealed class TransformBenchHost : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qm-xformbench-" + Guid.NewGuid().ToString("N"));

    public TransformBenchHost()
    {
        var app = Path.Combine(_root, "app");
        var content = Path.Combine(app, "StreamingAssets");
        var lua = Path.Combine(content, "lua");
        Directory.CreateDirectory(Path.Combine(lua, "Logic"));
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        File.WriteAllText(Path.Combine(lua, "Main.lua"), "function Main() end");
        File.WriteAllText(Path.Combine(lua, "Logic", "Game.lua"), "Game = {} function Game.OnInitOK() end");
        File.WriteAllText(Path.Combine(lua, "Logic", "Network.lua"), "Network = {} function Network.Start() end");

        AppFacade.ResetProcessState();
        Engine = new Engine.Engine(
            new EngineOptions
            {
                Folders = new AppFolders(AppFolders.Normalise(app), AppFolders.Normalise(Path.Combine(_root, "data")), AppFolders.Normalise(content)),
                Platform = PlatformKind.Desktop,
                Width = 320,
                Height = 240,
                FixedFrameTime = 1.0 / 60,
            },
            HeadlessBackend.Create());
        // Comes before LoadScene, because the scene names its component only by the string
        // "Quillmere.Main".
        HostComponentTypes.RegisterAll(Engine.ComponentTypes);
        AppConst.Initialise();
        LuaConst.Initialise();
        AppConst.UpdateMode = false;
        Engine.LoadScene(SceneDocument.Parse(
            """{"name":"boot","objects":[{"name":"GameManager"},{"name":"Boot","components":[{"type":"Quillmere.Main"}]}]}""",
            "boot.scene.json"));
        // The Lua manager is looked up only after this frame; the null-forgiving reads below rely
        // on the boot having created it.
        Engine.RunFrame();
        Lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
    }

    public Engine.Engine Engine { get; }

    public LuaState Lua { get; }

    public void Dispose()
    {
        Engine.Dispose();
        AppFacade.ResetProcessState();
        // An IOException here only leaves the temporary folder behind; other exceptions still
        // reach the caller.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
