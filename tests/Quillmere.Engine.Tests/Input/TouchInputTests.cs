/*
 * Checks how touches are built from injected fingers, the device's mouse and the device's own
 * touches. Input is queued or set before a frame runs, and the touch list, mouse and buttons are
 * then logged as text, one entry per frame. The expected lists therefore show the whole life of a
 * touch: its stage, position, movement since the previous frame and tap count. Tap counting is
 * tested on its own with fixed frame times.
 */
namespace Quillmere.Engine.Tests;

public sealed class TouchInputTests
{
    /// <summary>Records what a component sees of the input in its update, one line per frame.</summary>
    private sealed class Watcher : SceneComponent
    {
        public List<string> Frames { get; } = [];

        /// <summary>
        /// Reads input during the update, so the test covers what components see and not just the
        /// state left after the frame.
        /// </summary>
        protected override void OnUpdate() =>
            Frames.Add(InputLog.Touches(Engine.Input) + " | mouse " + InputLog.Mouse(Engine.Input) + " " + InputLog.Button(Engine.Input, PointerButton.Left));
    }

    [Fact]
    public void An_injected_finger_goes_through_began_moved_stationary_and_ended_and_drives_the_mouse()
    {
        using var t = new TestEngine();
        var watcher = t.Scene.CreateObject("watcher").AddComponent<Watcher>();
        var inject = t.Engine.Input.Inject;
        // Nothing is queued for frames 0, 3 and 5. Frame 3 shows the resting finger as Stationary
        // with no movement, and frame 5 shows that the ended touch is gone while the mouse keeps
        // its last position.
        inject.Add(InjectedInput.PointerDown(10, 20), frame: 1);
        inject.Add(InjectedInput.PointerMove(15, 20), frame: 2);
        // The lift is at a new place, so the Ended entry itself carries the movement 3,5 from
        // 15,20 to 18,25.
        inject.Add(InjectedInput.PointerUp(18, 25), frame: 4);

        t.Frames(6);

        Assert.Equal(
            [
                " | mouse 0,0 ",
                "0:Began@10,20+0,0x1 | mouse 10,20 dh",
                "0:Moved@15,20+5,0x1 | mouse 15,20 h",
                "0:Stationary@15,20+0,0x1 | mouse 15,20 h",
                "0:Ended@18,25+3,5x1 | mouse 18,25 u",
                " | mouse 18,25 ",
            ],
            watcher.Frames);
        Assert.Equal(0, inject.PendingCount);
    }

    [Fact]
    public void Fingers_keep_their_order_a_cancel_ends_a_touch_and_a_lift_in_the_frame_of_the_touch_waits_a_frame()
    {
        using var t = new TestEngine();
        var inject = t.Engine.Input.Inject;
        // Finger 1 goes down before finger 0 and stays first in the list: order follows the
        // touch-down, not the finger number.
        inject.Add(InjectedInput.PointerDown(50, 50, finger: 1), frame: 0);
        inject.Add(InjectedInput.PointerDown(10, 10, finger: 0), frame: 0);
        inject.Add(InjectedInput.PointerCancel(finger: 1), frame: 1);
        inject.Add(InjectedInput.PointerMove(12, 10, finger: 0), frame: 1);
        inject.Add(InjectedInput.PointerDown(90, 90, finger: 2), frame: 2);
        // Finger 2 goes down and up in frame 2. It shows Began there and Ended only in frame 3, so
        // a game that looks once a frame sees both stages.
        inject.Add(InjectedInput.PointerUp(90, 90, finger: 2), frame: 2);
        inject.Add(InjectedInput.PointerUp(12, 10, finger: 0), frame: 2);

        var frames = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            t.Engine.RunFrame();
            frames.Add(InputLog.Touches(t.Engine.Input));
        }

        Assert.Equal(
            [
                "1:Began@50,50+0,0x1 0:Began@10,10+0,0x1",
                "1:Cancelled@50,50+0,0x1 0:Moved@12,10+2,0x1",
                "0:Ended@12,10+0,0x1 2:Began@90,90+0,0x1",
                "2:Ended@90,90+0,0x1",
            ],
            frames);
        // A touch can still be found in the frame in which it ends. It is then the only one left,
        // so 1 is out of range for GetTouch.
        Assert.True(t.Engine.Input.TryFindTouch(2, out var touch) && touch.Stage == TouchStage.Ended);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Engine.Input.GetTouch(1));
    }

    [Fact]
    public void The_device_mouse_is_touch_0_while_its_left_button_is_held_unless_the_device_has_touches()
    {
        using var t = new TestEngine();
        var device = t.InputDevice;
        var input = t.Engine.Input;
        var frames = new List<string>();
        void Frame()
        {
            t.Engine.RunFrame();
            // Left and right button letters are joined with no separator: "hdh" is left held plus
            // right just pressed, and "uh" is left released with right still held.
            frames.Add(InputLog.Touches(input) + " | " + InputLog.Mouse(input) + " " + InputLog.Button(input, PointerButton.Left) + InputLog.Button(input, PointerButton.Right));
        }

        device.MousePosition = new(30, 40);
        Frame();
        device.SetButton(PointerButton.Left, true);
        Frame();
        device.MousePosition = new(35, 40);
        device.SetButton(PointerButton.Right, true);
        Frame();
        device.SetButton(PointerButton.Left, false);
        Frame();
        // Left is pressed again, but a device touch is now present, so the list has finger 7 alone
        // and no touch 0. The mouse stays at 35,40 and its buttons still report.
        device.SetButton(PointerButton.Left, true);
        device.Touches.Add((7, new(1, 2)));
        Frame();
        // The device still holds the touch and both buttons. Turning off reading releases them
        // all: finger 7 ends and both buttons go up, so nothing stays stuck.
        input.ReadsDevice = false;
        Frame();

        Assert.Equal(
            [
                " | 30,40 ",
                "0:Began@30,40+0,0x1 | 30,40 dh",
                "0:Moved@35,40+5,0x1 | 35,40 hdh",
                "0:Ended@35,40+0,0x1 | 35,40 uh",
                "7:Began@1,2+0,0x1 | 35,40 dhh",
                "7:Ended@1,2+0,0x1 | 35,40 uu",
            ],
            frames);
    }

    [Fact]
    public void Quick_taps_at_the_same_place_count_up_and_a_distant_or_late_tap_starts_again_at_one()
    {
        using var t = new TestEngine(frameTime: 0.02);
        var inject = t.Engine.Input.Inject;
        // (frame down, frame up, x): 0.04 s between taps is quick, 100 px is distant, 0.5 s is late.
        (int Down, int Up, float X)[] taps = [(1, 2, 10), (4, 5, 14), (7, 8, 16), (10, 11, 116), (36, 37, 116)];
        // Steps of 4 and 2 px count as the same place, which gives 1, 2, 3. The fourth tap is 100
        // px away and the fifth comes 25 frames after the last lift, so both start again at 1.
        foreach (var (down, up, x) in taps)
        {
            inject.Add(InjectedInput.PointerDown(x, 10), down);
            inject.Add(InjectedInput.PointerUp(x, 10), up);
        }

        var counts = new List<int>();
        for (var frame = 0; frame < 38; frame++)
        {
            t.Engine.RunFrame();
            // Read only in the Began frame, so a tap adds one entry however long its touch stays
            // in the list.
            if (t.Engine.Input.TryFindTouch(0, out var touch) && touch.Stage == TouchStage.Began) counts.Add(touch.Taps);
        }

        Assert.Equal([1, 2, 3, 1, 1], counts);
    }
}
