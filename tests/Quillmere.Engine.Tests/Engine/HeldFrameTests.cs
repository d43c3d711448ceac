/*
 * Runs a small engine through normal frames, then calls ShowHeldFrame and compares the engine's
 * state before and after. Counter is the probe: it counts update and debug-draw callbacks, so a
 * held frame that ran either would change a total. The second test covers the window's close
 * request, which must still get through while frames are held.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

/// <summary>A held frame (a script debugger stopped inside one) shows the scene again and runs nothing of the game.</summary>
public sealed class HeldFrameTests
{
    private sealed class Counter : SceneComponent
    {
        public int Updates;
        public int DebugDraws;

        protected override void OnUpdate() => Updates++;
        protected override void OnDebugDraw(DebugPass pass) => DebugDraws++;
    }

    [Fact]
    public void A_held_frame_draws_the_scene_as_it_stands_without_updates_debug_passes_or_time()
    {
        using var t = new TestEngine();
        var counter = t.Scene.CreateObject("counter").AddComponent<Counter>();
        // Ordinary frames come first, so that LastFrame, the clock and both counters have values
        // to compare against.
        t.Frames(2);
        var draw = (HeadlessDrawDevice)t.Backend.Draw;
        var frame = t.Engine.Time.FrameCount;
        var time = t.Engine.Time.Time;
        var updates = counter.Updates;
        var passes = counter.DebugDraws;

        // Only the clear colour changes, so a red pixel proves that the held frame was drawn anew
        // and not left over.
        t.Engine.ClearColour = new Colour(1, 0, 0);
        t.Engine.ShowHeldFrame();
        t.Engine.ShowHeldFrame();

        Assert.Equal((255, 0, 0, 255), draw.LastFrame!.GetPixel(10, 10));
        Assert.Equal(frame, t.Engine.Time.FrameCount);
        Assert.Equal(time, t.Engine.Time.Time);
        Assert.Equal(updates, counter.Updates);
        Assert.Equal(passes, counter.DebugDraws);
        // One normal frame adds exactly one update: the two held frames leave no backlog to catch
        // up.
        t.Frames(1);
        Assert.Equal(updates + 1, counter.Updates);
    }

    [Fact]
    public void A_close_request_while_held_is_seen_as_the_end_of_the_run()
    {
        using var t = new TestEngine();
        t.Frames(1);
        Assert.False(t.Engine.EndRequested);
        t.Window.CloseRequested = true;
        t.Engine.ShowHeldFrame();
        Assert.True(t.Engine.EndRequested);
    }
}
