using System.Numerics;
using Raylib_cs;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// The desktop input of the Raylib backend: mouse, wheel, keys and typed characters, flipped to a lower-left origin.
/// Raylib's touch points on the desktop are the mouse again, so they are not read: the engine makes the mouse touch 0.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private static readonly (InputKey Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private readonly RaylibWindowDevice _window;

    /// <summary>Reads input of the given window while it is open.</summary>
    public RaylibInputDevice(RaylibWindowDevice window) => _window = window;

    /// <inheritdoc/>
    public void Read(RawInputFrame frame)
    {
        if (!_window.IsOpen) return;
        var height = Raylib_cs.Raylib.GetScreenHeight();
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        frame.HasMouse = true;
        frame.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        frame.Scroll = Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left)) frame.HoldButton(PointerButton.Left);
        if (Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right)) frame.HoldButton(PointerButton.Right);
        if (Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle)) frame.HoldButton(PointerButton.Middle);
        foreach (var (key, raylib) in Keys)
        {
            if (Raylib_cs.Raylib.IsKeyDown(raylib)) frame.HoldKey(key);
        }
        // Raylib queues the characters of one poll; reading them all empties the queue.
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed()) frame.AddCodePoint(c);
    }

    private static (InputKey, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(InputKey, KeyboardKey)>();
        for (var i = 0; i < 26; i++) keys.Add((InputKey.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) keys.Add((InputKey.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) keys.Add((InputKey.F1 + i, KeyboardKey.F1 + i));
        keys.AddRange([
            (InputKey.Left, KeyboardKey.Left), (InputKey.Right, KeyboardKey.Right), (InputKey.Up, KeyboardKey.Up), (InputKey.Down, KeyboardKey.Down),
            (InputKey.Escape, KeyboardKey.Escape), (InputKey.Enter, KeyboardKey.Enter), (InputKey.Enter, KeyboardKey.KpEnter),
            (InputKey.Backspace, KeyboardKey.Backspace), (InputKey.Delete, KeyboardKey.Delete), (InputKey.Insert, KeyboardKey.Insert),
            (InputKey.Tab, KeyboardKey.Tab), (InputKey.Space, KeyboardKey.Space),
            (InputKey.Home, KeyboardKey.Home), (InputKey.End, KeyboardKey.End), (InputKey.PageUp, KeyboardKey.PageUp), (InputKey.PageDown, KeyboardKey.PageDown),
            (InputKey.ShiftLeft, KeyboardKey.LeftShift), (InputKey.ShiftRight, KeyboardKey.RightShift),
            (InputKey.CtrlLeft, KeyboardKey.LeftControl), (InputKey.CtrlRight, KeyboardKey.RightControl),
            (InputKey.AltLeft, KeyboardKey.LeftAlt), (InputKey.AltRight, KeyboardKey.RightAlt),
        ]);
        return keys.ToArray();
    }
}
