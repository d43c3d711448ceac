using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Turns pointers into UI events. The most recently created live event system of an engine is its current one; it
/// casts each pointer once per frame and delivers enter and exit, down and up, click, selection and drag events to
/// the components that implement the receivers (see the IUi…Receiver interfaces).
/// </summary>
public sealed class UiEventSystem : SceneComponent
{
    private readonly UiCaster _caster = new();
    private readonly List<UiHit> _hits = [];
    private readonly Dictionary<int, UiPointerEvent> _pointers = [];
    private readonly List<SceneObject> _oldChain = [];
    private readonly List<SceneObject> _newChain = [];
    private readonly List<int> _gone = [];
    private readonly List<UiPointerSample> _fed = [];
    private long _castFrame = -1;

    /// <summary>The current event system of an engine, or null.</summary>
    public static UiEventSystem? CurrentOf(Engine engine) => engine.Scene.CurrentEventSystem;

    /// <summary>How far, in screen pixels, a pointer must move while down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The selected UI element, or null.</summary>
    public SceneObject? Selected { get; private set; }

    /// <summary>
    /// Gives a pointer state for this frame in place of the engine's touches: once anything is fed in a frame, the
    /// event system reads only what was fed (a pointer not given in a frame is up and gone).
    /// </summary>
    public void Feed(in UiPointerSample sample) => _fed.Add(sample);

    /// <summary>The UI elements under a screen point (origin lower left), front-most first, into a list cleared first.</summary>
    public void CastAll(Vector2 screenPoint, List<UiHit> into)
    {
        RefreshCanvases();
        _caster.Cast(screenPoint, into);
    }

    /// <summary>Makes an object the selected element, telling the old one it was deselected; null deselects.</summary>
    public void SetSelected(SceneObject? obj, UiPointerEvent? e = null)
    {
        if (ReferenceEquals(obj, Selected)) return;
        var old = Selected;
        Selected = obj;
        if (old is { IsAlive: true }) Deliver<IUiDeselectReceiver>(old, e, static (r, ev) => r.OnUiDeselect(ev));
        if (obj != null) Deliver<IUiSelectReceiver>(obj, e, static (r, ev) => r.OnUiSelect(ev));
    }

    /// <inheritdoc/>
    protected override void OnCreated() => Scene.CurrentEventSystem = this;

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Scene.CurrentEventSystem, this)) Scene.CurrentEventSystem = null;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (!ReferenceEquals(Scene.CurrentEventSystem, this)) return;
        RefreshCanvases();
        foreach (var pointer in _pointers.Values) pointer.Seen = false;
        if (_fed.Count > 0)
        {
            foreach (var sample in _fed) Process(sample);
            _fed.Clear();
        }
        else
        {
            // Touches (the mouse is touch 0 while its button is held); an ending touch is up this frame.
            var touches = Engine.Input.Touches;
            for (var i = 0; i < touches.Length; i++)
            {
                var touch = touches[i];
                Process(new UiPointerSample(touch.Finger, touch.Position, touch.Stage is not (TouchStage.Ended or TouchStage.Cancelled)));
            }
        }
        // A pointer that was not reported this frame went up where it was.
        _gone.Clear();
        foreach (var (id, pointer) in _pointers)
        {
            if (!pointer.Seen) _gone.Add(id);
        }
        foreach (var id in _gone)
        {
            var pointer = _pointers[id];
            Process(new UiPointerSample(id, pointer.Position, false));
            Exit(pointer);
            _pointers.Remove(id);
        }
        if (Selected is { } selected)
        {
            if (selected.IsAlive) Deliver<IUiUpdateSelectedReceiver>(selected, null, static (r, _) => r.OnUiUpdateSelected());
            else Selected = null;
        }
    }

    private void RefreshCanvases()
    {
        if (_castFrame == Engine.Time.FrameCount) return;
        _castFrame = Engine.Time.FrameCount;
        _caster.Refresh(Scene);
    }

    private void Process(in UiPointerSample sample)
    {
        if (!_pointers.TryGetValue(sample.PointerId, out var e))
        {
            e = new UiPointerEvent(sample.PointerId) { Position = sample.Position };
            _pointers[sample.PointerId] = e;
        }
        e.Seen = true;
        e.Delta = sample.Position - e.Position;
        e.Position = sample.Position;
        _caster.Cast(sample.Position, _hits);
        var hovered = _hits.Count > 0 ? _hits[0].Object : null;
        MoveHover(e, hovered);

        if (sample.Down && !e.IsDown) Press(e, hovered);
        else if (sample.Down && e.IsDown) Move(e);
        else if (!sample.Down && e.IsDown) Release(e, hovered);
    }

    private void Press(UiPointerEvent e, SceneObject? hovered)
    {
        e.IsDown = true;
        e.PressPosition = e.Position;
        e.Delta = Vector2.Zero;
        var down = Handler<IUiPointerDownReceiver>(hovered);
        e.ClickTarget = Handler<IUiClickReceiver>(hovered);
        e.Pressed = down ?? e.ClickTarget;
        e.DragTarget = Handler<IUiDragReceiver>(hovered) ?? Handler<IUiBeginDragReceiver>(hovered);
        SetSelected(Handler<IUiSelectReceiver>(hovered) ?? Handler<IUiDeselectReceiver>(hovered), e);
        if (down != null) Deliver<IUiPointerDownReceiver>(down, e, static (r, ev) => r.OnUiPointerDown(ev!));
    }

    private void Move(UiPointerEvent e)
    {
        if (!e.IsDragging && e.DragTarget is { } target && Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold)
        {
            e.IsDragging = true;
            e.Dragged = target;
            Deliver<IUiBeginDragReceiver>(target, e, static (r, ev) => r.OnUiBeginDrag(ev!));
            // A drag of something else takes the press away: no click follows.
            if (!ReferenceEquals(target, e.Pressed) && e.Pressed is { } pressed)
            {
                Deliver<IUiPointerUpReceiver>(pressed, e, static (r, ev) => r.OnUiPointerUp(ev!));
                e.Pressed = null;
            }
            e.ClickTarget = null;
        }
        if (e.IsDragging && e.Delta != Vector2.Zero && e.Dragged is { IsAlive: true } dragged)
            Deliver<IUiDragReceiver>(dragged, e, static (r, ev) => r.OnUiDrag(ev!));
    }

    private void Release(UiPointerEvent e, SceneObject? hovered)
    {
        e.IsDown = false;
        if (e.Pressed is { IsAlive: true } pressed) Deliver<IUiPointerUpReceiver>(pressed, e, static (r, ev) => r.OnUiPointerUp(ev!));
        if (e.ClickTarget is { IsAlive: true } click && !e.IsDragging && ReferenceEquals(Handler<IUiClickReceiver>(hovered), click))
            Deliver<IUiClickReceiver>(click, e, static (r, ev) => r.OnUiClick(ev!));
        if (e.IsDragging && e.Dragged is { IsAlive: true } dragged) Deliver<IUiEndDragReceiver>(dragged, e, static (r, ev) => r.OnUiEndDrag(ev!));
        e.IsDragging = false;
        e.Pressed = null;
        e.Dragged = null;
        e.ClickTarget = null;
        e.DragTarget = null;
    }

    // Exit from the old hovered object up to the common ancestor, then enter from below it down to the new one.
    private void MoveHover(UiPointerEvent e, SceneObject? hovered)
    {
        if (ReferenceEquals(e.Hovered, hovered)) return;
        Chain(e.Hovered, _oldChain);
        Chain(hovered, _newChain);
        e.Hovered = hovered;
        foreach (var obj in _oldChain)
        {
            if (!_newChain.Contains(obj) && obj.IsAlive) DeliverEach<IUiPointerExitReceiver>(obj, e, static (r, ev) => r.OnUiPointerExit(ev!));
        }
        for (var i = _newChain.Count - 1; i >= 0; i--)
        {
            var obj = _newChain[i];
            if (!_oldChain.Contains(obj)) DeliverEach<IUiPointerEnterReceiver>(obj, e, static (r, ev) => r.OnUiPointerEnter(ev!));
        }
    }

    private void Exit(UiPointerEvent e) => MoveHover(e, null);

    private static void Chain(SceneObject? from, List<SceneObject> into)
    {
        into.Clear();
        for (var t = from?.Transform; t != null; t = t.Parent) into.Add(t.Owner);
    }

    // The first object from obj up through its parents with a component that receives R.
    private static SceneObject? Handler<R>(SceneObject? obj) where R : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            // By index: a foreach over the read-only list boxes its enumerator, and this runs every pointer frame.
            var components = t.Owner.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is R && c.Enabled && c.IsAlive) return t.Owner;
            }
        }
        return null;
    }

    private void Deliver<R>(SceneObject obj, UiPointerEvent? e, Action<R, UiPointerEvent?> call) where R : class
    {
        var target = Handler<R>(obj);
        if (target != null) DeliverEach(target, e, call);
    }

    // Every enabled receiver on the object; a failing one is logged and the rest still run.
    private void DeliverEach<R>(SceneObject obj, UiPointerEvent? e, Action<R, UiPointerEvent?> call) where R : class
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not R receiver || !components[i].Enabled || !components[i].IsAlive) continue;
            try
            {
                call(receiver, e);
            }
            catch (Exception ex)
            {
                Engine.Log.Exception(ex);
            }
        }
    }
}

/// <summary>One pointer's state in a frame: its id, where it is, and whether it is down.</summary>
public readonly record struct UiPointerSample(int PointerId, Vector2 Position, bool Down);
