using System.Numerics;

namespace Quillmere.Engine;

/// <summary>What the event system knows about one pointer; one instance per pointer, reused from frame to frame.</summary>
public sealed class UiPointerEvent
{
    internal UiPointerEvent(int pointerId) => PointerId = pointerId;

    /// <summary>The touch's finger id; the mouse is pointer 0.</summary>
    public int PointerId { get; }

    /// <summary>Screen pixels, origin at the lower left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The move since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>True while the pointer is down.</summary>
    public bool IsDown { get; internal set; }

    /// <summary>True while a drag runs.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>The front-most object under the pointer, or null.</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>The object that received the press (down or click receiver), or null.</summary>
    public SceneObject? Pressed { get; internal set; }

    /// <summary>The object being dragged, or null.</summary>
    public SceneObject? Dragged { get; internal set; }

    internal SceneObject? ClickTarget { get; set; }

    internal SceneObject? DragTarget { get; set; }

    internal bool Seen { get; set; }
}
