/*
 * Packs small games with deliberate Lua faults or broken boot scenes, runs the player on them and
 * checks the exit code, the error lines and the error screen. Content writes the source tree below
 * _root and packs it, while Game supplies a script whose helper fails and whose OnInitOK installs
 * the trigger a case asks for. A fault during the start ends with code 8, a fault in a callback
 * leaves the code at 0, and an unusable boot scene gives 3. The window tests need a display and
 * judge the screenshot by counting coloured pixels.
 */
using Raylib_cs;

namespace Quillmere.Player.Tests;

/// <summary>Script errors as a game developer meets them: a failed start, errors per frame and in a click handler, a broken boot scene.</summary>
public sealed class ScriptErrorTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qm-errors-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Game.Button looks up 'Canvas' by name and parents its button to it, so that name must stay
    /// in step with the script.
    /// </summary>
    private const string BootScene =
        """
        { "name": "boot", "objects": [
          { "name": "GameManager" },
          { "name": "Boot", "components": [ { "type": "Quillmere.Main" } ] },
          { "name": "Canvas", "layer": 5, "components": [ { "type": "UiCanvas", "fields": { "referenceResolution": [1280, 720] } } ] },
          { "name": "EventSystem", "components": [ { "type": "UiEventSystem" } ] } ] }
        """;

    private const string Network = "Network = {}\nfunction Network.Start() end\nfunction Network.Unload() end\n";

    // Logic/Game.lua: a helper failing on line 2; OnInitOK on line 5 installs what the case names.
    private static string Game(string install) =>
        "local function helper(t)\n  return t.x\nend\nGame = {}\nfunction Game.OnInitOK()\n" + install + "\nend\n" +
        "function Game.Button()\n" +
        "  local obj = Engine.SceneObject.New('PlayButton')\n" +
        "  obj.transform:SetParent(Engine.SceneObject.Find('Canvas').transform, false)\n" +
        "  local rect = obj:AddComponent('UiRect')\n" +
        "  rect.anchorMin = Vector2.New(0, 0) rect.anchorMax = Vector2.New(0, 0) rect.pivot = Vector2.New(0, 0)\n" +
        "  rect.size = Vector2.New(200, 100)\n" +
        "  obj:AddComponent('UiImage')\n" +
        "  return obj:AddComponent('UiButton')\n" +
        "end\n";

    /// <summary>
    /// The scripts are written unchanged, so line numbers in error messages count from the first
    /// line of the given text. A test may replace the boot scene; the others use the one that
    /// works.
    /// </summary>
    private string Content(string main, string game, string boot = BootScene)
    {
        var source = Path.Combine(_root, "source");
        Directory.CreateDirectory(Path.Combine(source, "lua", "Logic"));
        File.WriteAllText(Path.Combine(source, "boot.scene.json"), boot);
        File.WriteAllText(Path.Combine(source, "quillmere.json"), "{ \"updateMode\": false }");
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), main);
        File.WriteAllText(Path.Combine(source, "lua", "Logic", "Game.lua"), game);
        File.WriteAllText(Path.Combine(source, "lua", "Logic", "Network.lua"), Network);
        return PlayerProcess.Pack(source, Path.Combine(_root, "StreamingAssets"));
    }

    private string Data => Path.Combine(_root, "data");

    private const string FailingMain = "function Main()\n  print('Main ran')\n  local t = nil\n  return t.x\nend\n";

    [Fact]
    public void A_failed_start_runs_Main_once_says_so_first_and_exits_8_at_once_without_a_window()
    {
        var content = Content(FailingMain, Game(""));
        // Past the update flow's one-second wait, after which the start used to run again.
        var result = PlayerProcess.Run(["--headless", "--frames", "150", "--fixed-frame-time", "0.02", "--data", Data, "--content", content]);

        // The code is 8 although the run allows 150 frames, or 3 s at 0.02 s a frame.
        Assert.Equal(8, result.ExitCode);
        // Assert.Single fails on none as well as on two, so Main must have run exactly once.
        Assert.Single(result.Out.Split('\n', StringSplitOptions.TrimEntries), l => l == "Main ran");
        var errors = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Index 0 requires the script error to be the very first line on the error stream, ahead
        // of the player's own summary.
        Assert.StartsWith("error: LUA: the game start failed: Main.lua:4: attempt to index local 't' (a nil value)", errors[0]);
        // Index 2 is the first traceback entry, after the message and the traceback heading.
        // Contains is used because these lines keep their indentation.
        Assert.Contains("Main.lua:4: in function", errors[2]);
        Assert.Contains("quillmere: the game did not start: Main.lua:4:", result.Error);
        Assert.DoesNotContain("exception:", result.Error);
        // The developer should see Lua positions only, without .NET stack frames.
        Assert.DoesNotContain("   at Quillmere", result.Error);
    }

    /// <summary>
    /// Each row holds a label for failure messages, the Lua that OnInitOK runs, and the callback
    /// name the error must carry. The first fails by itself on a frame; the other three fail only
    /// when the button is clicked.
    /// </summary>
    public static TheoryData<string, string, string> Callbacks => new()
    {
        { "per frame", "UpdateBeat:Add(function() helper(nil) end)", "a listener of UpdateBeat" },
        { "click", "Game.Button().clicked:Add(function() helper(nil) end)", "the script callback UiButton.clicked of 'PlayButton'" },
        { "relay", "EventTriggerListener.Get(Game.Button().owner).onClick = function(go) helper(nil) end", "the script callback EventTriggerListener.VoidDelegate of 'PlayButton'" },
        { "behaviour click", "local b = Game.Button() b.owner:AddComponent('Quillmere.LuaBehaviour'):AddClick(b.owner, function(go) helper(nil) end)", "the script callback LuaBehaviour.AddClick handler of 'PlayButton'" },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void An_error_in_a_callback_names_it_its_object_and_the_helper_with_lines(string kind, string install, string callback)
    {
        var content = Content("function Main() end", Game(install));
        var replay = Path.Combine(_root, "click.txt");
        // Press and release at 50 50 make one click on the 200 by 100 button placed at the canvas
        // corner. The end at 0.30 leaves several frames after the release for the handler to run.
        File.WriteAllText(replay, "0.10 down 50 50\n0.15 up 50 50\n0.30 end\n");
        var result = PlayerProcess.Run(["--headless", "--fixed-frame-time", "0.02", "--replay", replay, "--data", Data, "--content", content]);

        // An error in a callback is reported but does not end the run or change its exit code.
        Assert.True(result.ExitCode == 0, kind + ": " + result.Error);
        // Trimming removes the indentation of the traceback lines, so they can be compared exactly
        // below.
        var lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The per-frame listener may fail many times; the first report is enough, and its
        // traceback follows directly after it.
        var at = Array.FindIndex(lines, l => l.StartsWith("error: LUA: " + callback + " failed: Logic/Game:2: attempt to index local 't' (a nil value)", StringComparison.Ordinal));
        Assert.True(at >= 0, kind + ": " + result.Error);
        Assert.Equal("stack traceback:", lines[at + 1]);
        Assert.Equal("Logic/Game:2: in function 'helper'", lines[at + 2]);
        Assert.StartsWith("Logic/Game:", lines[at + 3]);
        Assert.DoesNotContain("exception:", result.Error);
    }

    /// <summary>
    /// Each scene lacks one of the two things a start needs: the first has no Quillmere.Main
    /// component, the second no GameManager object.
    /// </summary>
    public static TheoryData<string, string> BrokenBootScenes => new()
    {
        { """{ "name": "boot", "objects": [ { "name": "GameManager" } ] }""", "has no object with the boot component" },
        { """{ "name": "boot", "objects": [ { "name": "Boot", "components": [ { "type": "Quillmere.Main" } ] } ] }""", "has no object named 'GameManager'" },
    };

    [Theory]
    [MemberData(nameof(BrokenBootScenes))]
    public void A_boot_scene_that_cannot_start_a_game_is_refused(string boot, string message)
    {
        var content = Content("function Main() end", Game(""), boot);
        var result = PlayerProcess.Run(["--headless", "--frames", "5", "--data", Data, "--content", content]);
        // The same code as for a missing content folder: the content is at fault, not the script.
        Assert.Equal(3, result.ExitCode);
        Assert.Contains(message, result.Error);
    }

    [Fact]
    public void A_failed_start_shows_the_error_screen_in_the_window()
    {
        RequireDisplay();
        var content = Content(FailingMain, Game(""));
        var png = Path.Combine(_root, "start.png");
        var result = PlayerProcess.Run(["--frames", "5", "--data", Data, "--content", content, "--screenshot", png]);

        // Even with a window the failed start keeps code 8, and the screenshot must still have
        // been written.
        Assert.True(result.ExitCode == 8, result.Error);
        AssertErrorScreen(png);
    }

    [Fact]
    public void A_click_handler_error_shows_the_error_screen_in_the_window()
    {
        RequireDisplay();
        // Uses the same failing click as the "click" row above, this time to see what the window
        // shows.
        var content = Content("function Main() end", Game("Game.Button().clicked:Add(function() helper(nil) end)"));
        var replay = Path.Combine(_root, "click.txt");
        File.WriteAllText(replay, "0.10 down 50 50\n0.15 up 50 50\n0.30 end\n");
        var png = Path.Combine(_root, "click.png");
        var result = PlayerProcess.Run(["--fixed-frame-time", "0.02", "--replay", replay, "--data", Data, "--content", content, "--screenshot", png]);

        // The error screen appears without turning the run into a failure.
        Assert.True(result.ExitCode == 0, result.Error);
        AssertErrorScreen(png);
    }

    /// <summary>
    /// Fails the test, rather than skipping it, when DISPLAY is unset or empty.
    /// </summary>
    private static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "this test opens a window: run the tests under xvfb-run (scripts/test.sh does)");

    // The screen's dark red band across the top, its yellow file-and-line row, and white message text under it.
    private static void AssertErrorScreen(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            // Raylib's LoadImage returns an empty image of width 0 when it cannot read the file,
            // so this also catches a missing screenshot.
            Assert.True(image.Width == 1280, "the screenshot was not written: " + png);
            // This point lies right of and below both text areas counted next, so it shows the
            // background and not a letter.
            var band = Raylib.GetImageColor(image, 900, 120);
            // The lower bound on red rejects a plain black screen, and the upper bounds reject
            // anything bright.
            Assert.True(band.R is >= 12 and <= 40 && band.G < 15 && band.B < 20, "no error screen at (900, 120): " + band.R + "," + band.G + "," + band.B);
            // The limit on blue separates yellow from white, which would pass the other two. The
            // area holds 166 x 22 = 3,652 pixels, of which more than 40 must match.
            Assert.True(Count(image, 34, 60, 200, 82, c => c.R > 200 && c.G > 150 && c.B < 120) > 40, "no yellow file and line row");
            Assert.True(Count(image, 34, 84, 400, 106, c => c.R > 200 && c.G > 200 && c.B > 200) > 80, "no message row");
        }
        finally
        {
            // The pixels lie in native memory that the garbage collector does not free, so they
            // are released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The right and lower bounds are exclusive: x from 34 to 200 covers 166 columns. An empty
    /// range gives 0.
    /// </summary>
    private static int Count(Image image, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (match(Raylib.GetImageColor(image, x, y))) n++;
        return n;
    }
}
