/*
 * Builds the Lua module through which scripts read this frame's touches, mouse, keys and typed
 * text, with two enum tables naming the numbers it uses. Its entries are static lambdas that hold
 * nothing and fetch the running engine's input state on each call. Button numbers and key names
 * pass through two checking helpers first, so a bad argument raises an error instead of reading as
 * "not pressed".
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>
/// What scripts see of input: Engine.Input. Positions are screen pixels with the origin at the lower left; keys are
/// named as in replay files ("Escape", "A", "Enter", …); mouse buttons are 0 (left), 1 (right) and 2 (middle).
/// Touch fields read the touch at an index of this frame: finger, x, y, dx, dy, stage (0 began, 1 moved,
/// 2 stationary, 3 ended, 4 cancelled) and taps.
/// </summary>
internal static class InputBindings
{
    /// <summary>
    /// Looked up on each call rather than stored, so the module can be built before an engine runs;
    /// only using it without one throws.
    /// </summary>
    private static InputState Input => (Engine.Engine.Current ?? throw new InvalidOperationException("ENGINE: no engine is running")).Input;

    /// <summary>
    /// A touch is not handed out as an object: each touch function fetches it again by index, so
    /// values belong together only when read with the same index in the same frame. With touchCount
    /// 2 the indices are 0 and 1. The stage is cast to a plain number, to be compared with the
    /// Engine.TouchStage values.
    /// </summary>
    public static readonly LuaClass<object> Table = LuaClass.Module("Engine.Input", "Touches, mouse, keys and typed text of this frame.")
        .StaticProperty("touchCount", static () => Input.TouchCount, doc: "Number of touches this frame.")
        .Static("GetTouchFinger", static (int i) => Input.GetTouch(i).Finger, doc: "The finger id of the touch at an index from 0.")
        .Static("GetTouchPosition", static (int i) => Input.GetTouch(i).Position, doc: "The position of the touch at an index, in screen pixels from the lower left.")
        .Static("GetTouchMovement", static (int i) => Input.GetTouch(i).Movement, doc: "How far the touch at an index moved since the last frame, in pixels.")
        .Static("GetTouchStage", static (int i) => (int)Input.GetTouch(i).Stage, doc: "The stage of the touch at an index: an Engine.TouchStage number (0 began … 4 cancelled).")
        .Static("GetTouchTaps", static (int i) => Input.GetTouch(i).Taps, doc: "Quick taps in a row at about the same place, for the touch at an index.")
        .StaticProperty("mousePosition", static () => Input.MousePosition, doc: "The mouse position in screen pixels from the lower left.")
        .StaticProperty("scroll", static () => Input.Scroll, doc: "Scrolling this frame; positive y is away from the user.")
        .StaticProperty("typedText", static () => Input.TypedText, doc: "The characters typed this frame (Backspace and Enter come as keys).")
        .StaticProperty("backPressed", static () => Input.BackPressed, doc: "True in the frame the back key (Escape) went down.")
        .StaticProperty("anyKeyDown", static () => Input.AnyKeyWentDown, doc: "True in a frame in which any key went down.")
        .Static("GetMouseButton", static (int b) => Input.IsHeld(Button(b)), doc: "True while the mouse button (Engine.MouseButton: 0 left, 1 right, 2 middle) is held.")
        .Static("GetMouseButtonDown", static (int b) => Input.WentDown(Button(b)), doc: "True in the frame the mouse button went down.")
        .Static("GetMouseButtonUp", static (int b) => Input.WentUp(Button(b)), doc: "True in the frame the mouse button went up.")
        .Static("GetKey", static (string key) => Input.IsHeld(Key(key)), doc: "True while the named key (\"Escape\", \"A\", \"Enter\", \"Space\") is held; an unknown name is an error.")
        .Static("GetKeyDown", static (string key) => Input.WentDown(Key(key)), doc: "True in the frame the named key went down.")
        .Static("GetKeyUp", static (string key) => Input.WentUp(Key(key)), doc: "True in the frame the named key went up.");

    /// <summary>The stages GetTouchStage gives, by name.</summary>
    public static readonly LuaClass Stages = LuaClass.Enum(typeof(TouchStage), "Engine.TouchStage", "The numbers GetTouchStage gives: Began, Moved, Stationary, Ended, Cancelled.");

    /// <summary>The mouse buttons GetMouseButton takes, by name.</summary>
    public static readonly LuaClass Buttons = LuaClass.Enum(typeof(PointerButton), "Engine.MouseButton", "The numbers GetMouseButton, GetMouseButtonDown and GetMouseButtonUp take: Left, Right, Middle.");

    /// <summary>
    /// The range test comes before the cast because C# casts any int to an enum without complaint:
    /// 2 passes as the middle button, while 3 or -1 would otherwise reach the input state as an
    /// undefined button.
    /// </summary>
    private static PointerButton Button(int b) =>
        b is >= 0 and <= 2 ? (PointerButton)b : throw new ArgumentOutOfRangeException(nameof(b), b, "mouse buttons are 0, 1 and 2");

    /// <summary>
    /// Turns a script's key name into the engine's key for GetKey, GetKeyDown and GetKeyUp. A name
    /// the parser rejects throws with the name in the message, so a misspelling shows at the first
    /// call.
    /// </summary>
    private static InputKey Key(string name) =>
        InputKeyNames.TryParse(name, out var key) ? key : throw new ArgumentException("INPUT: '" + name + "' is not a key name (for example \"Escape\", \"A\", \"Enter\", \"Space\")");
}
