namespace Quillmere.Engine;

/// <summary>Feeds a replay's events to the injector as their time comes; times count from the frame the playback starts in.</summary>
public sealed class ReplayPlayback
{
    /// <summary>Seconds an event may lie ahead of a frame and still be due in it, so that summed frame times do not lose a frame to rounding.</summary>
    public const double Tolerance = 1e-4;

    private readonly Action _end;
    private double _start = double.NaN;
    private bool _ended;

    internal ReplayPlayback(ReplayScript script, Action end)
    {
        Script = script;
        _end = end;
    }

    /// <summary>The replay.</summary>
    public ReplayScript Script { get; }

    /// <summary>Events handed to the injector so far.</summary>
    public int Played { get; private set; }

    /// <summary>True once every event is played (and the end, if the replay has one, is reached).</summary>
    public bool Finished => Played == Script.Events.Count && (Script.EndSeconds == null || _ended);

    internal void Feed(InputInjector injector, double seconds)
    {
        if (double.IsNaN(_start)) _start = seconds;
        var now = seconds - _start + Tolerance;
        var events = Script.Events;
        while (Played < events.Count && events[Played].Seconds <= now) injector.Add(events[Played++].Input);
        if (!_ended && Script.EndSeconds is { } end && end <= now)
        {
            _ended = true;
            _end();
        }
    }
}
