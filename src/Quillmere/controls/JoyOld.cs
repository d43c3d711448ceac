using System.Numerics;
using Quillmere;
using Quillmere.Engine;
using Quillmere.Lua;

/// <summary>
/// The earlier on-screen joystick, kept beside <see cref="Joy"/>: once per frame it follows the first touch (or the
/// mouse), without finger tracking, start rectangle, canvas mapping or strength. Not visible to scripts.
/// </summary>
public class JoyOld : SceneComponent
{
    /// <summary>A direction report: the unit direction from the centre.</summary>
    public delegate void JoyMove(Vector2 move);

    /// <summary>A tap report: the press point in screen pixels.</summary>
    public delegate void OnClick(Vector2 position);

    public Vector3 Origin;
    public SceneTransform? mTrans;
    public Vector3 CircleOrigin;
    public SceneObject? bg;
    public SceneObject? circle;
    public bool dymic;
    public event JoyMove? onMove;
    public OnClick? onClick;
    public bool isUp = true;
    public bool havaDrag;
    public Vector2 startPos;

    private static readonly Colour Shown = new(1f, 1f, 1f, 1f);
    private static readonly Colour Hidden = new(1f, 1f, 1f, 0f);
    private readonly List<UiHit> _hits = [];

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (bg == null || circle == null) Engine.Log.Error("bg or circle is null");
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        var b = Base();
        var k = Knob();
        Origin = UiPlacement.GetLocalPosition(b);
        EventTriggerListener.Get(b).onClick = onClickBg;
        EventTriggerListener.Get(k).onClick = onClickBg;
        mTrans = k.Transform;
        CircleOrigin = new Vector3(UiPlacement.ScreenPoint(k), 0f);
    }

    /// <summary>The click handler given to the base's and the knob's event relays; it does nothing.</summary>
    public void onClickBg(SceneObject? obj)
    {
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var input = Engine.Input;
        var touches = input.Touches;
        var pointer = touches.Length > 0 ? touches[0].Position : input.MousePosition;
        IPointerOverUI.Instance.getPointerOverUiObject(pointer.X, pointer.Y, _hits);
        // Over other UI the whole frame is skipped, release detection included.
        if (_hits.Count > 0 && !ReferenceEquals(_hits[0].Object, circle) && !ReferenceEquals(_hits[0].Object, bg)) return;

        if (touches.Length > 0 && touches[0].IsDown)
        {
            PressOrDrag(touches[0].Position);
            return;
        }
        if (!input.WentDown(PointerButton.Left) && isUp)
        {
            havaDrag = false;
            isUp = true;
            return;
        }
        if (input.WentUp(PointerButton.Left))
        {
            Release();
            return;
        }
        PressOrDrag(input.MousePosition);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        // The script functions behind the callbacks go back to the VM with the joystick.
        ReleaseScriptFunctions(onMove);
        ReleaseScriptFunctions(onClick);
        onMove = null;
        onClick = null;
    }

    private static void ReleaseScriptFunctions(Delegate? callbacks)
    {
        if (callbacks == null) return;
        foreach (var d in callbacks.GetInvocationList())
        {
            if (d.Target is LuaFunction f) f.Dispose();
        }
    }

    private void PressOrDrag(Vector2 p)
    {
        if (isUp)
        {
            startPos = p;
            SetImages(Shown);
            isUp = false;
            if (dymic) PlaceAtScreenPoint(p);
            return;
        }
        Drag(p);
        if (p != startPos) havaDrag = true;
    }

    private void Release()
    {
        if (!isUp)
        {
            if (!havaDrag)
            {
                UiPlacement.SetLocalPosition(KnobPlacement(), Origin);
                onMove?.Invoke(Vector2.Zero);
                onClick?.Invoke(startPos);
            }
            if (dymic) SetImages(Hidden);
            UiPlacement.SetLocalPosition(KnobPlacement(), Vector3.Zero);
            if (!dymic) onMove?.Invoke(Vector2.Zero);
        }
        isUp = true;
        havaDrag = false;
    }

    private void Drag(Vector2 p)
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
        var distance = (new Vector3(dir, 0f) - Origin).Length();
        var b = Base();
        var r = (b.GetComponent<UiRect>() ?? throw new InvalidOperationException("JoyOld: the base '" + b.Name + "' has no UI rectangle; its half width is the joystick's radius")).CanvasBox.Width * 0.5f;
        if (distance == 0f) return;
        var knob = distance <= r ? dir : dir * r / distance;
        UiPlacement.SetLocalPosition(KnobPlacement(), new Vector3(knob, 0f));
        onMove?.Invoke(new Vector2(dir.X / distance, dir.Y / distance));
    }

    // The object's position becomes the screen point itself, unmapped: on a screen canvas, its pivot goes there.
    private void PlaceAtScreenPoint(Vector2 p)
    {
        Transform.Position = new Vector3(p, 0f);
        if (Owner.GetComponent<UiRect>() is { } rect) UiPlacement.SetCanvasPoint(rect, p / (rect.Canvas?.ScaleFactor ?? 1f));
    }

    private void SetImages(Colour colour)
    {
        var b = Base();
        var k = Knob();
        (b.GetComponent<UiImage>() ?? throw new InvalidOperationException("JoyOld: the base '" + b.Name + "' has no UI image; give it a UiImage")).Colour = colour;
        (k.GetComponent<UiImage>() ?? throw new InvalidOperationException("JoyOld: the knob '" + k.Name + "' has no UI image; give it a UiImage")).Colour = colour;
    }

    private SceneObject KnobPlacement() => mTrans?.Owner ?? Knob();

    private SceneObject Base() => bg ?? throw new InvalidOperationException("JoyOld: '" + Owner.Name + "' has no base (bg); set bg and circle before the joystick starts");

    private SceneObject Knob() => circle ?? throw new InvalidOperationException("JoyOld: '" + Owner.Name + "' has no knob (circle); set bg and circle before the joystick starts");
}
