/*
 * Checks probes whose answers are planned per address and timed by the engine's frame clock, so no
 * network or real waiting is involved. Plan queues the answers, Start uses them up in order, and
 * Frames moves the clock that completes them. The last test covers the engine's choice of ping
 * service.
 */
namespace Quillmere.Engine.Tests.Headless;

/// <summary>Scripted echo probes: answered after their given time on the frame clock, or never.</summary>
public sealed class ScriptedPingServiceTests : IDisposable
{
    /// <summary>
    /// One frame is 20 ms, so a planned answer of 40 ms needs two frames after Start.
    /// </summary>
    private readonly TestEngine _t = new(frameTime: 0.02);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Probes_take_the_planned_times_in_order_and_answer_once_that_much_frame_time_has_passed()
    {
        var service = new ScriptedPingService(_t.Engine.Time);
        service.Plan("10.0.0.1", 40, 0, null);
        _t.Frames(1);
        var slow = service.Start("10.0.0.1");
        var instant = service.Start("10.0.0.1");
        var lost = service.Start("10.0.0.1");
        var unknown = service.Start("10.0.0.2");
        Assert.True(instant.IsDone);
        // 0 is a real answer, while -1 marks a probe not yet answered.
        Assert.Equal(0, instant.Time);
        Assert.False(slow.IsDone);
        Assert.Equal(-1, slow.Time);

        _t.Frames(1);
        Assert.False(slow.IsDone);
        _t.Frames(1);
        Assert.True(slow.IsDone);
        Assert.Equal(40, slow.Time);

        // 500 frames are 10 s, yet neither the null plan nor the unplanned address completes.
        _t.Frames(500);
        Assert.False(lost.IsDone);
        Assert.False(unknown.IsDone);
        Assert.Equal(["10.0.0.1", "10.0.0.1", "10.0.0.1", "10.0.0.2"], service.Started.Select(p => p.Address));

        slow.Dispose();
        // Disposing the returned probe shows in Started and leaves its neighbour alone.
        Assert.True(service.Started[0].IsDisposed);
        Assert.False(service.Started[1].IsDisposed);
    }

    [Fact]
    public void The_engine_probes_with_the_system_unless_given_another_service()
    {
        Assert.IsType<SystemPingService>(_t.Engine.Ping);
        var scripted = new ScriptedPingService(_t.Engine.Time);
        _t.Engine.Ping = scripted;
        Assert.Same(scripted, _t.Engine.Ping);
        Assert.Throws<ArgumentNullException>(() => _t.Engine.Ping = null!);
    }
}
