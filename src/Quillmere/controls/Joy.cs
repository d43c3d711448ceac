using System.Numerics;
using Quillmere.Engine;

/// <summary>
/// The on-screen joystick: a UI object with a base (<see cref="bg"/>) and a knob (<see cref="circle"/>). It tracks
/// one finger (or the mouse in the editor), moves the knob within the base's radius and reports press, drag,
/// direction, tap and release to its callbacks. Fixed in place, or dynamic: placed where the finger touches down and
/// hidden while released. Frame thread only.
/// </summary>
public partial class Joy : SceneComponent
{
    /// <summary>A direction and strength report: (direction x, direction y, strength; 1 at the rim).</summary>
    public delegate void JoyMove(Vector3 move);

    /// <summary>A press or tap report: a screen position in pixels.</summary>
    public delegate void OnClick(Vector2 position);

    /// <summary>A drag report: start, now and their difference (now − start), screen pixels with z = 0.</summary>
    public delegate void OnDragType(Vector3 start, Vector3 now, Vector3 changed);

    /// <summary>A report without arguments.</summary>
    public delegate void simpleEvent();

    /// <summary>The base's local position at start; mapped once onto the canvas for a dynamic joystick; the knob's place after a tap.</summary>
    public Vector3 Origin;

    /// <summary>The knob's placement, taken at start.</summary>
    public SceneTransform? mTrans;

    /// <summary>The knob's place on the screen at start, in pixels: the centre of a fixed joystick.</summary>
    public Vector3 CircleOrigin;

    /// <summary>The base: its image is shown and hidden; half its rectangle's width is the radius.</summary>
    public SceneObject? bg;

    /// <summary>The knob: its image is shown and hidden; its local position is driven.</summary>
    public SceneObject? circle;

    /// <summary>Follows the press point and is hidden while released.</summary>
    public bool dymic;

    /// <summary>Reads input at each fixed step; when false, once per frame.</summary>
    public bool setFix = true;

    /// <summary>Direction and strength reports; each handler gets every report.</summary>
    public event JoyMove? onMove;

    /// <summary>Tap report: press and release without movement, with the press point.</summary>
    public OnClick? onClick;

    /// <summary>Drag report.</summary>
    public OnDragType? onDragLua;

    /// <summary>Release report.</summary>
    public simpleEvent? onUpLua;

    /// <summary>Press report, with the press point.</summary>
    public OnClick? onTouchLua;

    /// <summary>Lower-left corner, in screen pixels, of the rectangle where a press may begin.</summary>
    public Vector2 joyAreaStart = new(100f, 100f);

    /// <summary>Upper-right corner of that rectangle; (−1, −1) lets a press begin anywhere.</summary>
    public Vector2 joyAreaEnd = new(300f, 300f);

    /// <summary>No press in progress.</summary>
    public bool isUp = true;

    /// <summary>The pointer moved away from <see cref="startPos"/> during this press.</summary>
    public bool havaDrag;

    /// <summary>Finger id of the tracked touch; −1 none, 0 also for the editor's mouse.</summary>
    public int startPoint = -1;

    /// <summary>The last seen state of the tracked touch.</summary>
    public TouchPoint currentTouch;

    /// <summary>This step has input for the joystick.</summary>
    public bool pointCanUse;

    /// <summary>The tracked touch ended or was cancelled in this step.</summary>
    public bool touchEnd;

    /// <summary>The press point in screen pixels; a fixed joystick's drag steps overwrite it with the centre.</summary>
    public Vector2 startPos;

    /// <summary>Canvas units per screen pixel; 0 until the canvas mapping is computed.</summary>
    public float biWidth, biHeight;

    /// <summary>The canvas's size in canvas units times its local scale.</summary>
    public float canvasWidth, canvasHeight;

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
        Origin = Quillmere.UiPlacement.GetLocalPosition(b);
        EventTriggerListener.Get(b).onClick = onClickBg;
        EventTriggerListener.Get(k).onClick = onClickBg;
        mTrans = k.Transform;
        CircleOrigin = new Vector3(Quillmere.UiPlacement.ScreenPoint(k), 0f);
    }

    /// <inheritdoc/>
    protected override void OnFixedStep()
    {
        if (setFix) FixedUpdateAction();
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (!setFix) FixedUpdateAction();
    }

    /// <summary>The click handler the joystick gives the base's and the knob's event relays; it does nothing.</summary>
    public void onClickBg(SceneObject? obj)
    {
    }

    private SceneObject Base() => bg ?? throw new InvalidOperationException("Joy: '" + Owner.Name + "' has no base (bg); set bg and circle before the joystick starts");

    private SceneObject Knob() => circle ?? throw new InvalidOperationException("Joy: '" + Owner.Name + "' has no knob (circle); set bg and circle before the joystick starts");

    private static UiImage ImageOf(SceneObject obj, string role) =>
        obj.GetComponent<UiImage>() ?? throw new InvalidOperationException("Joy: the " + role + " '" + obj.Name + "' has no UI image; give it a UiImage");
}
