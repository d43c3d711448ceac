/*
 * Checks how the frame loop drives the Lua beat tables UpdateBeat, LateUpdateBeat and
 * FixedUpdateBeat. Scripts add listeners, RunFrames fires the beats, and counters in Lua globals
 * or the captured log show what ran. The last two cases cover a beat table that is gone and the
 * queue of references that the frame loop empties.
 */
namespace Quillmere.Lua.Tests;

public sealed class LooperTests
{
    [Fact]
    public void The_beats_run_each_frame_with_their_times_and_listeners_can_leave()
    {
        using var e = new EngineVm();
        e.Vm.Eval("""
            got = { update = 0, late = 0, fixed = 0 }
            local counter = { n = 0 }
            function counter:Tick(dt, udt) self.n = self.n + 1 got.dt, got.udt = dt, udt end
            UpdateBeat:Add(counter.Tick, counter)
            UpdateBeat:Add(function() got.update = got.update + 1 end)
            LateUpdateBeat:Add(function() got.late = got.late + 1 end)
            FixedUpdateBeat:Add(function(fdt) got.fixed = got.fixed + 1 got.fdt = fdt end)
            got.counter = counter
            """);
        e.RunFrames(3);
        Assert.Equal(new object?[] { 3.0, 3.0, 3.0, 3.0 }, e.State.DoString("return got.counter.n, got.update, got.late, got.fixed"));
        // The times reach Lua as floats widened to double, about 0.01999999955, so a comparison
        // with the double 0.02 would fail.
        Assert.Equal(new object?[] { (double)0.02f, (double)0.02f, (double)0.02f }, e.State.DoString("return got.dt, got.udt, got.fdt"));

        // The listener was added with a self table, and it is removed by passing the same function
        // and table. The table is kept in got because the local counter is out of reach of this
        // later chunk.
        e.Vm.Eval("UpdateBeat:Remove(got.counter.Tick, got.counter)");
        e.RunFrames(2);
        Assert.Equal(new object?[] { 3.0, 5.0 }, e.State.DoString("return got.counter.n, got.update"));
    }

    [Fact]
    public void A_failing_listener_is_logged_with_its_traceback_and_the_others_still_run()
    {
        using var e = new EngineVm();
        e.State.DoString("n = 0\nUpdateBeat:Add(function()\n  error('listener failed')\nend)\nUpdateBeat:Add(function() n = n + 1 end)", "=beat");
        e.RunFrames(2);
        Assert.Equal(2.0, e.State.GetGlobal("n"));
        // A failure does not unregister the listener: it fails again in the second frame, giving
        // two errors.
        Assert.Equal(2, e.Vm.Errors.Count);
        Assert.Contains("beat:3: listener failed", e.Vm.Errors[0]);
        Assert.Contains("stack traceback:", e.Vm.Errors[0]);
    }

    [Fact]
    public void Removing_a_listener_while_the_beat_runs_takes_effect_safely()
    {
        using var e = new EngineVm();
        e.Vm.Eval("""
            calls = 0
            local function once() calls = calls + 1 UpdateBeat:Remove(once) end
            UpdateBeat:Add(once)
            UpdateBeat:Add(function() calls = calls + 10 end)
            """);
        e.RunFrames(3);
        // The first frame adds 1 and 10, the next two add 10 each, giving 31. A lower total would
        // mean that the removal made the beat skip the following listener.
        Assert.Equal(31.0, e.State.GetGlobal("calls"));
        Assert.Equal(1.0, e.Vm.Eval("return UpdateBeat:Count()"));
    }

    [Fact]
    public void A_missing_beat_table_is_reported_once()
    {
        using var e = new EngineVm();
        e.Vm.Eval("UpdateBeat = nil");
        e.RunFrames(3);
        Assert.Equal(["Lua table UpdateBeat not exists"], e.Vm.Warnings);
    }

    [Fact]
    public void Released_references_are_released_after_the_frame_update()
    {
        using var e = new EngineVm();
        e.Vm.Eval("function f() end");
        e.State.GetFunction("f")!.Dispose();
        // Dispose only queues the release, and the reference is let go when a frame runs.
        Assert.Equal(1, e.State.QueuedReleaseCount);
        e.RunFrames(1);
        Assert.Equal(0, e.State.QueuedReleaseCount);
    }
}
