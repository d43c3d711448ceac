using System.Numerics;
using Quillmere.Engine;

/// <summary>
/// Relays the pointer, selection and drag events of its scene object to callbacks that scripts (or host code)
/// assign; each field may hold one callback or several.
/// </summary>
public class EventTriggerListener : SceneComponent, IUiClickReceiver, IUiPointerDownReceiver, IUiPointerEnterReceiver,
    IUiPointerExitReceiver, IUiPointerUpReceiver, IUiSelectReceiver, IUiUpdateSelectedReceiver, IUiBeginDragReceiver,
    IUiDragReceiver, IUiEndDragReceiver
{
    public delegate void VoidDelegate(SceneObject go);

    public delegate void DragDelegate(SceneObject go, Vector2 position);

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

    /// <summary>The listener on the object, added when there is none.</summary>
    public static EventTriggerListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    public void OnPointerClick(UiPointerEvent? eventData) => onClick?.Invoke(Owner);

    public void OnPointerDown(UiPointerEvent? eventData) => onDown?.Invoke(Owner, eventData?.Position ?? Vector2.Zero);

    public void OnPointerEnter(UiPointerEvent? eventData) => onEnter?.Invoke(Owner);

    public void OnPointerExit(UiPointerEvent? eventData) => onExit?.Invoke(Owner);

    public void OnPointerUp(UiPointerEvent? eventData) => onUp?.Invoke(Owner);

    public void OnSelect(UiPointerEvent? eventData) => onSelect?.Invoke(Owner);

    public void OnUpdateSelected(UiPointerEvent? eventData) => onUpdateSelect?.Invoke(Owner);

    public void OnBeginDrag(UiPointerEvent? eventData) => onBeginDrag?.Invoke(Owner, eventData?.Position ?? Vector2.Zero);

    public void OnDrag(UiPointerEvent? eventData) => onDrag?.Invoke(Owner, eventData?.Position ?? Vector2.Zero);

    public void OnEndDrag(UiPointerEvent? eventData) => onEndDrag?.Invoke(Owner);

    void IUiClickReceiver.OnUiClick(UiPointerEvent e) => OnPointerClick(e);

    void IUiPointerDownReceiver.OnUiPointerDown(UiPointerEvent e) => OnPointerDown(e);

    void IUiPointerEnterReceiver.OnUiPointerEnter(UiPointerEvent e) => OnPointerEnter(e);

    void IUiPointerExitReceiver.OnUiPointerExit(UiPointerEvent e) => OnPointerExit(e);

    void IUiPointerUpReceiver.OnUiPointerUp(UiPointerEvent e) => OnPointerUp(e);

    void IUiSelectReceiver.OnUiSelect(UiPointerEvent? e) => OnSelect(e);

    void IUiUpdateSelectedReceiver.OnUiUpdateSelected() => OnUpdateSelected(null);

    void IUiBeginDragReceiver.OnUiBeginDrag(UiPointerEvent e) => OnBeginDrag(e);

    void IUiDragReceiver.OnUiDrag(UiPointerEvent e) => OnDrag(e);

    void IUiEndDragReceiver.OnUiEndDrag(UiPointerEvent e) => OnEndDrag(e);
}
