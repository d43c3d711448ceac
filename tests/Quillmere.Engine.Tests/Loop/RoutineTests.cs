/*
 * Tests routines: iterators that a component starts and the engine resumes when what they yielded
 * is ready. Starting one runs it at once to its first yield; later frames take it on at a fixed
 * point that depends on the kind of wait. Most tests log each step with the frame number and
 * compare the order with the component's own callbacks. The rest check what ends a routine early,
 * and that the scene's routine count returns to zero afterwards.
 */
using System.Collections;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

public sealed class RoutineTests
{
    private sealed class Host : SceneComponent
    {
        public List<string> Events { get; } = [];

        /// <summary>
        /// The frame count is added to the name, so one list proves both the order and the frame:
        /// "b@1" is step b in frame 1.
        /// </summary>
        public void Mark(string what) => Events.Add(what + "@" + Engine.Time.FrameCount);

        protected override void OnUpdate() => Mark("update");
        protected override void OnLateUpdate() => Mark("late");
        protected override void OnDebugDraw(DebugPass pass) => Mark("debug");
        protected override void OnFixedStep() => Mark("fixed");
    }

    /// <summary>
    /// A wait whose end the test decides, by setting the flag between frames.
    /// </summary>
    private sealed class Operation : IAsyncWait
    {
        public bool IsDone { get; set; }
    }

    private static Host NewHost(TestEngine t) => t.Scene.CreateObject("host").AddComponent<Host>();

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_resumes_each_frame_after_the_updates()
    {
        using var t = new TestEngine();
        var host = NewHost(t);
        IEnumerator Body()
        {
            host.Mark("a");
            yield return null;
            host.Mark("b");
            yield return null;
            host.Mark("c");
        }
        var routine = host.StartRoutine(Body());
        // No frame has run yet, so the first part ran inside StartRoutine itself.
        Assert.Equal(["a@0"], host.Events);

        t.Frames(3);

        // The null wait started before frame 0 is not met in frame 0 but in frame 1. The body then
        // runs between update and late update, so late updates see what it did.
        Assert.Equal(
            ["a@0", "fixed@0", "update@0", "late@0", "debug@0",
             "fixed@1", "update@1", "b@1", "late@1", "debug@1",
             "fixed@2", "update@2", "c@2", "late@2", "debug@2"],
            host.Events);
        Assert.True(routine.IsDone);
        Assert.Equal(0, t.Scene.RoutineCount);
    }

    [Fact]
    public void Seconds_count_scaled_frame_time()
    {
        using var t = new TestEngine(frameTime: 0.02);
        var host = NewHost(t);
        // Stays -1 if the routine never resumes, which no frame number could be mistaken for.
        long resumed = -1;
        IEnumerator Body()
        {
            // 0.09 s is four and a half frames of 0.02 s: frame 4 is at 0.08 s, too early, and
            // frame 5 at 0.10 s.
            yield return new WaitSeconds(0.09f);
            resumed = t.Engine.Time.FrameCount;
        }
        host.StartRoutine(Body());
        t.Frames(10);
        // Started at time 0: frame 5 is the first at or past 0.09 s.
        Assert.Equal(5, resumed);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_and_fixed_step_waits_after_a_step()
    {
        using var t = new TestEngine(frameTime: 0.01);
        var host = NewHost(t);
        IEnumerator EndOfFrame()
        {
            yield return WaitFrameEnd.Instance;
            host.Mark("frame end");
        }
        IEnumerator FixedStep()
        {
            yield return WaitFixedStep.Instance;
            host.Mark("after step");
        }
        host.StartRoutine(EndOfFrame());
        host.StartRoutine(FixedStep());
        t.Frames(2);

        // Frames of 0.01 s: the first frame has no fixed step, the second has one.
        Assert.Equal(["update@0", "late@0", "debug@0", "frame end@0", "fixed@1", "after step@1", "update@1", "late@1", "debug@1"], host.Events);
    }

    [Fact]
    public void An_operation_wait_resumes_in_the_first_later_frame_that_sees_it_done()
    {
        using var t = new TestEngine();
        var host = NewHost(t);
        var operation = new Operation();
        IEnumerator Body()
        {
            yield return operation;
            host.Mark("done");
        }
        host.StartRoutine(Body());
        t.Frames(3);
        Assert.DoesNotContain(host.Events, e => e.StartsWith("done"));
        // Frames 0 to 2 have run, so the next one, frame 3, is the first that can see the flag.
        operation.IsDone = true;
        t.Frames(1);
        Assert.Contains("done@3", host.Events);
    }

    [Fact]
    public void Nested_iterators_run_inline_and_a_routine_can_wait_for_another()
    {
        using var t = new TestEngine();
        var host = NewHost(t);
        var order = new List<string>();
        IEnumerator Inner()
        {
            order.Add("inner 1");
            yield return null;
            order.Add("inner 2");
        }
        IEnumerator Outer()
        {
            order.Add("outer 1");
            // The yielded iterator runs as part of the outer one. "inner 1" comes at the start
            // without a frame between, and "outer 2" follows "inner 2" in the same frame.
            yield return Inner();
            order.Add("outer 2");
        }
        IEnumerator Waiter(Routine other)
        {
            // Waits on the routine's handle and not on its iterator, so the outer body is not run
            // a second time. The waiter resumes in frame 1, the very frame in which the other
            // ends.
            yield return other;
            order.Add("waiter saw end @" + t.Engine.Time.FrameCount);
        }
        var outer = host.StartRoutine(Outer());
        host.StartRoutine(Waiter(outer));
        t.Frames(3);

        Assert.Equal(["outer 1", "inner 1", "inner 2", "outer 2", "waiter saw end @1"], order);
    }

    [Fact]
    public void Routines_end_when_stopped_deactivated_or_destroyed_and_failures_are_logged()
    {
        using var t = new TestEngine();
        // One host for each way to end: 0 is stopped, 1 deactivated, 2 destroyed, and 3 throws.
        var hosts = Enumerable.Range(0, 4).Select(i => t.Scene.CreateObject("h" + i).AddComponent<Host>()).ToArray();
        var ticks = new int[4];
        IEnumerator Forever(int i)
        {
            while (true)
            {
                ticks[i]++;
                // The tick is counted before the throw, so the failing routine ends with 2 ticks.
                if (i == 3 && ticks[i] == 2) throw new InvalidOperationException("routine failed");
                yield return null;
            }
        }
        var routines = hosts.Select((h, i) => h.StartRoutine(Forever(i))).ToArray();
        // Frame 0 resumes no null wait, so all four still have one tick when the first three are
        // ended.
        t.Frames(1);
        hosts[0].StopRoutine(routines[0]);
        hosts[1].Owner.SetActive(false);
        t.Scene.Destroy(hosts[2].Owner);
        t.Frames(3);
        // Activating the owner again does not bring its routine back: tick 1 stays at 1 through
        // the next frame.
        hosts[1].Owner.SetActive(true);
        t.Frames(1);

        // Each ran once when started; only the failing one ran again.
        Assert.Equal([1, 1, 1, 2], ticks);
        Assert.All(routines, r => Assert.True(r.IsDone));
        Assert.Contains(t.Log, e => e.Level == LogLevel.Exception && e.Message.Contains("routine failed"));
        hosts[1].Owner.SetActive(false);
        // An inactive owner cannot start a routine; the call throws instead of starting one that
        // would not run.
        Assert.Throws<InvalidOperationException>(() => hosts[1].StartRoutine(Forever(1)));
    }

    [Fact]
    public void Unheld_routines_end_with_StopAllRoutines_and_their_bookkeeping_serves_later_starts_without_resuming_the_old_bodies()
    {
        using var t = new TestEngine();
        var host = NewHost(t);
        var resumed = new List<string>();
        // The wait is a parameter, so one body serves for both null waits and frame-end waits.
        IEnumerator Body(string name, object? wait)
        {
            yield return wait;
            resumed.Add(name);
        }
        host.StartUnheldRoutine(Body("stopped", null));
        host.StartUnheldRoutine(Body("stopped at the frame's end", new WaitFrameEnd()));
        host.StopAllRoutines();
        // Long enough for either kind of wait to be met, so a routine that was not really stopped
        // would add its name to the list.
        t.Frames(2);
        Assert.Equal(0, t.Scene.RoutineCount);

        for (var i = 0; i < 3; i++) host.StartUnheldRoutine(Body("run " + i, i == 1 ? new WaitFrameEnd() : null));
        Assert.Equal(3, t.Scene.RoutineCount);
        t.Frames(2);
        host.StartUnheldRoutine(Body("again", null));
        t.Frames(2);

        // "run 1" is first because its frame-end wait is met in the first of the two frames, while
        // the null waits resume in the second. The two stopped names are absent, so starting new
        // routines did not wake the old bodies.
        Assert.Equal(["run 1", "run 0", "run 2", "again"], resumed);
        Assert.Equal(0, t.Scene.RoutineCount);
    }

    [Fact]
    public void An_unheld_routine_ends_with_its_destroyed_owner()
    {
        using var t = new TestEngine();
        var host = NewHost(t);
        var resumed = false;
        IEnumerator Body()
        {
            yield return null;
            resumed = true;
        }
        host.StartUnheldRoutine(Body());
        t.Scene.Destroy(host.Owner);
        // The second frame is the one in which the null wait would have been met.
        t.Frames(2);
        Assert.False(resumed);
        Assert.Equal(0, t.Scene.RoutineCount);
    }
}
