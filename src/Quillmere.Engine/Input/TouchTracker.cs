using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Turns each frame's contacts into touches with stages, movement and tap counts; touches keep the order they began in.</summary>
internal sealed class TouchTracker
{
    /// <summary>Longest pause in seconds between a lift and the next touch for the taps to count as one series.</summary>
    public const double TapInterval = 0.3;

    /// <summary>Farthest distance in pixels between a lift and the next touch for the taps to count as one series.</summary>
    public const float TapRadius = 24f;

    private readonly List<TouchPoint> _touches = new();
    private bool[] _seen = new bool[8];
    private double _lastTapTime = double.NegativeInfinity;
    private Vector2 _lastTapPosition;
    private int _lastTaps;

    public List<TouchPoint> Touches => _touches;

    public void Update(List<TouchContact> contacts, double now)
    {
        // Touches that ended last frame are gone now.
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            if (!_touches[i].IsDown) _touches.RemoveAt(i);
        }
        if (_seen.Length < _touches.Count + contacts.Count) _seen = new bool[(_touches.Count + contacts.Count) * 2];
        Array.Clear(_seen, 0, _touches.Count);

        foreach (var contact in contacts)
        {
            var index = IndexOf(contact.Finger);
            if (index >= 0 && _seen[index]) continue;
            if (contact.Kind != TouchContactKind.Down)
            {
                if (index < 0) continue;
                var touch = _touches[index];
                var ended = contact.Kind == TouchContactKind.Lifted;
                var position = ended ? contact.Position : touch.Position;
                _touches[index] = touch with { Position = position, Movement = position - touch.Position, Stage = ended ? TouchStage.Ended : TouchStage.Cancelled };
                if (ended) NoteTap(_touches[index], now);
                _seen[index] = true;
            }
            else if (index >= 0)
            {
                var touch = _touches[index];
                var movement = contact.Position - touch.Position;
                _touches[index] = touch with { Position = contact.Position, Movement = movement, Stage = movement == Vector2.Zero ? TouchStage.Stationary : TouchStage.Moved };
                _seen[index] = true;
            }
            else
            {
                var series = now - _lastTapTime <= TapInterval && Vector2.Distance(contact.Position, _lastTapPosition) <= TapRadius;
                _touches.Add(new TouchPoint(contact.Finger, contact.Position, Vector2.Zero, TouchStage.Began, series ? _lastTaps + 1 : 1));
                _seen[_touches.Count - 1] = true;
            }
        }

        // A finger that no source reports any more has lifted where it was last seen.
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_seen[i]) continue;
            _touches[i] = _touches[i] with { Movement = Vector2.Zero, Stage = TouchStage.Ended };
            NoteTap(_touches[i], now);
        }
    }

    private void NoteTap(in TouchPoint touch, double now)
    {
        _lastTapTime = now;
        _lastTapPosition = touch.Position;
        _lastTaps = touch.Taps;
    }

    private int IndexOf(int finger)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Finger == finger) return i;
        }
        return -1;
    }
}
