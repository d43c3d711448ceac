/*
 * Runs a TestEngine frame by frame and checks when the scene calls a component's callbacks. Nearly
 * all tests attach a Recorder that appends lines such as "update r@1" (callback, id, frame number
 * from 0) to the shared list t.Events, then call t.Frames(n) and compare or count those lines. The
 * order of the lines is therefore the order of the calls. Several tests run one frame first and
 * clear the list, so that only the effect of the next action remains. DeltaProbe takes the
 * Recorder's place where clock values matter and not call order.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void A_frame_runs_created_start_fixed_update_late_and_debug_in_that_order()
    {
        // The frame time equals the fixed step of 0.02 s, so each frame holds exactly one fixed
        // step and the expected list stays regular.
        using var t = new TestEngine(frameTime: 0.02);
        var r = t.Scene.CreateObject("a").AddComponent(new Recorder { Events = t.Events });
        // AddComponent on an active object calls OnCreated before it returns; OnStart waits for
        // the next frame.
        Assert.Equal(["created r@0"], t.Events);

        t.Frames(2);

        Assert.Equal(
            ["created r@0", "start r@0", "fixed r@0", "update r@0", "late r@0", "debug r@0",
             "fixed r@1", "update r@1", "late r@1", "debug r@1"],
            t.Events);
        Assert.True(r.IsStarted);
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_when_the_object_first_becomes_active()
    {
        using var t = new TestEngine();
        var parent = t.Scene.CreateObject("parent");
        parent.SetActive(false);
        var child = t.Scene.CreateObject("child", parent.Transform);
        child.AddComponent(new Recorder { Events = t.Events, RecordSteps = false });
        t.Frames(2);
        // The child's own flag was never cleared. Creation waits on the whole chain of parents, so
        // the inactive parent alone holds it back.
        Assert.Empty(t.Events);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["created r@2"], t.Events);
        t.Frames(1);
        // Switching off and on again before the first start must neither create the component
        // twice nor lose its start.
        parent.SetActive(false);
        parent.SetActive(true);
        t.Frames(1);

        Assert.Equal(["created r@2", "start r@2"], t.Events);
    }

    [Fact]
    public void A_component_added_during_an_update_starts_before_its_own_first_update()
    {
        using var t = new TestEngine();
        var obj = t.Scene.CreateObject("a");
        Recorder? late = null;
        // The ??= lets only the first update add the component; otherwise each update would add
        // another and the list would keep growing.
        obj.AddComponent(new Recorder
        {
            Id = "first",
            RecordSteps = false,
            OnUpdateDo = self => late ??= (Recorder)self.Owner.AddComponent(new Recorder { Id = "added", Events = t.Events }),
        });
        t.Frames(2);

        var added = t.Events.Where(e => e.EndsWith("added@0") || e.EndsWith("added@1")).ToList();
        // Added during the updates of frame 0, the component starts in that frame and joins its
        // late and debug phases, but has its first fixed step and update in frame 1. Take(6) cuts
        // off what follows that update.
        Assert.Equal(["created added@0", "start added@0", "late added@0", "debug added@0", "fixed added@1", "update added@1"], added.Take(6));
    }

    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame_after_drawing_children_included()
    {
        using var t = new TestEngine();
        var parent = t.Scene.CreateObject("parent");
        var child = t.Scene.CreateObject("child", parent.Transform);
        parent.AddComponent(new Recorder { Id = "p", Events = t.Events, RecordSteps = false });
        child.AddComponent(new Recorder { Id = "c", Events = t.Events });
        t.Frames(1);
        t.Events.Clear();

        parent.AddComponent(new Recorder
        {
            Id = "killer",
            Events = t.Events,
            RecordSteps = false,
            OnUpdateDo = self => self.Scene.Destroy(self.Owner),
        });
        t.Frames(1);
        // Marked during the updates of frame 1: the child still updated before the killer, then nothing until destruction.
        Assert.Equal(["created killer@1", "start killer@1", "fixed c@1", "update c@1", "destroyed p@1", "destroyed killer@1", "destroyed c@1"], t.Events);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Null(t.Scene.Find("child"));
        Assert.Empty(t.Scene.Roots);

        t.Frames(1);
        // The seven lines compared above are still the only ones: a further frame calls nothing on
        // destroyed components.
        Assert.Equal(7, t.Events.Count);
    }

    [Fact]
    public void A_component_destroyed_immediately_is_gone_at_once_and_runs_no_more()
    {
        using var t = new TestEngine();
        var obj = t.Scene.CreateObject("a");
        var gone = (Recorder)obj.AddComponent(new Recorder { Id = "gone", Events = t.Events });
        var pending = (Recorder)obj.AddComponent(new Recorder { Id = "pending", Events = t.Events, RecordSteps = false });
        t.Frames(1);
        t.Events.Clear();

        t.Scene.Destroy(pending);
        // The order of the lines shows the difference: pending was marked first, yet gone is
        // destroyed first, because Destroy only marks while DestroyImmediate acts within the call.
        t.Scene.DestroyImmediate(gone);
        t.Scene.DestroyImmediate(pending); // marked for the frame's end, destroyed now instead
        Assert.Equal(["destroyed gone@1", "destroyed pending@1"], t.Events);
        Assert.True(gone.IsDestroyed && pending.IsDestroyed);
        Assert.Empty(obj.Components);
        Assert.Null(obj.GetComponent<Recorder>());

        t.Frames(2);
        Assert.Equal(2, t.Events.Count);
        // Destroying a component that is already destroyed does nothing, so OnDestroyed is not
        // called a second time.
        t.Scene.DestroyImmediate(gone);
        Assert.Equal(2, t.Events.Count);
    }

    [Fact]
    public void A_component_destroyed_before_creation_gets_no_destroyed_call()
    {
        using var t = new TestEngine();
        var obj = t.Scene.CreateObject("a");
        obj.SetActive(false);
        var r = (Recorder)obj.AddComponent(new Recorder { Events = t.Events });
        // The inactive object has kept OnCreated from running, and OnDestroyed is only called to
        // match an earlier OnCreated. The component is still marked destroyed and removed from its
        // object.
        t.Scene.Destroy(r);
        t.Frames(1);
        Assert.Empty(t.Events);
        Assert.True(r.IsDestroyed);
        Assert.Empty(obj.Components);
    }

    /// <summary>
    /// Steps are the whole multiples of 0.02 s in the elapsed time, with the rest carried between
    /// frames: 4 frames of 0.05 s make 0.2 s and 10 steps, 3 of 0.03 s make 0.09 s and 4 steps with
    /// 0.01 s left over. The capped long frame gives 0.333 / 0.02, so 16.
    /// </summary>
    [Theory]
    [InlineData(0.02, 10, 10)]
    [InlineData(0.05, 4, 10)]
    [InlineData(0.01, 10, 5)]
    [InlineData(0.03, 3, 4)]
    [InlineData(2.0, 1, 16)] // one long frame counts as the maximum frame time, 1/3 s
    public void Fixed_steps_follow_elapsed_time(double frameTime, int frames, int expectedSteps)
    {
        using var t = new TestEngine(frameTime);
        t.Scene.CreateObject("a").AddComponent(new Recorder { Events = t.Events });
        t.Frames(frames);
        Assert.Equal(expectedSteps, t.Events.Count(e => e.StartsWith("fixed")));
        Assert.Equal(frames, t.Events.Count(e => e.StartsWith("update")));
    }

    [Fact]
    public void Time_advances_per_frame_and_reads_the_fixed_step_during_fixed_steps()
    {
        using var t = new TestEngine(frameTime: 0.05);
        var seen = new List<float>();
        t.Scene.CreateObject("a").AddComponent(new DeltaProbe(seen));
        t.Frames(3);
        // After three frames of 0.05 s the clock reads two frame lengths, 0.1 and not 0.15, while
        // FrameCount counts all three frames.
        Assert.Equal(0.1, t.Engine.Time.Time, 6);
        Assert.Equal(3, t.Engine.Time.FrameCount);
        Assert.Contains(0.02f, seen);
        Assert.Contains(0.05f, seen);
    }

    /// <summary>
    /// Reads the same DeltaTime property from both callbacks, so one list shows it switching
    /// between the fixed step (0.02) and the frame time (0.05).
    /// </summary>
    private sealed class DeltaProbe(List<float> seen) : SceneComponent
    {
        protected override void OnFixedStep() => seen.Add(Engine.Time.DeltaTime);
        protected override void OnUpdate() => seen.Add(Engine.Time.DeltaTime);
    }

    [Fact]
    public void Disabled_components_get_no_updates_and_resume_when_enabled()
    {
        using var t = new TestEngine();
        var r = (Recorder)t.Scene.CreateObject("a").AddComponent(new Recorder { Events = t.Events });
        t.Frames(1);
        r.Enabled = false;
        t.Frames(2);
        Assert.DoesNotContain(t.Events, e => e.EndsWith("@1") || e.EndsWith("@2"));
        r.Enabled = true;
        t.Frames(1);
        Assert.Contains("update r@3", t.Events);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_components_still_run()
    {
        using var t = new TestEngine();
        var obj = t.Scene.CreateObject("a");
        obj.AddComponent(new Recorder { Id = "before", Events = t.Events, RecordSteps = false, OnUpdateDo = _ => t.Events.Add("before ran") });
        // Has no shared Events list, so its own lines stay out of t.Events. It throws in both
        // frames: a failing component is not switched off, hence two log entries below.
        obj.AddComponent(new Recorder { Id = "bad", RecordSteps = false, OnUpdateDo = _ => throw new InvalidOperationException("bad update") });
        obj.AddComponent(new Recorder { Id = "after", Events = t.Events, RecordSteps = false, OnUpdateDo = _ => t.Events.Add("after ran") });
        t.Frames(2);

        Assert.Equal(2, t.Events.Count(e => e == "after ran"));
        Assert.Equal(2, t.Log.Count(e => e.Level == LogLevel.Exception && e.Message.Contains("bad update")));
    }

    [Fact]
    public void Focus_and_pause_reach_every_created_component_when_they_change()
    {
        using var t = new TestEngine();
        t.Scene.CreateObject("a").AddComponent(new Recorder { Events = t.Events, RecordSteps = false });
        t.Frames(1);
        // Window changes are noticed in the next frame and reported once per change: two frames
        // run unfocused, but only frame 1 logs it. When both change before frame 4, focus is
        // reported ahead of pause.
        t.Window.Focused = false;
        t.Frames(2);
        t.Window.Minimised = true;
        t.Frames(1);
        t.Window.Minimised = false;
        t.Window.Focused = true;
        t.Frames(1);

        Assert.Equal(["created r@0", "start r@0", "focus False r@1", "pause True r@3", "focus True r@4", "pause False r@4"], t.Events);
    }
}
