using Raylib_cs;

namespace Quillmere.Player.Tests;

/// <summary>
/// The demo's joystick replay steers the ball on the showcase's first page: the screenshot shows the ball in the
/// field's upper right corner, where a run without the replay leaves it in the middle. The tour replay shows the
/// skeleton on the fourth page, and its skin button changes the skeleton's colours.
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

    // The tour replay up to a frame, with a screenshot of it.
    private (PlayerProcess.Result Result, string Shot) Tour(int frame)
    {
        var shot = Path.Combine(_data, "tour-" + frame + ".png");
        var result = PlayerProcess.Run(["--headless", "--fixed-frame-time", "0.02", "--data", Path.Combine(_data, "tour-" + frame),
            "--content", PlayerProcess.DemoContent, "--replay", Path.Combine(PlayerProcess.RepoRoot, "samples", "demo", "replay", "pages.txt"),
            "--screenshot", shot, "--screenshot-frame", frame.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", (frame + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        Assert.True(result.ExitCode == 0, result.Error + result.Out);
        Assert.DoesNotContain("exception:", result.Error);
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        return (result, shot);
    }

    // Pixels of the hero on page 4 (it stands at 470, 676 from the top left, about 110 wide and 215 tall): its red
    // or blue clothes, and its face, which both skins share.
    private static (int Red, int Blue, int Face) Hero(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            int red = 0, blue = 0, face = 0;
            for (var y = 440; y < 700; y++)
            {
                for (var x = 380; x < 600; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 170 && c.G < 120 && c.B < 110 && c.R - c.G > 90) red++;
                    else if (c.B > 170 && c.R < 110 && c.B - c.R > 90) blue++;
                    else if (c.R > 225 && c.G is > 180 and < 225 && c.B is > 140 and < 190) face++;
                }
            }
            return (red, blue, face);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public async Task The_tour_replay_shows_the_skeleton_on_page_4_and_its_skin_button_turns_it_blue()
    {
        // Frame 660: page 4, the hero idling after its jump; frame 720: after "换皮肤" (pressed at 13.5 s).
        var runs = await Task.WhenAll(new[] { 660, 720 }.Select(f => Task.Run(() => Tour(f))));
        var (before, beforeShot) = runs[0];
        var (after, afterShot) = runs[1];

        Assert.Contains("Showcase: page 4 of 4, 骨骼动画", before.Out);
        Assert.Contains("Showcase: the hero jumps", before.Out);
        Assert.DoesNotContain("the hero's skin is", before.Out);
        Assert.Contains("Showcase: the hero's skin is blue", after.Out);
        foreach (var run in new[] { before, after })
        {
            Assert.DoesNotContain("SetGameObjectSpineSkeleton  ", run.Out + run.Error);
            Assert.DoesNotContain("spine ", run.Out + run.Error);
            Assert.DoesNotContain("is not found", run.Out + run.Error);
        }

        var red = Hero(beforeShot);
        var blue = Hero(afterShot);
        Assert.True(red.Red > 1500, "the hero's red clothes are not on page 4: " + red);
        Assert.True(red.Blue < 100, "blue on page 4 before the skin button: " + red);
        Assert.True(red.Face > 500, "the hero's face is not on page 4: " + red);
        Assert.True(blue.Blue > 1500, "the hero's clothes did not turn blue: " + blue);
        Assert.True(blue.Red < 100, "red clothes left after the skin button: " + blue);
        Assert.True(blue.Face > 500, "the hero's face is gone after the skin button: " + blue);
    }

    [Fact]
    public void The_joystick_replay_moves_the_ball_and_the_screenshot_shows_it_moved()
    {
        var (still, start) = Run(withReplay: false);
        Assert.Contains("Showcase: four pages up", still.Out);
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
