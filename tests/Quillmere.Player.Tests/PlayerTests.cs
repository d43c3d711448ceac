/*
 * Starts the built player as a separate process and checks its exit code and printed lines for
 * normal runs, refused arguments, unusable content, a missing native library and screenshots. Each
 * test calls PlayerProcess.Run, which blocks until the process has ended, and then asserts on the
 * returned Result. The packed demo is shared by the whole test run, so tests that need other
 * content build or copy it below _data instead of changing the demo. The expected exit codes are 2
 * for wrong arguments, 3 for unusable content, 4 for the missing Lua library and 8 for a game that
 * did not start.
 */
using Raylib_cs;

namespace Quillmere.Player.Tests;

public sealed class PlayerTests : IDisposable
{
    /// <summary>
    /// Only names the folder; a test or the player creates it when needed. xUnit makes a new
    /// instance for each test case, so no two cases share it.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "qm-player-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some cases end before anything creates the folder, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Compared as a whole sequence, so the order counts as much as the names. The quoted name and
    /// the type in parentheses can differ, as with 'TimeManager' (TimerManager).
    /// </summary>
    private static readonly string[] ManagerLines =
    [
        "FACADE: added manager 'LuaManager' (LuaManager)",
        "FACADE: added manager 'PanelManager' (PanelManager)",
        "FACADE: added manager 'SoundManager' (SoundManager)",
        "FACADE: added manager 'TimeManager' (TimerManager)",
        "FACADE: added manager 'NetworkManager' (NetworkManager)",
        "FACADE: added manager 'ResourceManager' (ResourceManager)",
        "FACADE: added manager 'ThreadManager' (ThreadManager)",
        "FACADE: added manager 'HttpManager' (HttpManager)",
        "FACADE: added manager 'GameManager' (GameManager)",
        "FACADE: added manager 'update' (UpdateManager)",
        "FACADE: added manager 'LuaCallManager' (LuaCallJavaObjManager)",
    ];

    [Fact]
    public void A_headless_run_of_the_demo_boots_and_exits_zero()
    {
        var result = PlayerProcess.Run(["--headless", "--log-level", "debug", "--frames", "10", "--data", _data, "--content", PlayerProcess.DemoContent]);

        // Assert.True, unlike Assert.Equal, takes a message, so a failure shows what the player
        // wrote to its error stream.
        Assert.True(result.ExitCode == 0, result.Error);
        var lines = result.Out.Split('\n', StringSplitOptions.TrimEntries);
        // Matches a whole trimmed line; IndexOf gives -1 when there is none, which the next
        // assertion turns into a failure showing the output.
        var start = Array.IndexOf(lines, "start");
        Assert.True(start >= 0, result.Out);
        // An extra, missing or reordered FACADE line after "start" fails here; lines before
        // "start" are not looked at.
        Assert.Equal(ManagerLines, lines.Skip(start + 1).Where(l => l.StartsWith("FACADE: ")));
        Assert.Contains("APP: stopped after 10 frames", result.Out);
        Assert.DoesNotContain("exception:", result.Error);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, 2, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, 2, "--frames needs a whole number of at least 1")]
    [InlineData(new[] { "--platform", "ios" }, 2, "--platform must be desktop or android")]
    [InlineData(new[] { "--bogus" }, 2, "unknown option '--bogus'")]
    [InlineData(new[] { "--network", "lan" }, 2, "--network must be wifi, mobile or none, not 'lan'")]
    [InlineData(new[] { "--screenshot-frame", "3" }, 2, "--screenshot-frame needs --screenshot FILE")]
    [InlineData(new[] { "--content", "/nonexistent/content" }, 3, "the content folder '/nonexistent/content' does not exist")]
    public void A_run_that_cannot_start_says_why_and_exits_non_zero(string[] args, int code, string message)
    {
        // Prepending keeps the case's own arguments last, so a lone "--frames" really has no value
        // after it.
        var result = PlayerProcess.Run(args.Prepend("--headless"));
        Assert.Equal(code, result.ExitCode);
        Assert.Contains(message, result.Error);
    }

    [Fact]
    public void A_content_folder_without_a_boot_scene_is_refused()
    {
        // The folder has to exist but stay empty: a missing one is refused with the same code 3
        // and a different message.
        Directory.CreateDirectory(_data);
        var result = PlayerProcess.Run(["--headless", "--content", _data]);
        Assert.Equal(3, result.ExitCode);
        Assert.Contains("has no boot scene 'boot.scene.json'", result.Error);
    }

    [Fact]
    public void The_demo_scripts_run_and_shut_down_cleanly()
    {
        var result = PlayerProcess.Run(["--headless", "--log-level", "debug", "--frames", "5", "--data", _data, "--content", PlayerProcess.DemoContent]);

        Assert.True(result.ExitCode == 0, result.Error);
        var lines = result.Out.Split('\n', StringSplitOptions.TrimEntries);
        string[] expected = ["Network.Start", "Game.OnInitOK: the demo's label and screen are up", "APP: stopped after 5 frames", "Network.Unload", "~GameManager was destroyed"];
        // The filter drops other lines but keeps repeats and output order, so equality proves that
        // each expected line appears exactly once and in this order, with Network.Unload after the
        // stop message and before the destruction of GameManager.
        Assert.Equal(expected, lines.Where(expected.Contains));
    }

    [Theory]
    [InlineData("mygame")]
    [InlineData("StreamingAssets")]
    public void A_content_folder_of_any_name_runs_and_is_the_data_folder(string name)
    {
        var content = Path.Combine(_data, "app", name);
        CopyFolder(PlayerProcess.DemoContent, content);

        // Settings and content get separate folders so that the log line checked below can tell
        // the two paths apart.
        var result = PlayerProcess.Run(["--headless", "--frames", "5", "--log-level", "info", "--data", Path.Combine(_data, "settings"), "--content", content]);

        Assert.True(result.ExitCode == 0, result.Error);
        Assert.Contains("Game.OnInitOK: the demo's label and screen are up", result.Out);
        Assert.Contains("data folder '" + content + "', settings in '" + Path.Combine(_data, "settings") + "'", result.Out);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // File.Copy without overwrite throws when the target exists, so the destination must not
        // already hold these files.
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.GetDirectories(from)) CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }

    [Fact]
    public void Content_without_its_entry_script_exits_non_zero()
    {
        var content = Path.Combine(_data, "content");
        Directory.CreateDirectory(content);
        // Built by hand instead of packed: the boot scene is there, so the run gets past the check
        // that gives code 3, and fails with 8 only when Main.lua is opened.
        File.Copy(Path.Combine(PlayerProcess.DemoContent, "boot.scene.json"), Path.Combine(content, "boot.scene.json"));
        File.WriteAllText(Path.Combine(content, "quillmere.json"), "{\"updateMode\": false}");

        var result = PlayerProcess.Run(["--headless", "--frames", "2", "--data", _data, "--content", content]);

        Assert.Equal(8, result.ExitCode);
        Assert.Contains("the game did not start: cannot open Main.lua: No such file or directory", result.Error);
    }

    [Fact]
    public void A_missing_luajit_library_names_the_package_to_install()
    {
        // The variable is set only in the child's environment, so other tests in this process
        // still load the real library.
        var result = PlayerProcess.Run(
            ["--headless", "--frames", "1", "--data", _data, "--content", PlayerProcess.DemoContent],
            new Dictionary<string, string> { ["QUILLMERE_LUAJIT"] = "libluajit-not-here.so.9" });
        Assert.Equal(4, result.ExitCode);
        Assert.Contains("'libluajit-not-here.so.9' could not be loaded", result.Error);
        Assert.Contains("libluajit-5.1-2", result.Error);
    }

    [Fact]
    public void A_headless_screenshot_shows_the_chinese_banner()
    {
        // Nothing here creates "shots", so the player has to make the screenshot's folder itself.
        var png = Path.Combine(_data, "shots", "headless.png");
        var result = PlayerProcess.Run(["--headless", "--log-level", "info", "--frames", "3", "--data", _data, "--content", PlayerProcess.DemoContent, "--screenshot", png, "--screenshot-frame", "1"]);

        Assert.True(result.ExitCode == 0, result.Error);
        Assert.Contains("SCREENSHOT: saved '" + png + "' at frame 1", result.Out);
        BannerAssert.ChineseBannerIsDrawn(png);
    }

    [Fact]
    public void A_window_screenshot_under_a_virtual_screen_shows_the_chinese_banner()
    {
        // Checked first so that a machine without a display fails with this hint instead of an
        // error from the player.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "this test opens a window: run the tests under xvfb-run (scripts/test.sh does)");
        var png = Path.Combine(_data, "window.png");
        var result = PlayerProcess.Run(["--log-level", "info", "--frames", "5", "--data", _data, "--content", PlayerProcess.DemoContent, "--screenshot", png, "--width", "1024", "--height", "600"]);

        Assert.True(result.ExitCode == 0, result.Out + result.Error);
        // Shows that the picture came from the window backend, since this run has no --headless.
        Assert.Contains("backend raylib", result.Out);
        BannerAssert.ChineseBannerIsDrawn(png);
    }

    private static string AppFoldersOf(string folder) => Path.GetFullPath(folder).Replace('\\', '/').TrimEnd('/');
}
