using Raylib_cs;

namespace Quillmere.Player.Tests;

/// <summary>
/// The demo's joystick replay steers the ball on the showcase's first page: the screenshot shows the ball in the
/// field's upper right corner, where a run without the replay leaves it in the middle.
/// </summary>
public sealed class DemoShowcaseTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "qm-demo-showcase-" + Guid.NewGuid().ToString("N"));

    public DemoShowcaseTests() => Directory.CreateDirectory(_data);

    public void Dispose() => Directory.Delete(_data, recursive: true);

    // The replay's last frame is 180 at 0.02 s a frame; the plain run stops at the same frame.
    private (PlayerProcess.Result Result, (double X, double Y, int Count) Ball) Run(bool withReplay)
    {
        var shot = Path.Combine(_data, withReplay ? "steered.png" : "still.png");
        List<string> args = ["--headless", "--fixed-frame-time", "0.02", "--data", Path.Combine(_data, withReplay ? "a" : "b"),
            "--content", PlayerProcess.DemoContent, "--screenshot", shot];
        args.AddRange(withReplay
            ? ["--replay", Path.Combine(PlayerProcess.RepoRoot, "samples", "demo", "replay", "joystick.txt")]
            : ["--frames", "181"]);
        var result = PlayerProcess.Run([.. args]);
        Assert.True(result.ExitCode == 0, result.Error + result.Out);
        Assert.DoesNotContain("exception:", result.Error);
        return (result, Ball(shot));
    }

    // The centre of the ball's orange pixels inside the page view (10..640 × 370..710 from the top left).
    private static (double X, double Y, int Count) Ball(string png)
    {
        Assert.True(File.Exists(png), "no screenshot at " + png);
        var image = Raylib.LoadImage(png);
        try
        {
            double sx = 0, sy = 0;
            var n = 0;
            for (var y = 370; y < 710; y++)
            {
                for (var x = 10; x < 640; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 220 && c.G is > 110 and < 170 && c.B < 80)
                    {
                        sx += x;
                        sy += y;
                        n++;
                    }
                }
            }
            return n == 0 ? (0, 0, 0) : (sx / n, sy / n, n);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_joystick_replay_moves_the_ball_and_the_screenshot_shows_it_moved()
    {
        var (still, start) = Run(withReplay: false);
        Assert.Contains("Showcase: three pages up", still.Out);
        Assert.DoesNotContain("the joystick let go", still.Out);
        // The ball starts in the middle of the field (430, 565 from the top left), 56 pixels across.
        Assert.True(start.Count > 1500, "too few ball pixels without the replay: " + start.Count);
        Assert.InRange(start.X, 420, 440);
        Assert.InRange(start.Y, 555, 575);

        var (steered, end) = Run(withReplay: true);
        Assert.Contains("Showcase: the joystick let go; the ball is at 5.82, 2.62", steered.Out);
        Assert.True(end.Count > 1500, "too few ball pixels after the replay: " + end.Count);
        // Right for a second and a half, then up: the field's upper right corner.
        Assert.True(end.X - start.X > 140, "the ball did not move right on the screen: " + start + " to " + end);
        Assert.True(start.Y - end.Y > 100, "the ball did not move up on the screen: " + start + " to " + end);
    }
}
