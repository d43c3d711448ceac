/*
 * Packs a small game that spends nearly all its script time in one Lua function, runs it headless
 * with --profile-out and checks the written stacks. Content builds and packs the game below _root,
 * and each test then runs the player once and reads the exit code, the output and, after a
 * successful run, the profile file. The second test gives a path that cannot be created and
 * expects the wrong-arguments code 2.
 */
namespace Quillmere.Player.Tests;

/// <summary>The profiler of a game run: the flame-graph file of --profile-out and the panel of --profile.</summary>
public sealed class ProfilerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qm-profile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private const string BootScene =
        """
        { "name": "boot", "objects": [ { "name": "GameManager" }, { "name": "Boot", "components": [ { "type": "Quillmere.Main" } ] } ] }
        """;

    // Every frame: one hot function, two light ones, and the host's own work between the frames.
    private const string Game =
        """
        Game = {}
        function Game.Hot()
          local s = 0
          for i = 1, 300000 do s = s + math.sin(i) end
          return s
        end
        function Game.Light()
          local s = 0
          for i = 1, 3000 do s = s + i end
          return s
        end
        function Game.Label()
          return tostring(Game.Light())
        end
        function Game.OnInitOK()
          UpdateBeat:Add(function()
            Game.Hot()
            Game.Label()
          end)
        end
        """;

    /// <summary>
    /// Creating lua/Logic also creates the folders above it, so the files at the source root can be
    /// written next. Main and Network hold only empty functions and add next to nothing to the
    /// profile.
    /// </summary>
    private string Content()
    {
        var source = Path.Combine(_root, "source");
        Directory.CreateDirectory(Path.Combine(source, "lua", "Logic"));
        File.WriteAllText(Path.Combine(source, "boot.scene.json"), BootScene);
        File.WriteAllText(Path.Combine(source, "quillmere.json"), "{ \"updateMode\": false }");
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), "function Main() end\n");
        File.WriteAllText(Path.Combine(source, "lua", "Logic", "Game.lua"), Game);
        File.WriteAllText(Path.Combine(source, "lua", "Logic", "Network.lua"), "Network = {}\nfunction Network.Start() end\nfunction Network.Unload() end\n");
        return PlayerProcess.Pack(source, Path.Combine(_root, "StreamingAssets"));
    }

    [Fact]
    public void The_collapsed_stacks_of_a_run_put_the_hot_function_first_root_first_with_their_samples()
    {
        var content = Content();
        // The "profile" folder does not exist yet; the player has to create it.
        var output = Path.Combine(_root, "profile", "run.folded");
        // Over 200 frames Game.Hot runs 200 x 300,000 = 60 million loop steps against 600,000 in
        // Game.Light, so the hot function should dominate clearly.
        var result = PlayerProcess.Run(["--headless", "--frames", "200", "--fixed-frame-time", "0.02", "--data", Path.Combine(_root, "data"), "--content", content,
            "--profile-out", output, "--log-level", "info"]);

        Assert.True(result.ExitCode == 0, result.Error);
        var lines = File.ReadAllLines(output);
        Assert.NotEmpty(lines);
        // The collapsed-stack format: frames root first, joined by ';', then a space and the samples.
        foreach (var line in lines) Assert.Matches(@"^[^;\s][^;]*(;[^;]+)* [1-9][0-9]*$", line);
        var first = lines[0].Split(' ');
        // Root first means that the leaf, the function being sampled, comes last, while the event
        // code that calls the listener comes first.
        Assert.EndsWith(";Logic/Game:Hot", first[0]);
        Assert.StartsWith("quillmere/Event.lua:", first[0]);
        // The count follows the last space, so "a;b 12" gives 12 even if a frame name contained a
        // space.
        var counts = lines.Select(l => long.Parse(l[(l.LastIndexOf(' ') + 1)..])).ToList();
        // Sorting the counts must change nothing, which means the file is already in descending
        // order; ties are allowed.
        Assert.Equal(counts.OrderByDescending(c => c), counts);
        // The hot function holds most of the samples, wherever it was sampled.
        var hot = lines.Where(l => l.Contains("Logic/Game:Hot", StringComparison.Ordinal)).Sum(l => long.Parse(l[(l.LastIndexOf(' ') + 1)..]));
        // Doubling avoids a division: 60 of 100 samples passes as 120 > 100, while exactly half
        // fails.
        Assert.True(hot * 2 > counts.Sum(), hot + " of " + counts.Sum() + " samples in Game.Hot:\n" + string.Join("\n", lines));
        Assert.Contains("PROFILER: wrote " + lines.Length + " sampled stacks to '" + output + "'", result.Out + result.Error);
    }

    [Fact]
    public void A_profile_file_that_cannot_be_written_is_refused_before_the_run()
    {
        var content = Content();
        // An ordinary file stands where a folder is needed, so creating run.folded below it fails
        // whatever the user's permissions are.
        var blocker = Path.Combine(_root, "blocker");
        File.WriteAllText(blocker, "");
        var result = PlayerProcess.Run(["--headless", "--frames", "5", "--data", Path.Combine(_root, "data"), "--content", content, "--profile-out", Path.Combine(blocker, "run.folded")]);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("quillmere: --profile-out cannot write '" + Path.Combine(blocker, "run.folded") + "'", result.Error);
    }
}
