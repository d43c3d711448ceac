/*
 * Checks the joystick's whole press, drag and release cycle through the text reports that JoyRig
 * collects in Calls. A test injects pointer events, runs frames so that the joystick sees them,
 * then compares the reports in order along with isUp, startPoint and the knob's place. Move
 * reports carry the direction in X and Y and the strength in Z, which is the distance from the
 * stick's centre divided by the radius of 50. The first tests cover where a press may begin, the
 * later ones dragging, several fingers, the dynamic mode and a release forced by scripts.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Tests.Controls;

/// <summary>The on-screen joystick driven by injected touches and the editor's mouse.</summary>
public sealed class JoyTests
{
    /// <summary>
    /// The accepted area runs from 100 to 300 on both axes: (100, 300) and (300, 100) lie on its
    /// corners and count, while 99.9 and 300.1 fall just outside.
    /// </summary>
    [Theory]
    [InlineData(50f, 50f, false)]
    [InlineData(100f, 300f, true)]
    [InlineData(300f, 100f, true)]
    [InlineData(99.9f, 200f, false)]
    [InlineData(120f, 300.1f, false)]
    public void A_press_begins_only_inside_the_start_rectangle_borders_included(float x, float y, bool accepted)
    {
        using var rig = new JoyRig();

        rig.Inject.PointerDown(x, y, 3);
        rig.Frame();

        Assert.Equal(accepted, !rig.Joy.isUp);
        Assert.Equal(accepted ? ["press " + JoyRig.V(new Vector2(x, y))] : [], rig.Calls);
        // startPoint holds the id of the finger that owns the stick, and -1 while there is none.
        Assert.Equal(accepted ? 3 : -1, rig.Joy.startPoint);
    }

    [Fact]
    public void Without_a_start_rectangle_a_press_begins_anywhere_but_over_other_UI()
    {
        using var rig = new JoyRig(panelBehind: true);
        // A negative end corner switches the start rectangle off, leaving the UI hits under the
        // pointer to decide.
        rig.Joy.joyAreaEnd = new Vector2(-1f, -1f);

        // Over the full-screen panel: one hit that is neither knob nor base.
        rig.Inject.PointerDown(10f, 10f, 1);
        rig.Frame();
        Assert.True(rig.Joy.isUp);

        // The finger is still down from before, so hiding the panel is enough for the next frame
        // to accept it: a press need not begin in the frame the finger landed.
        rig.Canvas.Transform.Find("Panel")!.Owner.SetActive(false);
        rig.Frame();
        Assert.False(rig.Joy.isUp);
        Assert.Equal(["press (10,10)"], rig.Calls);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void On_a_device_the_knob_counts_only_as_one_of_exactly_two_hits_while_the_editor_mouse_takes_any(bool editor, bool panelBehind, bool accepted)
    {
        using var rig = new JoyRig(editor, panelBehind: panelBehind);
        // Knob and base give two hits at the centre; the full-screen panel behind them adds a
        // third, which is what makes the device refuse the press.
        Assert.Equal(panelBehind ? 3 : 2, IPointerOverUI.Instance.getPointerOverUiObject(JoyRig.Centre.X, JoyRig.Centre.Y).Count);

        // Finger 0 is the mouse: in the editor it takes the mouse path.
        rig.Inject.PointerDown(JoyRig.Centre.X, JoyRig.Centre.Y);
        rig.Frame();

        Assert.Equal(accepted, !rig.Joy.isUp);
        Assert.Equal(accepted ? 0 : -1, rig.Joy.startPoint);
    }

    [Fact]
    public void The_editor_mouse_presses_drags_and_releases_with_its_button()
    {
        using var rig = new JoyRig(editor: true);

        rig.Inject.PointerDown(200f, 170f);
        rig.Frame();
        rig.Inject.PointerMove(230f, 170f);
        rig.Frame();
        rig.Inject.PointerUp(230f, 170f);
        rig.Frame();

        // 30 units from the centre at a radius of 50 gives strength 0.6. A release sends a zero
        // move before the up report, so a listener sees the stick at rest first.
        Assert.Equal(["press (200,170)", "move (1,0,0.6)", "drag (200,170,0) (230,170,0) (30,0,0)", "move (0,0,0)", "up"], rig.Calls);
        Assert.True(rig.Joy.isUp);
        Assert.Equal(Vector2.Zero, rig.KnobOffset());
    }

    /// <summary>
    /// For (260, 250) the offset is (60, 80), length 100: the direction is (0.6, 0.8), the strength
    /// 100 / 50 = 2, and the knob stops at the rim, 50 × (0.6, 0.8) = (30, 40). The strength is not
    /// capped at 1, but the knob's travel is capped at 50.
    /// </summary>
    [Theory]
    [InlineData(220f, 170f, "move (1,0,0.4)", 20f, 0f)]
    [InlineData(250f, 170f, "move (1,0,1)", 50f, 0f)]
    [InlineData(300f, 170f, "move (1,0,2)", 50f, 0f)]
    [InlineData(260f, 250f, "move (0.6,0.8,2)", 30f, 40f)]
    [InlineData(200f, 170f, null, 0f, 0f)]
    public void Dragging_moves_the_knob_within_the_rim_and_reports_strength_beyond_it(float x, float y, string? report, float knobX, float knobY)
    {
        using var rig = new JoyRig();
        rig.Inject.PointerDown(JoyRig.Centre.X, JoyRig.Centre.Y, 1);
        rig.Frame();
        // Drops the press report, leaving just what the drag produces.
        rig.Calls.Clear();

        rig.Inject.PointerMove(x, y, 1);
        rig.Frame();

        // The pointer exactly on the centre moves nothing and reports nothing.
        Assert.Equal(report == null ? [] : [report, "drag (200,170,0) (" + x + "," + y + ",0) (" + (x - 200f) + "," + (y - 170f) + ",0)"], rig.Calls);
        var knob = rig.KnobOffset();
        Assert.Equal(knobX, knob.X, 3);
        Assert.Equal(knobY, knob.Y, 3);
    }

    [Fact]
    public void A_second_finger_is_ignored_until_the_first_lifts_and_then_starts_a_new_press()
    {
        using var rig = new JoyRig();
        rig.Inject.PointerDown(200f, 170f, 1);
        rig.Frame();
        // The second finger lands inside the start rectangle, so it is refused because the first
        // one owns the stick and not because of its position.
        rig.Inject.PointerDown(120f, 110f, 2);
        rig.Inject.PointerMove(230f, 170f, 1);
        rig.Frame();
        rig.Inject.PointerMove(130f, 110f, 2);
        rig.Frame();
        // Each step drags to the first finger, held still or not; the second never presses.
        Assert.Equal(1, rig.Joy.startPoint);
        Assert.Equal(["press (200,170)", "move (1,0,0.6)", "drag (200,170,0) (230,170,0) (30,0,0)", "move (1,0,0.6)", "drag (200,170,0) (230,170,0) (30,0,0)"], rig.Calls);
        rig.Calls.Clear();

        rig.Inject.PointerUp(230f, 170f, 1);
        rig.Frame();
        Assert.Equal(["move (0,0,0)", "up"], rig.Calls);
        Assert.Equal(-1, rig.Joy.startPoint);

        // The frame that handles the release starts no new press. The waiting finger is taken one
        // frame later, at its current place (130, 110) and not where it first landed.
        rig.Frame();
        Assert.Equal(2, rig.Joy.startPoint);
        Assert.Equal(["move (0,0,0)", "up", "press (130,110)"], rig.Calls);
    }

    [Fact]
    public void A_cancelled_touch_releases_like_a_lifted_one()
    {
        using var rig = new JoyRig();
        rig.Inject.PointerDown(200f, 170f, 1);
        rig.Frame();
        rig.Inject.PointerMove(200f, 150f, 1);
        rig.Frame();
        rig.Inject.PointerCancel(1);
        rig.Frame();

        Assert.Equal(["press (200,170)", "move (0,-1,0.4)", "drag (200,170,0) (200,150,0) (0,-20,0)", "move (0,0,0)", "up"], rig.Calls);
    }

    [Fact]
    public void A_fixed_joystick_held_still_off_centre_counts_as_a_drag_and_gives_no_tap()
    {
        using var rig = new JoyRig();
        // The press lands 10 units right of the centre. A fixed stick measures from its centre,
        // not from the press point, so a finger that never moves still has an offset and the
        // second frame treats it as a drag.
        rig.Inject.PointerDown(210f, 170f, 1);
        rig.Frame();
        rig.Frame();
        rig.Inject.PointerUp(210f, 170f, 1);
        rig.Frame();

        Assert.DoesNotContain(rig.Calls, c => c.StartsWith("tap", StringComparison.Ordinal));
        Assert.Equal("up", rig.Calls[^1]);
    }

    [Fact]
    public void A_dynamic_tap_reports_press_zero_move_tap_zero_move_release_and_ends_hidden()
    {
        using var rig = new JoyRig(dynamic: true);

        // Both events are injected before a single frame, yet the press still takes effect: after
        // the first frame the stick has moved to the press point. The reports are compared after
        // the second frame.
        rig.Inject.PointerDown(120f, 110f, 1);
        rig.Inject.PointerUp(120f, 110f, 1);
        rig.Frame();
        // The joystick came to the press point.
        var placed = rig.Joy.Owner.GetComponent<UiRect>()!.ScreenBox;
        Assert.Equal(new Vector2(120f, 110f), new Vector2((placed.MinX + placed.MaxX) * 0.5f, (placed.MinY + placed.MaxY) * 0.5f));
        rig.Frame();

        Assert.Equal(["press (120,110)", "move (0,0,0)", "tap (120,110)", "move (0,0,0)", "up"], rig.Calls);
        Assert.Equal(0f, rig.Base.GetComponent<UiImage>()!.Colour.A);
        Assert.Equal(0f, rig.Knob.GetComponent<UiImage>()!.Colour.A);
        Assert.Contains("canvasWidth  320  canvasHeight 240 screenWidth 320  rectTransfrom.localScale.x 1", rig.Host.Lines(LogLevel.Information));
        // Half of the 320×240 canvas, negated on both axes.
        Assert.Equal(new Vector3(-160f, -120f, 0f), rig.Joy.Origin);
    }

    [Fact]
    public void A_dynamic_drag_is_measured_from_the_press_point()
    {
        using var rig = new JoyRig(dynamic: true);
        rig.Inject.PointerDown(120f, 110f, 1);
        rig.Frame();
        rig.Inject.PointerMove(120f, 210f, 1);
        rig.Frame();

        // From the press point (120, 110) the finger goes 100 units up: direction (0, 1), strength
        // 100 / 50 = 2, with the knob held at the rim, 50 units up.
        Assert.Equal(["press (120,110)", "move (0,1,2)", "drag (120,110,0) (120,210,0) (0,100,0)"], rig.Calls);
        Assert.Equal(new Vector2(0f, 50f), KnobLocal(rig));
        Assert.Equal(1f, rig.Base.GetComponent<UiImage>()!.Colour.A);
    }

    [Fact]
    public void Scripts_force_a_release_with_onUp()
    {
        using var rig = new JoyRig();
        rig.Inject.PointerDown(200f, 170f, 1);
        rig.Inject.PointerMove(240f, 170f, 1);
        rig.Frame();
        rig.Frame();
        rig.Calls.Clear();

        // Called directly with the finger still down. The reports must arrive during the call
        // itself, and no frame follows in which the held finger could act again.
        rig.Joy.onUp();

        Assert.Equal(["move (0,0,0)", "up"], rig.Calls);
        Assert.Equal(Vector2.Zero, rig.KnobOffset());
    }

    /// <summary>
    /// Reads the knob relative to its parent. KnobOffset subtracts the rig's fixed centre, which no
    /// longer fits once a dynamic stick has moved to the press point.
    /// </summary>
    private static Vector2 KnobLocal(JoyRig rig)
    {
        var p = UiPlacement.GetLocalPosition(rig.Knob);
        return new Vector2(p.X, p.Y);
    }
}
