using System.Numerics;
using Quillmere.Engine;

// The input step: which finger (or the editor's mouse) belongs to the joystick, and what it does this step.
public partial class Joy
{
    private readonly List<UiHit> _hits = [];

    /// <summary>Reads this step's touches (or the editor's mouse) and presses, drags or releases the joystick.</summary>
    public void FixedUpdateAction()
    {
        pointCanUse = false;
        touchEnd = false;
        var input = Engine.Input;
        // In the editor touch 0 is the mouse standing in for a finger; it takes the mouse path instead.
        var editor = Engine.App.IsEditor;
        var touches = input.Touches;
        var count = editor ? CountWithoutMouse(touches) : touches.Length;

        if (count == 0 && editor)
        {
            var m = input.MousePosition;
            Cast(m);
            if ((_hits.Count == 0 || FirstHitIs(circle) || FirstHitIs(bg)) && InStartArea(m))
            {
                pointCanUse = true;
                startPoint = 0;
            }
            else if (!isUp)
            {
                pointCanUse = true;
            }
        }

        for (var i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            if (editor && t.Finger == 0) continue;
            if (startPoint == -1)
            {
                Cast(t.Position);
                // On a device the knob or the base is accepted only as one of exactly two hits (knob over base).
                var acceptable = _hits.Count == 0 || (_hits.Count == 2 && (FirstHitIs(circle) || FirstHitIs(bg)));
                if (acceptable && InStartArea(t.Position))
                {
                    startPoint = t.Finger;
                    pointCanUse = true;
                    currentTouch = t;
                }
            }
            if (t.Finger == startPoint)
            {
                currentTouch = t;
                if (t.Stage is TouchStage.Ended or TouchStage.Cancelled)
                {
                    pointCanUse = true;
                    touchEnd = true;
                    continue;
                }
                if (!isUp) pointCanUse = true;
            }
            if (!touchEnd && startPoint != -1) pointCanUse = true;
        }

        if (!pointCanUse) return;

        if (count == 0)
        {
            if ((!input.WentDown(PointerButton.Left) && isUp) || input.WentUp(PointerButton.Left))
            {
                Release();
                return;
            }
            PressOrDrag(input.MousePosition);
            return;
        }
        if (touchEnd)
        {
            Release();
            return;
        }
        PressOrDrag(currentTouch.Position);
    }

    private void PressOrDrag(Vector2 p)
    {
        if (isUp)
        {
            Press(p);
            return;
        }
        OnDrag1(p);
        if (p != startPos) havaDrag = true;
    }

    private static int CountWithoutMouse(ReadOnlySpan<TouchPoint> touches)
    {
        var n = 0;
        foreach (var t in touches)
        {
            if (t.Finger != 0) n++;
        }
        return n;
    }

    private void Cast(Vector2 p) => IPointerOverUI.Instance.getPointerOverUiObject(p.X, p.Y, _hits);

    private bool FirstHitIs(SceneObject? obj) => obj != null && _hits.Count > 0 && ReferenceEquals(_hits[0].Object, obj);

    // Borders included; (−1, −1) as the end lets a press begin anywhere.
    private bool InStartArea(Vector2 p) =>
        joyAreaEnd == new Vector2(-1f, -1f)
        || (p.X >= joyAreaStart.X && p.X <= joyAreaEnd.X && p.Y >= joyAreaStart.Y && p.Y <= joyAreaEnd.Y);
}
