namespace Quillmere.Engine.Skeletons;

/// <summary>
/// One animation playing (or queued) on a track of an <see cref="AnimationState"/>: its times, looping, weight and
/// the mix from the entry it replaced. Its events fire after the state's update or apply, entry listeners first.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, Animation animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
        AnimationEnd = animation.Duration;
    }

    public int TrackIndex { get; }

    public Animation Animation { get; }

    public bool Loop { get; set; }

    /// <summary>Seconds before a queued entry starts, counted from the start of the entry before it.</summary>
    public float Delay { get; set; }

    /// <summary>Seconds since the entry became current.</summary>
    public float TrackTime { get; set; }

    /// <summary>The track time the entry is removed at (infinity: never).</summary>
    public float TrackEnd { get; set; } = float.PositiveInfinity;

    public float AnimationStart { get; set; }

    public float AnimationEnd { get; set; }

    /// <summary>The animation time of the last apply; -1 before the first, so keys at time 0 fire.</summary>
    public float AnimationLast { get; set; } = -1f;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Weight of this entry over the tracks below.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Seconds the mix from <see cref="MixingFrom"/> lasts.</summary>
    public float MixDuration { get; set; }

    /// <summary>Seconds into the mix.</summary>
    public float MixTime { get; set; }

    /// <summary>The entry this one is mixing from, faded out as this one fades in.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>The mix's mixing-out side fires events, shows attachments and changes draw order below these weights of the incoming side.</summary>
    public float EventThreshold { get; set; }

    public float AttachmentThreshold { get; set; }

    public float DrawOrderThreshold { get; set; }

    public event Action<TrackEntry>? Start;

    public event Action<TrackEntry>? Interrupt;

    public event Action<TrackEntry>? End;

    /// <summary>Each time the entry reaches its animation's end: once, or at every loop.</summary>
    public event Action<TrackEntry>? Complete;

    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal float TrackLast = -1f;
    internal bool Applied;
    internal bool Ended;
    // Per timeline: true when the other side of the mix keys the same property.
    internal bool[] Shared = [];

    /// <summary>The animation time now: wrapped when looping, else held at the end.</summary>
    public float AnimationTime
    {
        get
        {
            var length = AnimationEnd - AnimationStart;
            if (Loop) return length <= 0f ? AnimationStart : AnimationStart + TrackTime % length;
            return MathF.Min(AnimationStart + TrackTime, AnimationEnd);
        }
    }

    /// <summary>Seconds of track time at which the animation first completes.</summary>
    public float CompletionTime => AnimationEnd - AnimationStart;

    internal void Raise(AnimationEventKind kind, SkeletonEvent? e)
    {
        switch (kind)
        {
            case AnimationEventKind.Start: Start?.Invoke(this); break;
            case AnimationEventKind.Interrupt: Interrupt?.Invoke(this); break;
            case AnimationEventKind.End: End?.Invoke(this); break;
            case AnimationEventKind.Complete: Complete?.Invoke(this); break;
            case AnimationEventKind.Event: Event?.Invoke(this, e!); break;
        }
    }

    public override string ToString() => Animation.Name;
}
