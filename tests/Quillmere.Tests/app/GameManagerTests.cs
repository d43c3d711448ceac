/*
 * Checks the frame counter of GameManager: sampling, colour, drawing and tick conversion.
 * SampleFrame counts frames in instance fields and publishes the rate in the static mLastFps,
 * which the static DrawFps reads. Because of that, some tests feed times by hand or set the rate
 * directly, and others run whole engine frames.
 */
using Quillmere.Engine;

namespace Quillmere.Tests.App;

public sealed class GameManagerTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose()
    {
        // Both values are static and would carry over, leaving the counter on for the next test.
        AppConst.showFPS = false;
        GameManager.mLastFps = 0;
        _host.Dispose();
    }

    /// <summary>
    /// Above 50 is green, 41 to 50 yellow, and 40 or less red; the rows sit on both sides of each
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(51, 0f, 1f, 0f)]
    [InlineData(50, 1f, 1f, 0f)]
    [InlineData(41, 1f, 1f, 0f)]
    [InlineData(40, 1f, 0f, 0f)]
    [InlineData(0, 1f, 0f, 0f)]
    public void The_counter_colour_follows_the_frame_rate(long fps, float r, float g, float b) =>
        Assert.Equal(new Colour(r, g, b, 1f), GameManager.FpsColour(fps));

    [Fact]
    public void A_sample_is_taken_once_a_second_has_passed()
    {
        var manager = _host.Engine.Scene.CreateObject("GameManager").AddComponent<GameManager>();
        // The first call starts the second at 5000 and counts as a frame. With the 59 calls up to
        // 5590 and the one at 6000 that makes 61, after which the count restarts at 0.
        manager.SampleFrame(5000);
        for (var i = 1; i < 60; i++) manager.SampleFrame(5000 + i * 10);
        Assert.Equal(0, GameManager.mLastFps);
        manager.SampleFrame(6000);
        // 61 frames counted over one second.
        Assert.Equal(61, GameManager.mLastFps);
        Assert.Equal((0L, 6000L), (manager.mFrameCount, manager.mLastFrameTime));
    }

    [Fact]
    public void Nothing_is_counted_or_drawn_while_the_counter_is_off()
    {
        var manager = _host.Engine.Scene.CreateObject("GameManager").AddComponent<GameManager>();
        _host.Engine.RunFrame();
        _host.Engine.RunFrame();
        Assert.Equal(0, manager.mFrameCount);
        var pass = new DebugPass();
        GameManager.DrawFps(pass);
        Assert.Empty(pass.Labels);

        // The two frames before left no count, so the first frame with the switch on is number 1.
        AppConst.showFPS = true;
        _host.Engine.RunFrame();
        Assert.Equal(1, manager.mFrameCount);
        Assert.NotEqual(0, manager.mLastFrameTime);

        GameManager.mLastFps = 45;
        GameManager.DrawFps(pass);
        Assert.Equal(new DebugLabel(new RectF(50, 32, 128, 48), "fps: 45", new Colour(1, 1, 0, 1), DebugPass.DefaultFontSize), Assert.Single(pass.Labels));
        Assert.Equal(new Colour(1, 1, 0, 1), pass.Colour);
    }

    [Fact]
    public void With_a_fixed_frame_time_the_counter_shows_the_frames_of_a_second_of_frame_time()
    {
        // The fixture's frames last 0.02 s each and follow each other without waiting.
        _host.Engine.Scene.CreateObject("GameManager").AddComponent<GameManager>();
        AppConst.showFPS = true;
        // A first second that includes its opening frame reads 51, as in the sample test. The 150
        // frames, three seconds of frame time, leave room for a later one that reads 50.
        for (var i = 0; i < 150; i++) _host.Engine.RunFrame();
        Assert.Equal(50, GameManager.mLastFps);
    }

    /// <summary>
    /// One millisecond is 10,000 ticks, so -15000 is -1.5 and becomes -1, where rounding down would
    /// give -2.
    /// </summary>
    [Theory]
    [InlineData(-15000, -1)]
    [InlineData(15000, 1)]
    [InlineData(9999, 0)]
    [InlineData(-9999, 0)]
    public void Ticks_become_milliseconds_truncated_toward_zero(long ticks, long expected) =>
        Assert.Equal(expected, GameManager.TickToMilliSec(ticks));
}
