/*
 * Provokes script errors in a booted game, or writes error lines straight to the host's log, and
 * checks what ScriptErrorScreen makes of them. The screen is created before the boot or the log
 * call so that it is there when the error arrives, and the tests then run frames before reading
 * Errors, Lines and Visible. BootWithButton starts a given Logic/Game script beside a button named
 * Play, and Click presses it. Expected line numbers and repeat counts follow from the script texts
 * and from the number of frames run, so a change to the helpers shifts them.
 */
using Quillmere.Engine;

namespace Quillmere.Tests;

/// <summary>The error screen: script errors of every kind, with the game's file and line, what failed, and a count.</summary>
public sealed class ScriptErrorScreenTests : IDisposable
{
    private readonly HostFixture _host = new(width: 1280, height: 720);

    public void Dispose() => _host.Dispose();

    private const string Helper = "local function helper(t)\n  return t.x\nend\n";

    public static TheoryData<string, string, string, string> Cases => new()
    {
        // kind, the game's script (Logic/Game.lua), what failed, the game's frame after the helper's
        { "per frame", Helper + "Game = {}\nfunction Game.OnInitOK() UpdateBeat:Add(function() helper(nil) end) end", "a listener of UpdateBeat", "Logic/Game:5:" },
        { "click", Helper + "Game = {}\nfunction Game.OnInitOK()\n  local b = Engine.SceneObject.Find('Play'):GetComponent('UiButton')\n  b.clicked:Add(function() helper(nil) end)\nend", "the script callback UiButton.clicked of 'Play'", "Logic/Game:7:" },
        { "relay", Helper + "Game = {}\nfunction Game.OnInitOK()\n  local l = EventTriggerListener.Get(Engine.SceneObject.Find('Play'))\n  l.onClick = function(go) helper(nil) end\nend", "the script callback EventTriggerListener.VoidDelegate of 'Play'", "Logic/Game:7:" },
        { "frame routine", Helper + "Game = {}\nfunction Game.OnInitOK() StartCoroutine(function() Yield() helper(nil) end) end", "a coroutine", "Logic/Game:5:" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_script_error_shows_its_file_and_line_what_failed_and_the_game_frames(string kind, string game, string callback, string caller)
    {
        using var screen = new ScriptErrorScreen(_host.Engine);
        BootWithButton(game);
        // Only the click and relay rows need this; the other two fail from the frames alone. The
        // frame after it delivers the release of the button.
        Click();
        _host.Engine.RunFrame();

        // The per frame row has failed more than once by now, but a repeated error stays a single
        // entry.
        var error = Assert.Single(screen.Errors);
        Assert.True(screen.Visible, kind);
        Assert.Equal("Logic/Game.lua:2", error.Location);
        // The position is split off into Location, so the message carries no file or line.
        Assert.Equal("attempt to index local 't' (a nil value)", error.Message);
        Assert.Equal(callback, error.Callback);
        Assert.StartsWith("Logic/Game:2: in function 'helper'", error.GameFrames[0]);
        Assert.StartsWith(caller, error.GameFrames[1]);
        // The binding layer's own frames lie under quillmere/ and are left out of the game's list.
        Assert.All(error.GameFrames, f => Assert.DoesNotContain("quillmere/", f));
        Assert.StartsWith("Script error in " + callback, screen.Lines[0]);
        // Fixes the order of the text: the heading with the failed callback, then the location,
        // then the message.
        Assert.Equal(["Logic/Game.lua:2", "attempt to index local 't' (a nil value)"], screen.Lines.Skip(1).Take(2));
    }

    [Fact]
    public void An_error_every_frame_is_one_entry_with_a_count_and_stays_dismissed()
    {
        using var screen = new ScriptErrorScreen(_host.Engine);
        BootWithButton(Helper + "Game = {}\nfunction Game.OnInitOK() UpdateBeat:Add(function() helper(nil) end) end");
        for (var i = 0; i < 4; i++) _host.Engine.RunFrame();

        var error = Assert.Single(screen.Errors);
        // One frame inside BootWithButton and four here make five failures.
        Assert.Equal(5, error.Count);
        Assert.Contains("(5 times)", screen.Lines[0]);

        _host.Engine.Input.Inject.KeyDown(ScriptErrorScreen.DismissKey);
        _host.Engine.RunFrame();
        _host.Engine.Input.Inject.KeyUp(ScriptErrorScreen.DismissKey);
        _host.Engine.RunFrame();
        _host.Engine.RunFrame();
        Assert.False(screen.Visible);
        // Three more frames have run since the count was five. Errors go on being counted while
        // the screen is dismissed, but the same error does not open it again.
        Assert.Equal(8, error.Count);

        // A different error brings it back.
        _host.Engine.Log.Error("LUA: the beat UpdateBeat failed: Logic/Other.lua:3: boom");
        // No script fails here: the screen takes its entry from the logged text, and the new file
        // and message make it a second one.
        _host.Engine.RunFrame();
        Assert.True(screen.Visible);
        Assert.Equal(2, screen.Errors.Count);
    }

    [Fact]
    public void The_host_frames_key_shows_the_binding_layer_s_frames_and_a_click_on_the_screen_dismisses_it()
    {
        using var screen = new ScriptErrorScreen(_host.Engine);
        BootWithButton(Helper + "Game = {}\nfunction Game.OnInitOK() UpdateBeat:Add(function() helper(nil) end) end");
        // The same listener frame is looked for before and after the key, so this proves that the
        // key and not the error brings it in.
        Assert.DoesNotContain(screen.Lines, l => l.Contains("quillmere/Event.lua", StringComparison.Ordinal));

        _host.Engine.Input.Inject.KeyDown(ScriptErrorScreen.HostFramesKey);
        _host.Engine.RunFrame();
        Assert.True(screen.ShowsHostFrames);
        Assert.Contains(screen.Lines, l => l.Contains("quillmere/Event.lua", StringComparison.Ordinal));

        // The screen's top band, in pointer coordinates from the lower left.
        _host.Engine.Input.Inject.PointerDown(400, 720 - 40);
        _host.Engine.RunFrame();
        Assert.False(screen.Visible);
    }

    [Theory]
    [InlineData("RELOAD: Logic/Game.lua was not reloaded: Logic/Game:3: '=' expected near 'x'", true)]
    [InlineData("Main.lua:4: attempt to call a nil value", true)]
    [InlineData("NET: could not connect to localhost:4300: connection refused", false)]
    [InlineData("SCREENSHOT: could not save '/tmp/a.png': denied", false)]
    public void Host_error_lines_that_name_a_script_are_shown(string line, bool shown)
    {
        using var screen = new ScriptErrorScreen(_host.Engine);
        _host.Engine.Log.Error(line);
        // This names a script too, but only as a warning. It must add nothing, so the count stays
        // at 1 or 0.
        _host.Engine.Log.Warning("Logic/Game.lua:1: a warning is no error");
        _host.Engine.RunFrame();
        Assert.Equal(shown, screen.Visible);
        Assert.Equal(shown ? 1 : 0, screen.Errors.Count);
    }

    [Fact]
    public void A_failed_game_start_is_shown_once_and_the_start_is_not_run_again()
    {
        using var screen = new ScriptErrorScreen(_host.Engine);
        // Main logs a line before it fails, which lets the test count how often the start ran; the
        // failing access is on the file's second line.
        _host.WriteScripts(("Main.lua", "starts = (starts or 0) + 1\nfunction Main() Engine.Log.Info('Main ran') local t = nil return t.x end"));
        AppConst.UpdateMode = false;
        _host.LoadBootScene("GameManager", "Boot");
        // Well past the update flow's one-second wait, after which it used to start the game again.
        for (var i = 0; i < 100; i++) _host.Engine.RunFrame();

        Assert.Single(_host.Lines(LogLevel.Information), l => l == "Main ran");
        var error = Assert.Single(screen.Errors);
        Assert.Equal("the game start", error.Callback);
        Assert.Equal("Main.lua:2", error.Location);
        // The failure is kept in GameManager.StartError and shown on the screen, and is not logged
        // as an exception as well.
        Assert.Empty(_host.Lines(LogLevel.Exception));
        Assert.NotNull(GameManager.StartError);
    }

    /// <summary>
    /// Scripts and UpdateMode are set before the boot scene loads, because the start reads them.
    /// The game itself starts in the first frame, at the end of this method, so that frame already
    /// counts as one when a test adds up failures.
    /// </summary>
    private (Quillmere.Lua.LuaState, UiEventSystem, UiRect) BootWithButton(string game)
    {
        _host.WriteScripts(("Logic/Game.lua", game), ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        AppConst.UpdateMode = false;
        _host.LoadBootScene("GameManager", "Boot");
        // The button exists before the game starts, as one from the boot scene would.
        var events = _host.Engine.Scene.CreateObject("EventSystem").AddComponent<UiEventSystem>();
        var canvas = _host.Engine.Scene.CreateObject("Canvas").AddComponent<UiCanvas>();
        // Matches the size given to the host, so canvas units and pointer pixels agree and Click's
        // position falls on the button placed at 0, 0.
        canvas.ReferenceResolution = new System.Numerics.Vector2(1280, 720);
        var rect = canvas.Owner.GetComponent<UiRect>()!;
        _host.AddButton(rect, "Play", 0, 0);
        _host.Engine.RunFrame();
        return (AppFacade.Instance.GetManager<LuaManager>("LuaManager")!.lua!, events, rect);
    }

    private void Click()
    {
        // Press and release need a frame between them to be seen as two events. The release is
        // only queued, so the caller has to run another frame before the click takes effect.
        _host.Engine.Input.Inject.PointerDown(20, 10);
        _host.Engine.RunFrame();
        _host.Engine.Input.Inject.PointerUp(20, 10);
    }
}
