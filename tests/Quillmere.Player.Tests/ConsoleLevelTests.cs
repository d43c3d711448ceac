/*
 * Runs the player on a tiny packed game and checks which log lines reach standard output, standard
 * error and the log file. ThreeFileGame writes the sources into a temporary folder, packs them and
 * returns the content path that the runs pass to --content. The game's scripts print and log four
 * known texts, and the tests look for those next to lines the host writes itself. One test pins
 * the default console and the log file, one goes through the four levels, and one passes a level
 * that is refused.
 */
namespace Quillmere.Player.Tests;

/// <summary>The console shows the game's own lines, warnings and errors; --log-level changes that; the log file keeps everything.</summary>
public sealed class ConsoleLevelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row also gets its own folder
    /// name.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qm-console-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The usage-error test never creates the folder, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    // A three-file game: print, Util.Log, Logger.LogWarning and Engine.Log.Info from its scripts.
    private string ThreeFileGame()
    {
        var source = Path.Combine(_root, "source");
        Directory.CreateDirectory(Path.Combine(source, "lua", "Logic"));
        File.WriteAllText(Path.Combine(source, "boot.scene.json"),
            """{ "name": "boot", "objects": [ { "name": "GameManager" }, { "name": "Boot", "components": [ { "type": "Quillmere.Main" } ] } ] }""");
        File.WriteAllText(Path.Combine(source, "quillmere.json"), "{ \"updateMode\": false }");
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), "function Main() print('main', 1) end\n");
        File.WriteAllText(Path.Combine(source, "lua", "Logic", "Game.lua"),
            "Game = {}\nfunction Game.OnInitOK()\n  Quillmere.Util.Log('game ready')\n  Logger.LogWarning('game warns')\n  Engine.Log.Info('engine info from the game')\nend\n");
        File.WriteAllText(Path.Combine(source, "lua", "Logic", "Network.lua"), "Network = {}\nfunction Network.Start() end\nfunction Network.Unload() end\n");
        return PlayerProcess.Pack(source, Path.Combine(_root, "StreamingAssets"));
    }

    /// <summary>
    /// In the order the scripts write them. Lua's print puts a tab between its arguments, so
    /// print('main', 1) gives "main\t1"; the warning is missing because it goes to standard error.
    /// </summary>
    private static readonly string[] GameLines = ["main\t1", "game ready", "engine info from the game"];

    [Fact]
    public void By_default_the_console_shows_only_the_game_s_own_lines_and_its_warnings()
    {
        var data = Path.Combine(_root, "data");
        var result = PlayerProcess.Run(["--headless", "--frames", "3", "--data", data, "--content", ThreeFileGame()]);

        Assert.True(result.ExitCode == 0, result.Error);
        // Compares the whole sequence, so one extra host line or a changed order fails the test.
        Assert.Equal(GameLines, result.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Equal("warning: game warns", result.Error.Trim());

        // The log file keeps the host's lines, with their texts as they are.
        var file = File.ReadAllLines(Path.Combine(data, "quillmere.log"));
        // The file is an array of lines here, so a text must equal a whole line: a level or time
        // put in front of "start" would fail.
        foreach (var line in new[] { "start", "FACADE: added manager 'LuaManager' (LuaManager)", "fileName  Main.lua", "loadFile Assets/Lua/Main.lua.bytes", "main\t1", "game ready", "game warns", "~GameManager was destroyed" })
            Assert.Contains(line, file);
        Assert.Contains(file, l => l.StartsWith("[AddBundle] OK key=textureimage", StringComparison.Ordinal));
    }

    /// <summary>
    /// The flags grow with the level: "warning" adds the game's own lines, "info" the host's
    /// information, "debug" its traces.
    /// </summary>
    [Theory]
    [InlineData("error", false, false, false)]
    [InlineData("warning", true, false, false)]
    [InlineData("info", true, true, false)]
    [InlineData("debug", true, true, true)]
    public void The_log_level_chooses_what_the_console_shows(string level, bool game, bool hostInfo, bool hostTrace)
    {
        var result = PlayerProcess.Run(["--headless", "--frames", "3", "--log-level", level, "--data", Path.Combine(_root, "data"), "--content", ThreeFileGame()]);

        Assert.True(result.ExitCode == 0, result.Error);
        // The plain "game ready" shares its flag with the warning: at "error" both are hidden,
        // from "warning" on both show.
        Assert.Equal(game, result.Out.Contains("game ready", StringComparison.Ordinal));
        Assert.Equal(game, result.Error.Contains("warning: game warns", StringComparison.Ordinal));
        Assert.Equal(hostInfo, result.Out.Contains("APP: stopped after 3 frames", StringComparison.Ordinal));
        Assert.Equal(hostTrace, result.Out.Contains("FACADE: added manager", StringComparison.Ordinal));
        Assert.Equal(hostTrace, result.Out.Contains("fileName  Main.lua", StringComparison.Ordinal));
    }

    [Fact]
    public void A_wrong_log_level_is_a_usage_error()
    {
        var result = PlayerProcess.Run(["--headless", "--log-level", "loud"]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--log-level must be error, warning, info or debug, not 'loud'", result.Error);
    }
}
