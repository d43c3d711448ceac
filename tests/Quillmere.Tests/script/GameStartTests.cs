/*
 * Boots the game from Lua files written into the packaged content folder and checks the start
 * order, missing scripts or functions, the script package, errors in a beat and the shutdown. A
 * test first writes its scripts and then calls Boot, which loads the scene and runs one frame. The
 * scripts report through the host's log, and Calls reads the sequence back from there.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Script;

public sealed class GameStartTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose()
    {
        // UpdateMode is static and outlives the fixture, so the value that Boot turned off is put
        // back for later tests.
        AppConst.UpdateMode = true;
        _host.Dispose();
    }

    private string Scripts => Path.Combine(_host.Engine.App.Folders.PackagedContentPath, "lua");

    private void WriteScript(string name, string text)
    {
        var path = Path.Combine(Scripts, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Put at the head of a script so that it can report its steps. Logging them, besides keeping
    /// them in a Lua table, lets Calls show what ran during shutdown, when the Lua state is already
    /// gone.
    /// </summary>
    private const string Recorder = "calls = calls or {} local function note(s) calls[#calls + 1] = s Quillmere.Util.Log('call ' .. s) end ";

    /// <summary>
    /// Each file notes when its body runs and, apart from that, when its functions are called, so
    /// loading and calling can be told apart in the order. Without functions the tables still exist
    /// but are empty.
    /// </summary>
    private void WriteGame(bool withFunctions = true)
    {
        WriteScript("Main.lua", Recorder + "note('main file') function Main() note('Main') end");
        WriteScript("Logic/Game.lua", Recorder + "note('game file') Game = {} " +
            (withFunctions ? "function Game.OnInitOK() note('Game.OnInitOK') end" : ""));
        WriteScript("Logic/Network.lua", Recorder + "note('network file') Network = {} " +
            (withFunctions ? "function Network.Start() note('Network.Start') end function Network.Unload() note('Network.Unload') end" : ""));
    }

    /// <summary>
    /// Keeps only the scripts' own lines and cuts the five characters of the prefix: 'call Main'
    /// becomes 'Main'.
    /// </summary>
    private IReadOnlyList<string> Calls => _host.Lines(LogLevel.Information).Where(l => l.StartsWith("call ")).Select(l => l[5..]).ToArray();

    private void Boot()
    {
        // The mode must be off before the scene loads, since the managers start from that scene.
        AppConst.UpdateMode = false;
        _host.LoadBootScene("GameManager", "Boot");
        _host.Engine.RunFrame();
    }

    [Fact]
    public void With_updating_off_the_game_starts_in_order_and_shuts_down_with_the_engine()
    {
        WriteGame();
        Boot();

        Assert.Equal(["main file", "Main", "game file", "network file", "Network.Start", "Game.OnInitOK"], Calls);
        Assert.True(GameManager.initialize);
        Assert.Null(GameManager.StartError);
        var host = _host.Engine.Scene.Find("GameManager")!;
        Assert.True(_host.Engine.Scene.IsKeptAcrossLoads(host));
        Assert.NotNull(host.GetComponent<LuaLooper>());
        Assert.Equal(ScreenState.NeverSleep, _host.Engine.Screen.SleepTimeout);
        Assert.Equal(60, _host.Engine.App.TargetFrameRate);
        // The last manager is registered after the game started.
        Assert.NotNull(AppFacade.Instance.GetManager<LuaCallJavaObjManager>("LuaCallManager"));

        // The manager is fetched before the engine goes, so that its cleared Lua state can be
        // checked afterwards.
        var lua = AppFacade.Instance.GetManager<LuaManager>("LuaManager")!;
        _host.Engine.Dispose();
        Assert.Equal("Network.Unload", Calls[^1]);
        Assert.Null(lua.lua);
        Assert.Contains("~GameManager was destroyed", _host.Lines(LogLevel.Information));
    }

    [Fact]
    public void Missing_script_functions_only_warn_and_the_start_goes_on()
    {
        WriteGame(withFunctions: false);
        Boot();

        // The files themselves still run in the usual order; only the entries for the called
        // functions are absent.
        Assert.Equal(["main file", "Main", "game file", "network file"], Calls);
        Assert.Contains("Lua function Network.Start not exists", _host.Lines(LogLevel.Warning));
        Assert.Contains("Lua function Game.OnInitOK not exists", _host.Lines(LogLevel.Warning));
        Assert.True(GameManager.initialize);
    }

    [Fact]
    public void A_missing_entry_script_stops_the_start_with_the_cannot_open_error()
    {
        // Creates the script folder with another file in it, so that Main.lua alone is what the
        // start fails on.
        WriteScript("Logic/Game.lua", "Game = {}");
        Boot();

        var line = Assert.Single(_host.Lines(LogLevel.Information), l => l.StartsWith("updateManager  "));
        Assert.StartsWith("updateManager  cannot open Main.lua: No such file or directory", line);
        Assert.Contains("no file '", line);
        Assert.IsType<LuaScriptException>(GameManager.StartError);
        Assert.Empty(Calls);
    }

    [Fact]
    public void The_game_starts_from_the_script_package_when_there_is_one()
    {
        WriteGame();
        var writer = new AssetPackageWriter("textureimage");
        foreach (var file in Directory.EnumerateFiles(Scripts, "*.lua", SearchOption.AllDirectories))
        {
            // Asset names use forward slashes on every platform: Logic/Game.lua becomes
            // 'Assets/Lua/Logic/Game.lua.bytes'.
            var relative = Path.GetRelativePath(Scripts, file).Replace('\\', '/');
            var assetName = "Assets/Lua/" + relative + ".bytes";
            writer.AddText(assetName, LuaFileUtils.encodeLua(assetName, File.ReadAllBytes(file), ScriptKey.DefaultKeyWord));
        }
        // The package is complete before the loose Main.lua is replaced below, so it holds the
        // working version. If the loose file were read, its Main would raise an error and the
        // order would not match.
        writer.WriteToFile(Path.Combine(Util.DataPath, "textureimage.unity3d"));
        // Loose files now say something else: the package must win.
        WriteScript("Main.lua", "function Main() error('the loose file was read') end");

        Boot();

        Assert.Contains("[AddBundle] OK key=textureimage beZip=true", _host.Lines(LogLevel.Information));
        Assert.Equal(["main file", "Main", "game file", "network file", "Network.Start", "Game.OnInitOK"], Calls);
    }

    [Fact]
    public void A_script_error_in_a_beat_is_logged_and_the_host_keeps_running()
    {
        WriteGame();
        // Overwrites the Game.lua from WriteGame. The counter n lives in the closure, so the beat
        // succeeds once, fails on its second call and would succeed again after that.
        WriteScript("Logic/Game.lua", "Game = {} local n = 0 function Game.OnInitOK() UpdateBeat:Add(function() n = n + 1 if n == 2 then error('beat failed') end end) end");
        Boot();
        // Four more frames carry the beat past its failing call and show that an error does not
        // escape from RunFrame.
        for (var i = 0; i < 4; i++) _host.Engine.RunFrame();

        // The error may be logged at either level, but message and traceback must stand in the
        // same entry.
        var errors = _host.Lines(LogLevel.Error).Concat(_host.Lines(LogLevel.Exception)).ToArray();
        Assert.Contains(errors, e => e.Contains("beat failed") && e.Contains("stack traceback"));
    }
}
