/*
 * Checks how key edges and typed text appear frame by frame, whether they come from the injection
 * queue or from the test device. Events are queued for numbered frames, the engine then runs one
 * frame at a time, and the state read after each frame is compared. The last test feeds a raw
 * frame directly, without an engine.
 */
namespace Quillmere.Engine.Tests;

public sealed class KeyInputTests
{
    [Fact]
    public void Keys_went_down_is_held_and_went_up_on_the_right_frames_from_injection_and_device()
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        input.Inject.Add(InjectedInput.KeyDown(InputKey.A), frame: 1);
        input.Inject.Add(InjectedInput.KeyUp(InputKey.A), frame: 3);
        // One press event covers two frames: down and held in frame 2, then up in frame 3.
        input.Inject.Add(InjectedInput.KeyPress(InputKey.Escape), frame: 2);
        // Down and up in one frame show both edges and no hold.
        input.Inject.Add(InjectedInput.KeyDown(InputKey.Space), frame: 4);
        input.Inject.Add(InjectedInput.KeyUp(InputKey.Space), frame: 4);

        var frames = new List<string>();
        for (var frame = 0; frame < 6; frame++)
        {
            // Device changes made before RunFrame are seen in that same frame, so F5 goes down in
            // row 1 and up in row 3.
            if (frame == 1) t.InputDevice.SetKey(InputKey.F5, true);
            if (frame == 3) t.InputDevice.SetKey(InputKey.F5, false);
            t.Engine.RunFrame();
            frames.Add(string.Join(",",
                InputLog.Key(input, InputKey.A), InputLog.Key(input, InputKey.Escape), InputLog.Key(input, InputKey.Space),
                InputLog.Key(input, InputKey.F5), input.BackPressed ? "back" : "", input.AnyKeyWentDown ? "any" : ""));
        }

        // Columns are A, Escape, Space, F5, back, any. Row 3 has two keys going up and no "any",
        // since releases do not count.
        Assert.Equal(
            [
                ",,,,,",
                "dh,,,dh,,any",
                "h,dh,,h,back,any",
                "u,u,,u,,",
                ",,du,,,any",
                ",,,,,",
            ],
            frames);
        // Values outside the enums read as not pressed instead of throwing.
        Assert.False(input.IsHeld((InputKey)999));
        Assert.False(input.WentDown((PointerButton)7));
    }

    [Fact]
    public void Typed_text_holds_this_frames_characters_from_device_and_injection_and_is_empty_after()
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        t.InputDevice.Type("x");
        input.Inject.Type("你好");
        input.Inject.Add(InjectedInput.Typed("!"), frame: 1);

        t.Engine.RunFrame();
        Assert.Equal("x你好", input.TypedText);
        // Reading twice in a frame gives the same string instance, so repeated reads build no new
        // text.
        Assert.Same(input.TypedText, input.TypedText);
        t.Engine.RunFrame();
        Assert.Equal("!", input.TypedText);
        t.Engine.RunFrame();
        Assert.Same(string.Empty, input.TypedText);
    }

    [Fact]
    public void A_raw_frame_turns_code_points_beyond_the_basic_plane_into_surrogate_pairs_and_drops_invalid_ones()
    {
        var frame = new RawInputFrame();
        // 0x1F600 becomes two chars. The lone surrogate 0xD800, the negative value and 0x110000,
        // one past the last Unicode code point, are skipped without disturbing their neighbours.
        foreach (var c in new[] { 'a', 0x1F600, 0xD800, -1, 0x110000, 0x4F60 }) frame.AddCodePoint(c);
        Assert.Equal("a\U0001F600你", frame.Text.ToString());
    }
}
