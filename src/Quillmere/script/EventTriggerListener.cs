/*
 * Turns engine callbacks on one scene object into calls of assignable delegate fields. Code
 * obtains the component through Get and sets the fields it needs; an unset field makes its event
 * do nothing. UI events arrive at the explicit interface methods, pass through the public On...
 * methods and end in a field, while contacts and triggers go straight to theirs. Callbacks run
 * synchronously inside the engine's call, so an exception in one leaves this class uncaught.
 */
using System.Numerics;
using Quillmere;
using Quillmere.Engine;

/// <summary>
/// Relays the pointer, selection, drag and contact events of its scene object to callbacks that scripts (or host
/// code) assign; each field may hold one callback or several.
/// </summary>
public class EventTriggerListener : SceneComponent, IUiClickReceiver, IUiPointerDownReceiver, IUiPointerEnterReceiver,
    IUiPointerExitReceiver, IUiPointerUpReceiver, IUiSelectReceiver, IUiUpdateSelectedReceiver, IUiBeginDragReceiver,
    IUiDragReceiver, IUiEndDragReceiver, IContactReceiver2D, IContactReceiver3D, ITriggerReceiver2D, ITriggerReceiver3D
{
    public delegate void VoidDelegate(SceneObject go);

    /// <summary>
    /// Serves the press as well as the drag events: onDown, onBeginDrag and onDrag need a position,
    /// while onEndDrag and onUp do without.
    /// </summary>
    public delegate void DragDelegate(SceneObject go, Vector2 position);

    /// <summary>
    /// Unlike the UI delegates, the contact and trigger ones do not pass the owner, so a handler
    /// shared by several listeners is not told directly which one called it.
    /// </summary>
    public delegate void CollisionDelegate(ScriptContact3D contact);

    public delegate void Collision2DDelegate(ScriptContact2D contact);

    public delegate void ColliderDelegate(ContactShape3D other);

    public delegate void Collider2DDelegate(ContactShape2D other);

    /// <summary>
    /// These are plain fields, not events: "=" replaces the callbacks already set, "+=" adds one,
    /// and null turns the relay off. Several callbacks run in the order added, and one that throws
    /// keeps the later ones from running.
    /// </summary>
    public VoidDelegate? onClick;
    public DragDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public DragDelegate? onBeginDrag;
    public DragDelegate? onDrag;
    public VoidDelegate? onEndDrag;
    public CollisionDelegate? onCollisionEnter;
    public CollisionDelegate? onCollisionExit;
    public CollisionDelegate? onCollisionStay;
    public Collision2DDelegate? onCollisionEnter2D;
    public Collision2DDelegate? onCollisionExit2D;
    public Collision2DDelegate? onCollisionStay2D;
    public ColliderDelegate? onTriggerEnter;
    public ColliderDelegate? onTriggerExit;
    public Collider2DDelegate? onTriggerEnter2D;
    public Collider2DDelegate? onTriggerExit2D;

    /// <summary>The listener on the object, added when there is none.</summary>
    public static EventTriggerListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        // Repeated calls are meant to share one listener, so a second caller that assigns a field
        // with "=" drops the first caller's callback.
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    public void OnPointerClick(UiPointerEvent? eventData) => onClick?.Invoke(Owner);

    /// <summary>
    /// Without event data the callback still runs, with position (0, 0), which it cannot tell from
    /// a real press at that point.
    /// </summary>
    public void OnPointerDown(UiPointerEvent? eventData) => onDown?.Invoke(Owner, eventData?.Position ?? Vector2.Zero);

    public void OnPointerEnter(UiPointerEvent? eventData) => onEnter?.Invoke(Owner);

    public void OnPointerExit(UiPointerEvent? eventData) => onExit?.Invoke(Owner);

    public void OnPointerUp(UiPointerEvent? eventData) => onUp?.Invoke(Owner);

    public void OnSelect(UiPointerEvent? eventData) => onSelect?.Invoke(Owner);

    public void OnUpdateSelected(UiPointerEvent? eventData) => onUpdateSelect?.Invoke(Owner);

    public void OnBeginDrag(UiPointerEvent? eventData) => onBeginDrag?.Invoke(Owner, eventData?.Position ?? Vector2.Zero);

    public void OnDrag(UiPointerEvent? eventData) => onDrag?.Invoke(Owner, eventData?.Position ?? Vector2.Zero);

    public void OnEndDrag(UiPointerEvent? eventData) => onEndDrag?.Invoke(Owner);

    /// <summary>
    /// The interface methods forward to the public ones, so a direct call of OnPointerClick and an
    /// engine click take the same path.
    /// </summary>
    void IUiClickReceiver.OnUiClick(UiPointerEvent e) => OnPointerClick(e);

    void IUiPointerDownReceiver.OnUiPointerDown(UiPointerEvent e) => OnPointerDown(e);

    void IUiPointerEnterReceiver.OnUiPointerEnter(UiPointerEvent e) => OnPointerEnter(e);

    void IUiPointerExitReceiver.OnUiPointerExit(UiPointerEvent e) => OnPointerExit(e);

    void IUiPointerUpReceiver.OnUiPointerUp(UiPointerEvent e) => OnPointerUp(e);

    void IUiSelectReceiver.OnUiSelect(UiPointerEvent? e) => OnSelect(e);

    /// <summary>
    /// The engine supplies no event here, hence the null; OnUpdateSelected passes on only the
    /// owner, so nothing is lost.
    /// </summary>
    void IUiUpdateSelectedReceiver.OnUiUpdateSelected() => OnUpdateSelected(null);

    void IUiBeginDragReceiver.OnUiBeginDrag(UiPointerEvent e) => OnBeginDrag(e);

    void IUiDragReceiver.OnUiDrag(UiPointerEvent e) => OnDrag(e);

    void IUiEndDragReceiver.OnUiEndDrag(UiPointerEvent e) => OnEndDrag(e);

    // Records are made only when a callback is set, as each is an object for scripts to hold.
    void IContactReceiver2D.ContactBegan2D(in ContactRecord2D contact) => onCollisionEnter2D?.Invoke(new ScriptContact2D(contact));

    /// <summary>
    /// Runs for a continuing contact, so a callback set here gets a new ScriptContact2D each time.
    /// </summary>
    void IContactReceiver2D.ContactContinued2D(in ContactRecord2D contact) => onCollisionStay2D?.Invoke(new ScriptContact2D(contact));

    void IContactReceiver2D.ContactEnded2D(in ContactRecord2D contact) => onCollisionExit2D?.Invoke(new ScriptContact2D(contact));

    void IContactReceiver3D.ContactBegan3D(in ContactRecord3D contact) => onCollisionEnter?.Invoke(new ScriptContact3D(contact));

    void IContactReceiver3D.ContactContinued3D(in ContactRecord3D contact) => onCollisionStay?.Invoke(new ScriptContact3D(contact));

    void IContactReceiver3D.ContactEnded3D(in ContactRecord3D contact) => onCollisionExit?.Invoke(new ScriptContact3D(contact));

    /// <summary>
    /// Triggers hand over the other shape itself, with no wrapper object made.
    /// </summary>
    void ITriggerReceiver2D.TriggerEntered2D(ContactShape2D other) => onTriggerEnter2D?.Invoke(other);

    void ITriggerReceiver2D.TriggerLeft2D(ContactShape2D other) => onTriggerExit2D?.Invoke(other);

    void ITriggerReceiver3D.TriggerEntered3D(ContactShape3D other) => onTriggerEnter?.Invoke(other);

    void ITriggerReceiver3D.TriggerLeft3D(ContactShape3D other) => onTriggerExit?.Invoke(other);
}
