using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Input that tests and replays feed to upcoming frames. Events due in a frame apply at its start, in the order
/// they were added, on top of the device's input (or instead of it, see <see cref="InputState.ReadsDevice"/>).
/// A finger that goes down and up within one frame lifts in the next frame, so that its touch is seen.
/// </summary>
public sealed class InputInjector
{
    /// <summary>Frame number meaning "the next frame that reads input".</summary>
    public const long NextFrame = -1;

    private readonly List<(long Frame, InjectedInput Input)> _pending = new();
    private List<InjectedInput> _carried = new();
    private List<InjectedInput> _carryNext = new();
    private readonly List<InjectedFinger> _fingers = new();
    private readonly bool[] _keysHeld = new bool[RawInputFrame.KeyCount];
    private readonly bool[] _keysDown = new bool[RawInputFrame.KeyCount];
    private readonly bool[] _keysUp = new bool[RawInputFrame.KeyCount];
    private char[] _text = new char[16];
    private ulong _deferredFingers;
    private long _frame;

    /// <summary>Events not yet applied.</summary>
    public int PendingCount => _pending.Count + _carryNext.Count;

    /// <summary>Queues an event for the frame with the given number (<see cref="FrameClock.FrameCount"/>); past frames mean the next one.</summary>
    public void Add(in InjectedInput input, long frame = NextFrame)
    {
        if (input.Kind is < InjectedInputKind.PointerDown or > InjectedInputKind.Scroll)
            throw new ArgumentOutOfRangeException(nameof(input), "INPUT: unknown injected input kind " + (int)input.Kind);
        if (input.Finger is < 0 or > MaxFinger)
            throw new ArgumentOutOfRangeException(nameof(input), "INPUT: finger " + input.Finger + " is outside 0.." + MaxFinger);
        _pending.Add((frame, input));
    }

    /// <summary>Puts a finger down at a position in the next frame; finger 0 is also the mouse's left button.</summary>
    public void PointerDown(float x, float y, int finger = 0) => Add(InjectedInput.PointerDown(x, y, finger));

    /// <summary>Moves a finger in the next frame; finger 0 moves the mouse even when not down.</summary>
    public void PointerMove(float x, float y, int finger = 0) => Add(InjectedInput.PointerMove(x, y, finger));

    /// <summary>Lifts a finger at a position in the next frame.</summary>
    public void PointerUp(float x, float y, int finger = 0) => Add(InjectedInput.PointerUp(x, y, finger));

    /// <summary>Cancels a finger's touch in the next frame.</summary>
    public void PointerCancel(int finger = 0) => Add(InjectedInput.PointerCancel(finger));

    /// <summary>Holds a key from the next frame on.</summary>
    public void KeyDown(InputKey key) => Add(InjectedInput.KeyDown(key));

    /// <summary>Releases a key in the next frame.</summary>
    public void KeyUp(InputKey key) => Add(InjectedInput.KeyUp(key));

    /// <summary>Presses a key in the next frame and releases it in the frame after.</summary>
    public void KeyPress(InputKey key) => Add(InjectedInput.KeyPress(key));

    /// <summary>Types characters in the next frame.</summary>
    public void Type(string text) => Add(InjectedInput.Typed(text));

    /// <summary>Scrolls in the next frame.</summary>
    public void Scroll(float x, float y) => Add(InjectedInput.Scrolled(x, y));

    /// <summary>Drops every event not yet applied.</summary>
    public void ClearPending()
    {
        _pending.Clear();
        _carryNext.Clear();
    }

    internal const int MaxFinger = 63;

    internal IReadOnlyList<InjectedFinger> Fingers => _fingers;

    internal ReadOnlySpan<char> Text => _text.AsSpan(0, TextLength);

    internal int TextLength { get; private set; }

    internal Vector2 ScrollAmount { get; private set; }

    internal bool IsKeyHeld(int key) => _keysHeld[key];

    internal bool KeyWentDown(int key) => _keysDown[key];

    internal bool KeyWentUp(int key) => _keysUp[key];

    /// <summary>The finger's record this frame, or -1: down, lifted or cancelled this frame, or moved while up.</summary>
    internal int IndexOfFinger(int finger)
    {
        for (var i = 0; i < _fingers.Count; i++)
        {
            if (_fingers[i].Finger == finger) return i;
        }
        return -1;
    }

    /// <summary>Applies the events due in a frame.</summary>
    internal void Apply(long frame)
    {
        _frame = frame;
        Array.Clear(_keysDown);
        Array.Clear(_keysUp);
        TextLength = 0;
        ScrollAmount = default;
        _deferredFingers = 0;
        for (var i = _fingers.Count - 1; i >= 0; i--)
        {
            var f = _fingers[i];
            if (!f.Down) _fingers.RemoveAt(i);
            else _fingers[i] = f with { Touched = false };
        }

        (_carried, _carryNext) = (_carryNext, _carried);
        _carryNext.Clear();
        foreach (var input in _carried) Handle(input);
        _carried.Clear();

        if (_pending.Count == 0) return;
        var kept = 0;
        for (var i = 0; i < _pending.Count; i++)
        {
            var entry = _pending[i];
            if (entry.Frame <= frame) Handle(entry.Input);
            else _pending[kept++] = entry;
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
    }

    private void Handle(in InjectedInput input)
    {
        switch (input.Kind)
        {
            case InjectedInputKind.KeyDown:
                SetKey(input.Key, true);
                return;
            case InjectedInputKind.KeyUp:
                SetKey(input.Key, false);
                return;
            case InjectedInputKind.KeyPress:
                SetKey(input.Key, true);
                _carryNext.Add(InjectedInput.KeyUp(input.Key));
                return;
            case InjectedInputKind.Text:
                foreach (var c in input.Text.AsSpan()) AddChar(c);
                return;
            case InjectedInputKind.Scroll:
                ScrollAmount += input.Position;
                return;
        }

        var bit = 1UL << input.Finger;
        if ((_deferredFingers & bit) != 0)
        {
            // Later events of a finger whose lift moved to the next frame follow it there, in order.
            _carryNext.Add(input);
            return;
        }
        var index = IndexOfFinger(input.Finger);
        var finger = index >= 0 ? _fingers[index] : new InjectedFinger(input.Finger, input.Position, false, -1, false, false, false);
        switch (input.Kind)
        {
            case InjectedInputKind.PointerDown:
                if (finger.Lifted || finger.Cancelled)
                {
                    // One frame shows one stage of a touch: the new touch begins in the next frame.
                    _deferredFingers |= bit;
                    _carryNext.Add(input);
                    return;
                }
                finger = finger.Down ? finger with { Position = input.Position } : finger with { Position = input.Position, Down = true, DownFrame = _frame };
                break;
            case InjectedInputKind.PointerMove:
                finger = finger with { Position = input.Position };
                break;
            case InjectedInputKind.PointerUp:
            case InjectedInputKind.PointerCancel:
                if (!finger.Down && index < 0) return;
                if (finger.Down && finger.DownFrame == _frame)
                {
                    _deferredFingers |= bit;
                    _carryNext.Add(input);
                    return;
                }
                var cancel = input.Kind == InjectedInputKind.PointerCancel;
                finger = finger with
                {
                    Position = cancel ? finger.Position : input.Position,
                    Down = false,
                    Lifted = finger.Down && !cancel,
                    Cancelled = finger.Down && cancel,
                };
                break;
        }
        finger = finger with { Touched = true };
        if (index >= 0) _fingers[index] = finger;
        else _fingers.Add(finger);
    }

    private void SetKey(InputKey key, bool down)
    {
        var k = (int)key;
        if ((uint)k >= (uint)_keysHeld.Length || key == InputKey.None) return;
        if (_keysHeld[k] == down) return;
        _keysHeld[k] = down;
        if (down) _keysDown[k] = true;
        else _keysUp[k] = true;
    }

    private void AddChar(char c)
    {
        if (TextLength == _text.Length) Array.Resize(ref _text, _text.Length * 2);
        _text[TextLength++] = c;
    }
}
