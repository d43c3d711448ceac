/*
 * Runs the player's "new" and "run" commands on temporary folders and checks exit codes, messages
 * and what is left on disk. The first test makes a game and runs it twice with one cache; the
 * other two give folders the commands must refuse.
 */
namespace Quillmere.Player.Tests.Dev;

public sealed class DevCommandTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qm-devcmd-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder exists only once a test or the player has created it.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_new_game_runs_from_its_source_folder_and_an_unchanged_one_is_not_packed_again()
    {
        var game = Path.Combine(_root, "game");
        var made = PlayerProcess.Run(["new", game]);
        Assert.Equal(0, made.ExitCode);
        Assert.Contains("lua/Logic/Game.lua", made.Out);

        // Both runs share these arguments, and so the cache folder, which is how the second can
        // find the package of the first unchanged.
        string[] run = ["run", game, "--cache", Path.Combine(_root, "cache"), "--headless", "--frames", "20", "--fixed-frame-time", "0.02", "--log-level", "info"];
        var first = PlayerProcess.Run(run);
        Assert.True(first.ExitCode == 0, first.Out + first.Error);
        Assert.Contains("1 packages written, 0 unchanged", first.Out);
        Assert.Contains("Main: the game starts", first.Out);
        Assert.Contains("RUN: watching", first.Out);

        var second = PlayerProcess.Run(run);
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("0 packages written, 1 unchanged", second.Out);
    }

    [Fact]
    public void New_refuses_a_folder_that_holds_files()
    {
        Directory.CreateDirectory(_root);
        File.WriteAllText(Path.Combine(_root, "notes.txt"), "mine");
        var made = PlayerProcess.Run(["new", _root]);
        Assert.Equal(2, made.ExitCode);
        Assert.Contains("is not a new or empty folder", made.Error);
        // Compares the full listing, so a refusal that still wrote a file would fail.
        Assert.Equal(["notes.txt"], Directory.GetFileSystemEntries(_root).Select(Path.GetFileName));
    }

    [Fact]
    public void Run_of_a_folder_without_a_boot_scene_says_what_is_missing()
    {
        Directory.CreateDirectory(_root);
        var result = PlayerProcess.Run(["run", _root, "--cache", Path.Combine(_root, "cache"), "--headless", "--frames", "1"]);
        // Exit code 3 for a folder without a boot scene, unlike the 2 for a refused "new".
        Assert.Equal(3, result.ExitCode);
        Assert.Contains("has no boot.scene.json", result.Error);
        Assert.Contains("quillmere new DIR", result.Error);
    }
}
