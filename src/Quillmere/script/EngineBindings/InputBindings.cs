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
    private static InputState Input => (Engine.Engine.Current ?? throw new InvalidOperationException("ENGINE: no engine is running")).Input;

    public static readonly LuaClass<object> Table = LuaClass.Module("Engine.Input", "Touches, mouse, keys and typed text of this frame.")
        .StaticProperty("touchCount", static () => Input.TouchCount)
        .Static("GetTouchFinger", static (int i) => Input.GetTouch(i).Finger)
        .Static("GetTouchPosition", static (int i) => Input.GetTouch(i).Position)
        .Static("GetTouchMovement", static (int i) => Input.GetTouch(i).Movement)
        .Static("GetTouchStage", static (int i) => (int)Input.GetTouch(i).Stage)
        .Static("GetTouchTaps", static (int i) => Input.GetTouch(i).Taps)
        .StaticProperty("mousePosition", static () => Input.MousePosition)
        .StaticProperty("scroll", static () => Input.Scroll)
        .StaticProperty("typedText", static () => Input.TypedText)
        .StaticProperty("backPressed", static () => Input.BackPressed)
        .StaticProperty("anyKeyDown", static () => Input.AnyKeyWentDown)
        .Static("GetMouseButton", static (int b) => Input.IsHeld(Button(b)))
        .Static("GetMouseButtonDown", static (int b) => Input.WentDown(Button(b)))
        .Static("GetMouseButtonUp", static (int b) => Input.WentUp(Button(b)))
        .Static("GetKey", static (string key) => Input.IsHeld(Key(key)))
        .Static("GetKeyDown", static (string key) => Input.WentDown(Key(key)))
        .Static("GetKeyUp", static (string key) => Input.WentUp(Key(key)));

    /// <summary>The stages GetTouchStage gives, by name.</summary>
    public static readonly LuaClass Stages = LuaClass.Enum(typeof(TouchStage), "Engine.TouchStage", "The numbers GetTouchStage gives: Began, Moved, Stationary, Ended, Cancelled.");

    /// <summary>The mouse buttons GetMouseButton takes, by name.</summary>
    public static readonly LuaClass Buttons = LuaClass.Enum(typeof(PointerButton), "Engine.MouseButton", "The numbers GetMouseButton, GetMouseButtonDown and GetMouseButtonUp take: Left, Right, Middle.");

    private static PointerButton Button(int b) =>
        b is >= 0 and <= 2 ? (PointerButton)b : throw new ArgumentOutOfRangeException(nameof(b), b, "mouse buttons are 0, 1 and 2");

    private static InputKey Key(string name) =>
        InputKeyNames.TryParse(name, out var key) ? key : throw new ArgumentException("INPUT: '" + name + "' is not a key name (for example \"Escape\", \"A\", \"Enter\", \"Space\")");
}
