namespace Quillmere.Engine;

/// <summary>A probe of <see cref="ScriptedPingService"/>: done once its given time has passed on the frame clock.</summary>
public sealed class ScriptedPingProbe : IPingProbe
{
    // Frame times summed in doubles miss an exact millisecond by a hair.
    private const double ClockSlackSeconds = 1e-9;

    private readonly FrameClock _clock;
    private readonly double _startTime;

    internal ScriptedPingProbe(string address, int? answerMs, FrameClock clock)
    {
        Address = address;
        AnswerMs = answerMs;
        _clock = clock;
        _startTime = clock.Time;
    }

    /// <inheritdoc/>
    public string Address { get; }

    /// <summary>The time the echo takes in milliseconds; null when it never comes back.</summary>
    public int? AnswerMs { get; }

    /// <summary>True once the probe was disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <inheritdoc/>
    public bool IsDone => AnswerMs is { } ms && _clock.Time - _startTime + ClockSlackSeconds >= ms / 1000.0;

    /// <inheritdoc/>
    public int Time => IsDone ? AnswerMs!.Value : -1;

    /// <inheritdoc/>
    public void Dispose() => IsDisposed = true;
}
