/*
 * Feeds the player timed input from a replay file and checks that the file's end line stops the
 * run, and that a faulty or missing file is refused with code 2 and a message naming the file and,
 * for a bad line, its number.
 */
namespace Quillmere.Player.Tests;

public sealed class ReplayOptionTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "qm-replay-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Created up front because WriteReplay needs the folder and Dispose deletes it without
    /// checking that it exists.
    /// </summary>
    public ReplayOptionTests() => Directory.CreateDirectory(_data);

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private string WriteReplay(string text)
    {
        var path = Path.Combine(_data, "run.replay");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_headless_run_plays_the_replay_and_its_end_line_stops_the_run()
    {
        var replay = WriteReplay("# tap, back, type, stop\n0.04 down 100 100\n0.06 up 100 100\n0.10 key Escape\n0.12 text hi\n0.20 end\n");

        var result = PlayerProcess.Run(["--headless", "--log-level", "info", "--fixed-frame-time", "0.02", "--replay", replay, "--data", _data, "--content", PlayerProcess.DemoContent]);

        Assert.True(result.ExitCode == 0, result.Error);
        // Down, up, key and text make the 4 events; the comment line and the end line are not
        // counted.
        Assert.Contains("REPLAY: playing '" + replay + "', 4 events, ending the run at 0.2 s", result.Out);
        // No --frames is given, so the end line sets the length: 0.20 s at 0.02 s a frame is ten
        // steps, and 11 frames are expected.
        Assert.Contains("APP: stopped after 11 frames", result.Out);
    }

    [Theory]
    [InlineData("0.10 down 1 2\n0.20 wiggle\n", " line 2: unknown command 'wiggle'")]
    [InlineData("0.10 key Hyper\n", " line 1: unknown key 'Hyper'")]
    [InlineData(null, ": cannot be read")]
    public void A_wrong_replay_file_exits_with_the_wrong_arguments_code_and_names_the_line(string? text, string message)
    {
        // A null text leaves the file unwritten, which tests the unreadable case.
        var replay = text != null ? WriteReplay(text) : Path.Combine(_data, "missing.replay");

        var result = PlayerProcess.Run(["--headless", "--frames", "3", "--replay", replay, "--data", _data, "--content", PlayerProcess.DemoContent]);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("REPLAY: '" + replay + "'" + message, result.Error);
    }
}
