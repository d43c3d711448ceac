namespace Quillmere.Engine;

// The UI events a component can receive: the event system finds, from the object under the pointer up through its
// parents, the first object with a component that implements the receiver, and calls every such component there.

/// <summary>A pointer went down over the object.</summary>
public interface IUiPointerDownReceiver { void OnUiPointerDown(UiPointerEvent e); }

/// <summary>The pointer that went down over the object went up (anywhere).</summary>
public interface IUiPointerUpReceiver { void OnUiPointerUp(UiPointerEvent e); }

/// <summary>A pointer went down and up over the object without dragging.</summary>
public interface IUiClickReceiver { void OnUiClick(UiPointerEvent e); }

/// <summary>A pointer came over the object (or one of its children).</summary>
public interface IUiPointerEnterReceiver { void OnUiPointerEnter(UiPointerEvent e); }

/// <summary>A pointer left the object and its children.</summary>
public interface IUiPointerExitReceiver { void OnUiPointerExit(UiPointerEvent e); }

/// <summary>The object became the selected UI element.</summary>
public interface IUiSelectReceiver { void OnUiSelect(UiPointerEvent? e); }

/// <summary>The object stopped being the selected UI element.</summary>
public interface IUiDeselectReceiver { void OnUiDeselect(UiPointerEvent? e); }

/// <summary>Once per frame while the object is the selected UI element.</summary>
public interface IUiUpdateSelectedReceiver { void OnUiUpdateSelected(); }

/// <summary>A pointer that went down over the object moved past the drag threshold.</summary>
public interface IUiBeginDragReceiver { void OnUiBeginDrag(UiPointerEvent e); }

/// <summary>Each pointer move while the object is being dragged.</summary>
public interface IUiDragReceiver { void OnUiDrag(UiPointerEvent e); }

/// <summary>The pointer that dragged the object went up.</summary>
public interface IUiEndDragReceiver { void OnUiEndDrag(UiPointerEvent e); }
