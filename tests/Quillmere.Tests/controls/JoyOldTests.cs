/*
 * Drives the earlier joystick component, JoyOld, on the object that JoyRig builds. Add puts it
 * beside the rig's own Joy, which each test disables first so that it does not react to the same
 * touches.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Tests.Controls;

/// <summary>The earlier joystick: the first touch once per frame, 2-vector moves, no strength.</summary>
public sealed class JoyOldTests
{
    [Theory]
    [InlineData(false, "move (1,0);move (0,0)")]
    [InlineData(true, "move (0,1)")]
    public void The_first_touch_drags_and_a_release_reports_a_zero_move_only_when_fixed(bool dynamic, string calls)
    {
        using var rig = new JoyRig();
        rig.Joy.Enabled = false;
        var old = Add(rig, dynamic);
        var seen = new List<string>();
        old.onMove += m => seen.Add("move " + JoyRig.V(m));

        // Finger 0 is also the mouse, whose button going up is the release.
        rig.Inject.PointerDown(200f, 170f);
        rig.Frame();
        // The fixed stick is dragged from its centre (200, 170) to (300, 170), direction (1, 0);
        // the dynamic one to (200, 270), direction (0, 1).
        rig.Inject.PointerMove(dynamic ? 200f : 300f, dynamic ? 270f : 170f);
        rig.Frame();
        rig.Inject.PointerUp(200f, 170f);
        rig.Frame();

        Assert.Equal(calls, string.Join(";", seen));
        Assert.True(old.isUp);
        Assert.Equal(dynamic ? 0f : 1f, rig.Knob.GetComponent<UiImage>()!.Colour.A);
    }

    [Fact]
    public void Over_other_UI_the_whole_frame_is_skipped()
    {
        using var rig = new JoyRig(panelBehind: true);
        rig.Joy.Enabled = false;
        var old = Add(rig, dynamic: false);

        rig.Inject.PointerDown(10f, 10f, 1);
        rig.Frame();

        Assert.True(old.isUp);
    }

    private static JoyOld Add(JoyRig rig, bool dynamic)
    {
        // Inactive while the fields are set, so the component comes to life with its base, knob
        // and mode in place; the frame afterwards lets it start before any touch.
        rig.Joy.Owner.SetActive(false);
        var old = rig.Joy.Owner.AddComponent<JoyOld>();
        old.bg = rig.Base;
        old.circle = rig.Knob;
        old.dymic = dynamic;
        rig.Joy.Owner.SetActive(true);
        rig.Frame();
        return old;
    }
}
