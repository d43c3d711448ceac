/*
 * Boots a scene built by HostFixture and checks what the first frames leave behind: components on
 * the "GameManager" object, names in the facade, commands and log lines. xUnit makes a new object
 * of the class per test, so a test has its own host, which Dispose ends. The Managers table is the
 * shared expectation for names, types and order. Scripts and settings must be in place before the
 * scene is loaded and a frame is run.
 */
using Quillmere.Engine;

namespace Quillmere.Tests.App;

public sealed class BootTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The order counts, because it is compared with the component list of the host object. The
    /// name is the lookup key and may differ from the type: "TimeManager" finds a TimerManager and
    /// "update" an UpdateManager.
    /// </summary>
    private static readonly (string Name, Type Type)[] Managers =
    [
        ("LuaManager", typeof(LuaManager)),
        ("PanelManager", typeof(PanelManager)),
        ("SoundManager", typeof(SoundManager)),
        ("TimeManager", typeof(TimerManager)),
        ("NetworkManager", typeof(NetworkManager)),
        ("ResourceManager", typeof(ResourceManager)),
        ("ThreadManager", typeof(ThreadManager)),
        ("HttpManager", typeof(HttpManager)),
        ("GameManager", typeof(GameManager)),
        ("update", typeof(UpdateManager)),
        ("LuaCallManager", typeof(LuaCallJavaObjManager)),
    ];

    [Fact]
    public void Start_up_adds_every_manager_in_order_on_the_host_object_and_runs_once()
    {
        // The game starts at once, without the update that would clear the scene.
        _host.WriteScripts(("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"), ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        AppConst.UpdateMode = false;
        _host.LoadBootScene("GameManager", "Boot", "GlobalGenerator");
        // Loading the scene alone must not boot anything; the frame below does that.
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));

        _host.Engine.RunFrame();

        var host = _host.Engine.Scene.Find("GameManager")!;
        // The started game adds its looper beside the managers.
        Assert.Equal(Managers.Select(m => m.Type), host.Components.Select(c => c.GetType()).Where(t => t != typeof(Quillmere.Lua.LuaLooper)));
        // Asking for object keeps the lookup from failing in a cast, and IsType then demands the
        // exact class.
        foreach (var (name, type) in Managers)
            Assert.IsType(type, AppFacade.Instance.GetManager<object>(name));
        Assert.Equal("start", _host.Lines(LogLevel.Information).First());
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        Assert.NotNull(_host.Engine.Scene.Find("GlobalGenerator")!.GetComponent<AppView>());

        // "StartUp" was removed: sending it again adds nothing.
        AppFacade.Instance.SendMessageCommand(NotiConst.START_UP, null);
        // The extra frame gives a late addition time to show up before the count.
        _host.Engine.RunFrame();
        Assert.Equal(Managers.Length, host.Components.Count(c => c is not Quillmere.Lua.LuaLooper));
        Assert.Single(_host.Lines(LogLevel.Information), "start");
    }

    [Fact]
    public void Boot_without_a_generator_object_adds_no_view()
    {
        _host.LoadBootScene("GameManager", "Boot");
        _host.Engine.RunFrame();
        // The looper is not filtered out here as it is above, so this count also shows that no
        // component beyond the managers was added.
        Assert.Equal(Managers.Length, _host.Engine.Scene.Find("GameManager")!.Components.Count);
        Assert.Empty(_host.Engine.Scene.Roots.SelectMany(r => r.Components).OfType<AppView>());
    }

    [Fact]
    public void Boot_without_the_host_object_stops_with_the_error_in_the_log()
    {
        _host.LoadBootScene("Boot");
        _host.Engine.RunFrame();
        // A second frame shows that the engine goes on after the failed start: the error reaches
        // the log and does not leave RunFrame.
        _host.Engine.RunFrame();

        Assert.Contains(_host.Lines(LogLevel.Exception), line => line.Contains("'GameManager' is not in the scene"));
        Assert.Null(AppFacade.Instance.GetManager<LuaManager>("LuaManager"));
    }
}
