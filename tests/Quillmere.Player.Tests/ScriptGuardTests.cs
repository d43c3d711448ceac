/*
 * Packs small Lua projects whose scripts hang or hoard memory, runs each in a separate headless
 * player process and judges the run from its exit code, output and log. Content writes the source
 * tree and packs it, and Run then plays the packed folder that Content returned. A fault inside
 * the per-frame listener must leave exit code 0 and let later frames print, while an endless loop
 * in Main must end the run with exit code 9.
 */
namespace Quillmere.Player.Tests;

/// <summary>Scripts that never return or take all memory: the run goes on where it can and always ends.</summary>
public sealed class ScriptGuardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the cases of a theory never share this
    /// folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qm-guard-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and the folder exists only once Content has
        // run.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private const string BootScene =
        """
        { "name": "boot", "objects": [ { "name": "GameManager" }, { "name": "Boot", "components": [ { "type": "Quillmere.Main" } ] } ] }
        """;

    private const string Network = "Network = {}\nfunction Network.Start() end\nfunction Network.Unload() end\n";

    // Logic/Game.lua: each frame prints its number, then runs the case's step (on line 6).
    private static string Game(string step) =>
        "Game = {}\nlocal frames = 0\nfunction Game.OnInitOK()\n  UpdateBeat:Add(function()\n    frames = frames + 1 print('frame ' .. frames)\n" + step + "\n  end)\nend\n";

    private string Content(string main, string game, string settings = "{ \"updateMode\": false }")
    {
        var source = Path.Combine(_root, "source");
        Directory.CreateDirectory(Path.Combine(source, "lua", "Logic"));
        File.WriteAllText(Path.Combine(source, "boot.scene.json"), BootScene);
        File.WriteAllText(Path.Combine(source, "quillmere.json"), settings);
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), main);
        File.WriteAllText(Path.Combine(source, "lua", "Logic", "Game.lua"), game);
        File.WriteAllText(Path.Combine(source, "lua", "Logic", "Network.lua"), Network);
        return PlayerProcess.Pack(source, Path.Combine(_root, "StreamingAssets"));
    }

    /// <summary>
    /// The caller must pass the limit that ends a normal run, either --frames or --seconds.
    /// </summary>
    private PlayerProcess.Result Run(string content, params string[] more) =>
        PlayerProcess.Run(["--headless", "--fixed-frame-time", "0.02", "--data", Path.Combine(_root, "data"), "--content", content, .. more]);

    private const string PlainMain = "function Main() end\n";

    /// <summary>
    /// The second case passes no option, so the 1 s in the expected message can only come from
    /// quillmere.json.
    /// </summary>
    public static TheoryData<string, string, string[]> Timeouts => new()
    {
        { "the option", "{ \"updateMode\": false }", ["--script-timeout", "1"] },
        { "the content's setting, as a release has it", "{ \"updateMode\": false, \"scriptTimeoutSeconds\": 1 }", [] },
    };

    [Theory]
    [MemberData(nameof(Timeouts))]
    public void An_update_that_never_returns_is_stopped_with_its_line_and_the_game_goes_on(string kind, string settings, string[] timeout)
    {
        // Turning the compiler off keeps the loop interpreted, where the watchdog's hook can stop
        // it.
        var content = Content(PlainMain, Game("    if frames == 3 then jit.off() while true do end end"), settings);

        var result = Run(content, ["--frames", "10", .. timeout]);

        Assert.True(result.ExitCode == 0, kind + ": " + result.Error);
        Assert.Contains("a listener of UpdateBeat failed: Logic/Game:6: the script ran longer than 1 s without returning and was stopped by the watchdog", result.Error);
        Assert.Contains("Logic/Game:6: in function", result.Error);
        // Printing 10 takes ten calls of the listener, so it stayed registered after being stopped
        // in its third.
        Assert.Contains("frame 10", result.Out);
    }

    public static TheoryData<string, string[]> StuckStarts => new()
    {
        // A loop without calls is compiled, and compiled code never sees the watchdog's hook.
        { "with --script-timeout", ["--frames", "10", "--script-timeout", "1"] },
        { "with --seconds alone, in a packaged run", ["--seconds", "1"] },
    };

    [Theory]
    [MemberData(nameof(StuckStarts))]
    public void A_compiled_loop_in_Main_ends_the_run_with_exit_code_9_and_says_why(string kind, string[] limits)
    {
        var content = Content("function Main()\n  while true do end\nend\n", Game(""));

        var result = Run(content, limits);

        Assert.True(result.ExitCode == 9, kind + ": exit code " + result.ExitCode + "\n" + result.Error);
        // The expected text ends before the duration because only one case passes a script
        // timeout.
        Assert.Contains("LUA: a script call has run for", result.Error);
        Assert.Contains("could not be stopped", result.Error);
        Assert.Contains("ending the run with exit code 9", result.Error);
        // The reason must also have reached the log on disk before the process ended.
        Assert.Contains("could not be stopped", File.ReadAllText(Path.Combine(_root, "data", "quillmere.log")));
    }

    [Fact]
    public void A_script_that_takes_all_memory_fails_with_not_enough_memory_and_the_next_frames_run()
    {
        // Lua keeps one copy of equal strings, so the appended #t makes each one distinct and
        // really uses about 1,000 more bytes. 64 MiB is then full before some 67,000 entries. The
        // table is local, so it can be collected once the call has failed.
        var content = Content(PlainMain, Game("    if frames <= 3 then local t = {} while true do t[#t + 1] = string.rep('x', 1000) .. #t end end"));

        var result = Run(content, "--frames", "20", "--script-memory", "64");

        Assert.True(result.ExitCode == 0, result.Error);
        Assert.Contains("a listener of UpdateBeat failed: not enough memory", result.Error);
        Assert.Contains("memory limit of 64 MiB", result.Error);
        // Split returns one piece more than there are matches: failures in frames 1, 2 and 3 give
        // four pieces, less one is 3. A fourth failure would mean that the memory was not
        // recovered.
        Assert.Equal(3, result.Error.Split("failed: not enough memory").Length - 1);
        Assert.Contains("frame 20", result.Out);
    }
}
