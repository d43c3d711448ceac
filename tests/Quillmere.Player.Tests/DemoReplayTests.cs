/*
 * Plays the demo with and without a recorded click and compares the log and the caption's colour
 * in the two screenshots. Run starts the player with a fixed frame time, requires exit code 0 and
 * counts the green pixels where the caption stands. The run without the replay is the baseline,
 * which shows that the green comes from the click.
 */
using Raylib_cs;

namespace Quillmere.Player.Tests;

/// <summary>The demo's own replay clicks its button; the screenshot shows the caption the click wrote.</summary>
public sealed class DemoReplayTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "qm-demo-replay-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Created up front, so Dispose finds a folder to delete even when a run fails early.
    /// </summary>
    public DemoReplayTests() => Directory.CreateDirectory(_data);

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private (PlayerProcess.Result Result, int Green) Run(bool withReplay)
    {
        var shot = Path.Combine(_data, withReplay ? "clicked.png" : "plain.png");
        List<string> args = ["--headless", "--fixed-frame-time", "0.02", "--data", _data, "--content", PlayerProcess.DemoContent, "--screenshot", shot];
        // The replay run gets no frame count; the plain one stops after 101 frames, which is 2.02
        // s of game time at 0.02 s a frame.
        args.AddRange(withReplay
            ? ["--replay", Path.Combine(PlayerProcess.RepoRoot, "samples", "demo", "replay", "click-button.txt")]
            : ["--frames", "101"]);
        var result = PlayerProcess.Run([.. args]);
        Assert.True(result.ExitCode == 0, result.Error + result.Out);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The caption sits at 830..1220 × 140..180 from the top of the 1280 × 720 window; a click turns it green.
            var green = 0;
            for (var y = 140; y < 180; y++)
            {
                for (var x = 830; x < 1220; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Counts (100, 230, 100) but not white or yellow, whose red is too high.
                    if (c.G > 200 && c.R < 160 && c.B < 160) green++;
                }
            }
            return (result, green);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_replay_clicks_the_button_and_the_changed_caption_shows()
    {
        var (clicked, green) = Run(withReplay: true);
        Assert.Contains("Game: the button was clicked 1 times", clicked.Out);
        Assert.True(green > 200, "too little green ink where the changed caption should be: " + green);

        var (plain, before) = Run(withReplay: false);
        Assert.DoesNotContain("the button was clicked", plain.Out);
        // Must be exactly zero: green already in the scene would make the count above prove
        // nothing.
        Assert.Equal(0, before);
    }
}
