/*
 * Checks how the joystick reacts when something it needs is missing: its base, an object named
 * Canvas, or the knob's image. Each test builds a JoyRig, presses at (120, 110) and searches the
 * host's log for the exception, while RunFrame has to return normally for the test to get that
 * far.
 */
using Quillmere.Engine;

namespace Quillmere.Tests.Controls;

/// <summary>A joystick put together wrongly logs what is missing and never stops the frame loop.</summary>
public sealed class JoyFailureTests
{
    [Fact]
    public void A_missing_base_is_logged_at_creation_and_a_press_fails_with_an_error_while_frames_go_on()
    {
        using var rig = new JoyRig(withBase: false);
        Assert.Contains("bg or circle is null", rig.Host.Lines(LogLevel.Error));

        rig.Inject.PointerDown(120f, 110f, 1);
        rig.Frame();
        rig.Frame();

        Assert.Contains(rig.Host.Lines(LogLevel.Exception), l => l.Contains("has no base (bg)", StringComparison.Ordinal));
        Assert.Equal(2, rig.Joy.Owner.Transform.ChildCount);
    }

    [Fact]
    public void A_dynamic_press_without_an_object_named_Canvas_fails_with_an_error_while_frames_go_on()
    {
        using var rig = new JoyRig(dynamic: true, canvasName: "Screen");

        rig.Inject.PointerDown(120f, 110f, 1);
        rig.Frame();
        rig.Frame();

        Assert.Contains(rig.Host.Lines(LogLevel.Exception), l => l.Contains("there is no object named \"Canvas\"", StringComparison.Ordinal));
        // The press is reported before the missing canvas makes it fail, so this one call is
        // recorded.
        Assert.Equal(["press (120,110)"], rig.Calls);
    }

    [Fact]
    public void A_knob_without_an_image_makes_the_press_fail()
    {
        using var rig = new JoyRig();
        rig.Host.Engine.Scene.Destroy(rig.Knob.GetComponent<UiImage>());
        // This frame runs first so that the press meets a knob whose image is already gone; it
        // then fails before anything is reported.
        rig.Frame();

        rig.Inject.PointerDown(120f, 110f, 1);
        rig.Frame();

        Assert.Contains(rig.Host.Lines(LogLevel.Exception), l => l.Contains("the knob 'Knob' has no UI image", StringComparison.Ordinal));
        Assert.Empty(rig.Calls);
    }
}
