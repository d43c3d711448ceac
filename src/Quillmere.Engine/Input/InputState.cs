using System.Numerics;
using System.Runtime.InteropServices;

namespace Quillmere.Engine;

/// <summary>
/// This frame's input: touches, mouse, keys and typed text, read once at the start of each frame from the backend's
/// input device and the injected events. Positions are screen pixels with the origin at the lower left of the window.
/// Without touch hardware the mouse is touch 0 while its left button is held. Frame thread only.
/// </summary>
public sealed class InputState
{
    private readonly IInputDevice _device;
    private readonly FrameClock _time;
    private readonly AppEnvironment _app;
    private readonly RawInputFrame _raw = new();
    private readonly TouchTracker _tracker = new();
    private readonly List<TouchContact> _contacts = new();
    private readonly bool[] _keysHeld = new bool[RawInputFrame.KeyCount];
    private readonly bool[] _keysDown = new bool[RawInputFrame.KeyCount];
    private readonly bool[] _keysUp = new bool[RawInputFrame.KeyCount];
    private readonly bool[] _buttonsHeld = new bool[RawInputFrame.ButtonCount];
    private readonly bool[] _buttonsDown = new bool[RawInputFrame.ButtonCount];
    private readonly bool[] _buttonsUp = new bool[RawInputFrame.ButtonCount];
    private char[] _text = new char[16];
    private int _textLength;
    private string? _typedText;
    private bool _rawMouseHeld;
    private bool _started;

    internal InputState(IInputDevice device, FrameClock time, AppEnvironment app)
    {
        _device = device;
        _time = time;
        _app = app;
    }

    /// <summary>Injects input into upcoming frames.</summary>
    public InputInjector Inject { get; } = new();

    /// <summary>False to ignore the device and take only injected input, as a replay does; true by default.</summary>
    public bool ReadsDevice { get; set; } = true;

    /// <summary>The replay being played, if any.</summary>
    public ReplayPlayback? Replay { get; private set; }

    /// <summary>Unscaled seconds since the first frame, as of this frame's start; replays and tap series count in it.</summary>
    public double Seconds { get; private set; }

    /// <summary>Touches this frame, in the order they began.</summary>
    public ReadOnlySpan<TouchPoint> Touches => CollectionsMarshal.AsSpan(_tracker.Touches);

    /// <summary>The number of touches this frame.</summary>
    public int TouchCount => _tracker.Touches.Count;

    /// <summary>The touch at an index below <see cref="TouchCount"/>.</summary>
    public TouchPoint GetTouch(int index)
    {
        if ((uint)index >= (uint)_tracker.Touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), "INPUT: touch index " + index + " is outside 0.." + (_tracker.Touches.Count - 1) + "; read TouchCount first");
        return _tracker.Touches[index];
    }

    /// <summary>Finds this frame's touch of a finger.</summary>
    public bool TryFindTouch(int finger, out TouchPoint touch)
    {
        foreach (var t in _tracker.Touches)
        {
            if (t.Finger != finger) continue;
            touch = t;
            return true;
        }
        touch = default;
        return false;
    }

    /// <summary>The mouse position; without a mouse, the last position the mouse or injected finger 0 had.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Scrolling this frame: positive Y is away from the user.</summary>
    public Vector2 Scroll { get; private set; }

    /// <summary>The characters typed this frame; Backspace and Enter come as keys, not characters.</summary>
    public string TypedText => _typedText ??= _textLength == 0 ? string.Empty : new string(_text, 0, _textLength);

    /// <summary>True in the frame the back key (Escape) went down.</summary>
    public bool BackPressed => WentDown(InputKey.Escape);

    /// <summary>True in a frame in which any key went down.</summary>
    public bool AnyKeyWentDown { get; private set; }

    /// <summary>True while a key is held.</summary>
    public bool IsHeld(InputKey key) => Read(_keysHeld, (int)key);

    /// <summary>True in the frame a key went down.</summary>
    public bool WentDown(InputKey key) => Read(_keysDown, (int)key);

    /// <summary>True in the frame a key went up.</summary>
    public bool WentUp(InputKey key) => Read(_keysUp, (int)key);

    /// <summary>True while a mouse button is held.</summary>
    public bool IsHeld(PointerButton button) => Read(_buttonsHeld, (int)button);

    /// <summary>True in the frame a mouse button went down.</summary>
    public bool WentDown(PointerButton button) => Read(_buttonsDown, (int)button);

    /// <summary>True in the frame a mouse button went up.</summary>
    public bool WentUp(PointerButton button) => Read(_buttonsUp, (int)button);

    /// <summary>Plays a replay from the next frame on, replacing the device's input; its times count from its first frame.</summary>
    public void Play(ReplayScript script)
    {
        Replay = new ReplayPlayback(script, _app.Quit);
        ReadsDevice = false;
    }

    /// <summary>Reads this frame's input; the engine calls it once per frame right after the window polled its events.</summary>
    internal void BeginFrame()
    {
        if (_started) Seconds += _time.UnscaledDeltaTime;
        _started = true;

        _raw.Clear();
        if (ReadsDevice) _device.Read(_raw);
        Replay?.Feed(Inject, Seconds);
        Inject.Apply(_time.FrameCount);

        UpdateKeys();
        UpdateMouse();
        UpdateTouches();
        UpdateText();
    }

    private static bool Read(bool[] flags, int index) => (uint)index < (uint)flags.Length && flags[index];

    private void UpdateKeys()
    {
        var any = false;
        for (var k = 1; k < _keysHeld.Length; k++)
        {
            var held = _raw.IsKeyHeld(k) || Inject.IsKeyHeld(k);
            var was = _keysHeld[k];
            _keysHeld[k] = held;
            _keysDown[k] = (held && !was) || Inject.KeyWentDown(k);
            _keysUp[k] = (!held && was) || Inject.KeyWentUp(k);
            any |= _keysDown[k];
        }
        AnyKeyWentDown = any;
    }

    private void UpdateMouse()
    {
        var finger0 = Inject.IndexOfFinger(0);
        if (finger0 >= 0) MousePosition = Inject.Fingers[finger0].Position;
        else if (_raw.HasMouse) MousePosition = _raw.MousePosition;
        Scroll = _raw.Scroll + Inject.ScrollAmount;
        for (var b = 0; b < _buttonsHeld.Length; b++)
        {
            var held = _raw.IsButtonHeld(b) || (b == 0 && finger0 >= 0 && Inject.Fingers[finger0].Down);
            var was = _buttonsHeld[b];
            _buttonsHeld[b] = held;
            _buttonsDown[b] = held && !was;
            _buttonsUp[b] = !held && was;
        }
    }

    private void UpdateTouches()
    {
        _contacts.Clear();
        var rawTouches = _raw.Touches;
        for (var i = 0; i < rawTouches.Count; i++) _contacts.Add(new TouchContact(rawTouches[i].Finger, rawTouches[i].Position, TouchContactKind.Down));
        var mouseHeld = _raw.Touches.Count == 0 && _raw.IsButtonHeld(0);
        if (mouseHeld) _contacts.Add(new TouchContact(0, _raw.MousePosition, TouchContactKind.Down));
        else if (_rawMouseHeld && _raw.HasMouse) _contacts.Add(new TouchContact(0, _raw.MousePosition, TouchContactKind.Lifted));
        _rawMouseHeld = mouseHeld;

        // An injected finger takes the place of the device's contact with the same number.
        var fingers = Inject.Fingers;
        for (var f = 0; f < fingers.Count; f++)
        {
            var injected = fingers[f];
            var kind = injected.Down ? TouchContactKind.Down
                : injected.Lifted ? TouchContactKind.Lifted
                : injected.Cancelled ? TouchContactKind.Cancelled
                : (TouchContactKind)(-1);
            if (kind < 0) continue;
            for (var i = _contacts.Count - 1; i >= 0; i--)
            {
                if (_contacts[i].Finger == injected.Finger) _contacts.RemoveAt(i);
            }
            _contacts.Add(new TouchContact(injected.Finger, injected.Position, kind));
        }
        _tracker.Update(_contacts, Seconds);
    }

    private void UpdateText()
    {
        var raw = _raw.Text;
        var injected = Inject.Text;
        var length = raw.Length + injected.Length;
        if (length == 0 && _textLength == 0) return;
        if (_text.Length < length) _text = new char[Math.Max(length, _text.Length * 2)];
        raw.CopyTo(_text);
        injected.CopyTo(_text.AsSpan(raw.Length));
        _textLength = length;
        _typedText = null;
    }
}
