namespace Quillmere.Engine.Raylib.Tests;

public sealed class RaylibBackendClockTests
{
    [Fact]
    public void BackendClockWaitUntilReturnsOnlyOnceTheTargetIsReached()
    {
        // No window is needed: the backend's clock is the core stopwatch clock.
        var clock = RaylibBackend.Create().Clock;
        Assert.IsType<StopwatchClock>(clock);
        double start = clock.NowSeconds;
        Assert.True(start >= 0);
        foreach (double step in new[] { 0.0005, 0.003, 0.012 })
        {
            double target = clock.NowSeconds + step;
            clock.WaitUntil(target);
            Assert.True(clock.NowSeconds >= target);
        }
        double before = clock.NowSeconds;
        clock.WaitUntil(before - 1); // already past: returns at once
        Assert.True(clock.NowSeconds >= before);
    }
}
