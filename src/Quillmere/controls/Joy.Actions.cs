using System.Globalization;
using System.Numerics;
using Quillmere;
using Quillmere.Engine;

// What a press, a drag, a tap and a release do, and the canvas mapping of a dynamic joystick.
public partial class Joy
{
    private static readonly Colour Shown = new(1f, 1f, 1f, 1f);
    private static readonly Colour Hidden = new(1f, 1f, 1f, 0f);
    private Vector2 _canvasScale = Vector2.One;

    /// <summary>The release actions: hides a dynamic joystick, centres the knob, reports a zero move and the release.</summary>
    public void onUp()
    {
        if (dymic) SetImages(Hidden);
        UiPlacement.SetLocalPosition(KnobPlacement(), Vector3.Zero);
        onMove?.Invoke(Vector3.Zero);
        onUpLua?.Invoke();
    }

    private void Press(Vector2 p)
    {
        startPos = p;
        onDown();
        isUp = false;
        if (dymic) PlaceAt(p);
    }

    // The press actions.
    private void onDown()
    {
        SetImages(Shown);
        onTouchLua?.Invoke(startPos);
    }

    private void Release()
    {
        startPoint = -1;
        if (!isUp)
        {
            if (!havaDrag) OnDragOut();
            onUp();
        }
        isUp = true;
        havaDrag = false;
    }

    // The tap actions.
    private void OnDragOut()
    {
        UiPlacement.SetLocalPosition(KnobPlacement(), Origin);
        onMove?.Invoke(Vector3.Zero);
        onClick?.Invoke(startPos);
    }

    private void OnDrag1(Vector2 p)
    {
        Vector2 c;
        if (dymic)
        {
            c = startPos;
        }
        else
        {
            c = new Vector2(CircleOrigin.X, CircleOrigin.Y);
            startPos = c;
        }
        var dir = p - c;
        var distance = new Vector3(dir, 0f).Length();
        var r = BaseRect().CanvasBox.Width * 0.5f;
        if (distance == 0f) return;
        // Screen pixels applied as canvas units, unconverted: the knob sits right only on a canvas scaled 1:1.
        var knob = distance <= r ? dir : dir * r / distance;
        UiPlacement.SetLocalPosition(KnobPlacement(), new Vector3(knob, 0f));
        onMove?.Invoke(new Vector3(dir.X / distance, dir.Y / distance, distance / r));
        if (onDragLua is { } drag)
        {
            var start = new Vector3(c, 0f);
            var now = new Vector3(p, 0f);
            drag(start, now, now - start);
        }
    }

    // A dynamic joystick's object goes to the press point, given in canvas space (centred, canvas units times scale).
    private void PlaceAt(Vector2 p)
    {
        MapCanvas();
        var mapped = Map(new Vector3(p, 0f));
        Transform.Position = mapped;
        if (Owner.GetComponent<UiRect>() is { } rect)
        {
            var point = new Vector2((mapped.X + canvasWidth * 0.5f) / _canvasScale.X, (mapped.Y + canvasHeight * 0.5f) / _canvasScale.Y);
            UiPlacement.SetCanvasPoint(rect, point);
        }
    }

    // Computed once, on the first dynamic press; never refreshed, even when the screen changes size.
    private void MapCanvas()
    {
        if (biWidth != 0f) return;
        var canvas = Scene.Find("Canvas")
            ?? throw new InvalidOperationException("Joy: there is no object named \"Canvas\"; a dynamic joystick places itself on it");
        var rect = canvas.GetComponent<UiRect>()
            ?? throw new InvalidOperationException("Joy: the object \"Canvas\" has no UI rectangle; give it a UiCanvas");
        var scale = canvas.Transform.LocalScale;
        var box = rect.CanvasBox;
        canvasWidth = box.Width * scale.X;
        canvasHeight = box.Height * scale.Y;
        var screen = Engine.Screen;
        biWidth = canvasWidth / screen.Width;
        biHeight = canvasHeight / screen.Height;
        _canvasScale = new Vector2(scale.X != 0f ? scale.X : 1f, scale.Y != 0f ? scale.Y : 1f);
        Origin = Map(Origin);
        Engine.Log.Info("canvasWidth  " + Text(canvasWidth) + "  canvasHeight " + Text(canvasHeight) + " screenWidth " + Text(screen.Width)
            + "  rectTransfrom.localScale.x " + Text(scale.X));
    }

    private Vector3 Map(Vector3 p) => new(p.X * biWidth - canvasWidth * 0.5f, p.Y * biHeight - canvasHeight * 0.5f, p.Z);

    private static string Text(float f) => f.ToString(CultureInfo.InvariantCulture);

    private void SetImages(Colour colour)
    {
        var b = ImageOf(Base(), "base");
        var k = ImageOf(Knob(), "knob");
        b.Colour = colour;
        k.Colour = colour;
    }

    private SceneObject KnobPlacement() => mTrans?.Owner ?? Knob();

    private UiRect BaseRect()
    {
        var b = Base();
        return b.GetComponent<UiRect>() ?? throw new InvalidOperationException("Joy: the base '" + b.Name + "' has no UI rectangle; its half width is the joystick's radius");
    }
}
