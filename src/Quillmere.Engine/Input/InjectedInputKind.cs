namespace Quillmere.Engine;

/// <summary>What an injected input event does.</summary>
public enum InjectedInputKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    PointerCancel,
    KeyDown,
    KeyUp,
    /// <summary>Key down in its frame, key up in the frame after.</summary>
    KeyPress,
    Text,
    Scroll,
}
