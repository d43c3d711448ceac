using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// The input of the headless backend: no hardware, so nothing unless a test sets it. What is set here stays held
/// until changed, as a real device's state would; typed text is reported once.
/// </summary>
public sealed class HeadlessInputDevice : IInputDevice
{
    private readonly HashSet<InputKey> _keys = new();
    private readonly HashSet<PointerButton> _buttons = new();
    private string _typed = "";

    /// <summary>True once a mouse position is set; until then the device reports no mouse.</summary>
    public bool HasMouse { get; private set; }

    /// <summary>The mouse position, origin at the lower left.</summary>
    public Vector2 MousePosition
    {
        get;
        set
        {
            field = value;
            HasMouse = true;
        }
    }

    /// <summary>Scrolling reported in every frame until changed.</summary>
    public Vector2 Scroll { get; set; }

    /// <summary>Touch contacts that are down; empty means the mouse stands in.</summary>
    public List<(int Finger, Vector2 Position)> Touches { get; } = new();

    /// <summary>Holds or releases a key.</summary>
    public void SetKey(InputKey key, bool held)
    {
        if (held) _keys.Add(key);
        else _keys.Remove(key);
    }

    /// <summary>Holds or releases a mouse button.</summary>
    public void SetButton(PointerButton button, bool held)
    {
        if (held) _buttons.Add(button);
        else _buttons.Remove(button);
    }

    /// <summary>Types characters, reported in the next frame.</summary>
    public void Type(string text) => _typed += text;

    /// <inheritdoc/>
    public void Read(RawInputFrame frame)
    {
        frame.HasMouse = HasMouse;
        frame.MousePosition = MousePosition;
        frame.Scroll = Scroll;
        foreach (var key in _keys) frame.HoldKey(key);
        foreach (var button in _buttons) frame.HoldButton(button);
        foreach (var touch in Touches) frame.AddTouch(touch.Finger, touch.Position);
        if (_typed.Length == 0) return;
        frame.AddText(_typed);
        _typed = "";
    }
}
