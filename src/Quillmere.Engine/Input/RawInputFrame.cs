using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// What an input device reports for one frame: held state, not edges, so that every backend reports alike.
/// Positions are screen pixels with the origin at the lower left of the window. Reused every frame.
/// </summary>
public sealed class RawInputFrame
{
    internal static readonly int KeyCount = Enum.GetValues<InputKey>().Length;
    internal const int ButtonCount = 3;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly List<(int Finger, Vector2 Position)> _touches = new();
    private char[] _text = new char[16];

    /// <summary>True when the device has a mouse; without one the engine keeps the last known mouse position.</summary>
    public bool HasMouse { get; set; }

    /// <summary>The mouse position.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Scrolling this frame: positive Y is away from the user.</summary>
    public Vector2 Scroll { get; set; }

    /// <summary>Touch contacts that are down, in the device's order. A device without touch hardware reports none; the mouse stands in.</summary>
    public IReadOnlyList<(int Finger, Vector2 Position)> Touches => _touches;

    /// <summary>Characters typed this frame.</summary>
    public ReadOnlySpan<char> Text => _text.AsSpan(0, TextLength);

    internal int TextLength { get; private set; }

    /// <summary>Marks a key as held.</summary>
    public void HoldKey(InputKey key)
    {
        if ((uint)key < (uint)KeyCount && key != InputKey.None) _keys[(int)key] = true;
    }

    /// <summary>Marks a mouse button as held.</summary>
    public void HoldButton(PointerButton button)
    {
        if ((uint)button < ButtonCount) _buttons[(int)button] = true;
    }

    /// <summary>Adds a touch contact that is down.</summary>
    public void AddTouch(int finger, Vector2 position) => _touches.Add((finger, position));

    /// <summary>Adds a typed character given as a Unicode code point.</summary>
    public void AddCodePoint(int codePoint)
    {
        if (codePoint <= 0 || codePoint > 0x10FFFF || codePoint is >= 0xD800 and <= 0xDFFF) return;
        if (codePoint < 0x10000) AddChar((char)codePoint);
        else
        {
            codePoint -= 0x10000;
            AddChar((char)(0xD800 + (codePoint >> 10)));
            AddChar((char)(0xDC00 + (codePoint & 0x3FF)));
        }
    }

    /// <summary>Adds typed characters.</summary>
    public void AddText(ReadOnlySpan<char> text)
    {
        foreach (var c in text) AddChar(c);
    }

    internal bool IsKeyHeld(int key) => _keys[key];

    internal bool IsButtonHeld(int button) => _buttons[button];

    internal void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
        _touches.Clear();
        TextLength = 0;
        HasMouse = false;
        MousePosition = default;
        Scroll = default;
    }

    private void AddChar(char c)
    {
        if (TextLength == _text.Length) Array.Resize(ref _text, _text.Length * 2);
        _text[TextLength++] = c;
    }
}
