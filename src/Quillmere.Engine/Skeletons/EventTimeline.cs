namespace Quillmere.Engine.Skeletons;

/// <summary>Keys user events; it poses nothing, the animation state fires the keys whose time it passes.</summary>
public sealed class EventTimeline : Timeline
{
    internal EventTimeline(SkeletonEvent[] events) : base(events.Select(e => e.Time).ToArray(), Property(TimelineProperty.Event, 0)) => Events = events;

    public SkeletonEvent[] Events { get; }

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time, float alpha, MixBase mixBase)
    {
    }

    /// <summary>Adds the events keyed after <paramref name="after"/> up to and including <paramref name="upTo"/>, in time order.</summary>
    public void Fire(float after, float upTo, List<SkeletonEvent> into)
    {
        var events = Events;
        for (var i = 0; i < events.Length; i++)
        {
            var t = events[i].Time;
            if (t > upTo) break;
            if (t > after) into.Add(events[i]);
        }
    }
}
