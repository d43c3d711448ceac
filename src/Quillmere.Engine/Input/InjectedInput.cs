using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// One injected input event. Pointer events use Finger and Position (screen pixels, origin at the lower left);
/// finger 0 is also the mouse. Key events use Key; Text uses Text; Scroll uses Position as the scroll amount.
/// </summary>
public readonly record struct InjectedInput(InjectedInputKind Kind, int Finger = 0, Vector2 Position = default, InputKey Key = InputKey.None, string? Text = null)
{
    public static InjectedInput PointerDown(float x, float y, int finger = 0) => new(InjectedInputKind.PointerDown, finger, new Vector2(x, y));
    public static InjectedInput PointerMove(float x, float y, int finger = 0) => new(InjectedInputKind.PointerMove, finger, new Vector2(x, y));
    public static InjectedInput PointerUp(float x, float y, int finger = 0) => new(InjectedInputKind.PointerUp, finger, new Vector2(x, y));
    public static InjectedInput PointerCancel(int finger = 0) => new(InjectedInputKind.PointerCancel, finger);
    public static InjectedInput KeyDown(InputKey key) => new(InjectedInputKind.KeyDown, Key: key);
    public static InjectedInput KeyUp(InputKey key) => new(InjectedInputKind.KeyUp, Key: key);
    public static InjectedInput KeyPress(InputKey key) => new(InjectedInputKind.KeyPress, Key: key);
    public static InjectedInput Typed(string text) => new(InjectedInputKind.Text, Text: text);
    public static InjectedInput Scrolled(float x, float y) => new(InjectedInputKind.Scroll, Position: new Vector2(x, y));
}
