/*
 * Checks when the timer manager ticks and how its records respond. Schedule tests let frames of
 * 0.02 s pass, while record tests call Run to tick at once without waiting. Records are made by
 * Listed around a counting target, and their tick field tells how often they were served.
 */
using Quillmere.Engine;

namespace Quillmere.Tests.Device;

/// <summary>The timer manager's ticks: its schedule in frame time, and its records' stop, removal and resume.</summary>
public sealed class TimerManagerTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly TimerManager _timer;

    public TimerManagerTests()
    {
        _host.BootWithScripts(("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"), ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        _timer = AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer)!;
        // The manager's first tick falls before any test adds a record, so records start from 0.
        _host.Engine.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    private sealed class Counter(Action? onTick = null) : ITimerBehaviour
    {
        public int Calls;

        public void TimerUpdate()
        {
            // Counts before calling the action, so a call that throws is counted too.
            Calls++;
            onTick?.Invoke();
        }
    }

    private TimerInfo Listed(string name, Action? onTick = null)
    {
        var info = new TimerInfo(name, new Counter(onTick));
        _timer.AddTimerEvent(info);
        return info;
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _host.Engine.RunFrame();
    }

    [Fact]
    public void It_ticks_at_start_then_once_a_second_until_stopped()
    {
        Assert.Equal(1f, _timer.Interval);
        var info = Listed("a");
        Frames(160);
        // 160 frames are 3.2 s, which hold the ticks at about 1, 2 and 3 s; the one at the start
        // came before the record was listed.
        Assert.Equal(3, info.tick);
        _timer.StopTimer();
        Frames(100);
        Assert.Equal(3, info.tick);
    }

    [Fact]
    public void StartTimer_ticks_now_and_then_every_interval_and_0_ticks_once()
    {
        _timer.StopTimer();
        var info = Listed("a");
        _timer.StartTimer(0.1f);
        // The first tick happens inside StartTimer, before any frame runs.
        Assert.Equal((0.1f, 1L), (_timer.Interval, info.tick));
        Frames(52);
        // A wait ends on the first frame at or past its interval: 5 frames of 0.02 s, or 6 when rounding falls short.
        Assert.InRange(info.tick, 9, 11);
        _timer.StopTimer();
        _timer.StartTimer(0f);
        // Read after the immediate tick, so the comparison below shows that an interval of 0
        // schedules no further one.
        var once = info.tick;
        Frames(20);
        Assert.Equal(once, info.tick);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0.00001f)]
    [InlineData(float.NaN)]
    public void An_interval_that_is_not_positive_raises_and_schedules_nothing(float value)
    {
        _timer.StopTimer();
        var info = Listed("a");
        // A tiny positive value is refused as well, although exactly 0 is accepted.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => _timer.StartTimer(value));
        Assert.Contains("TIMER: interval", e.Message);
        Frames(60);
        // 60 frames exceed the default of 1 s, so an old schedule still running would have ticked;
        // the rejected value is not stored either.
        Assert.Equal((0L, 1f), (info.tick, _timer.Interval));
    }

    [Fact]
    public void A_stopped_record_never_ticks_again_and_stays_listed()
    {
        var stopped = Listed("stopped");
        var other = Listed("other");
        _timer.Run();
        _timer.StopTimerEvent(stopped);
        // Resuming takes back a removal but not a stop, so the record stays at its one tick.
        _timer.ResumeTimerEvent(stopped);
        _timer.Run();
        _timer.Run();
        Assert.Equal((1L, 3L), (stopped.tick, other.tick));
        Assert.Contains(stopped, _timer.Records);
    }

    [Fact]
    public void A_removed_record_goes_at_the_end_of_the_next_tick_unless_resumed_first()
    {
        var removed = Listed("removed");
        var resumed = Listed("resumed");
        _timer.RemoveTimerEvent(removed);
        _timer.RemoveTimerEvent(resumed);
        _timer.ResumeTimerEvent(resumed);
        _timer.Run();
        _timer.Run();
        // A record marked for removal is already skipped in the tick that drops it, so it never
        // gets past 0.
        Assert.Equal((0L, 2L), (removed.tick, resumed.tick));
        Assert.Equal([resumed], _timer.Records);
    }

    [Fact]
    public void A_record_is_listed_once_and_one_added_during_a_tick_ticks_in_it()
    {
        TimerInfo? late = null;
        // The assignment happens on the first call only, so later ticks would not add more
        // records.
        var first = Listed("first", () => late ??= Listed("late"));
        // Adding a listed record again changes nothing; otherwise it would tick twice in one run.
        _timer.AddTimerEvent(first);
        _timer.Run();
        Assert.Equal([first, late!], _timer.Records);
        Assert.Equal((1L, 1L), (first.tick, late!.tick));
    }

    [Fact]
    public void A_failing_target_is_logged_and_the_others_go_on_ticking()
    {
        var failing = Listed("failing", () => throw new InvalidOperationException("boom"));
        var other = Listed("other");
        _timer.Run();
        // The tick is counted even though the target threw.
        Assert.Equal((1L, 1L), (failing.tick, other.tick));
        Assert.Contains("TIMER: TimerUpdate of 'failing' failed: boom; the other records go on ticking", _host.Lines(LogLevel.Error));
    }
}
