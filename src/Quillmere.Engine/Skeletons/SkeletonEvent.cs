namespace Quillmere.Engine.Skeletons;

/// <summary>One key of an animation's event timeline: the event, its time (seconds) and its values.</summary>
public sealed class SkeletonEvent
{
    internal SkeletonEvent(EventData data, float time)
    {
        Data = data;
        Time = time;
        Int = data.Int;
        Float = data.Float;
        String = data.String;
        Volume = data.Volume;
        Balance = data.Balance;
    }

    public EventData Data { get; }

    public float Time { get; }

    public int Int { get; internal set; }

    public float Float { get; internal set; }

    public string? String { get; internal set; }

    public float Volume { get; internal set; }

    public float Balance { get; internal set; }
}
