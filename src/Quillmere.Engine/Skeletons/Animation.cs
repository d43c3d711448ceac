namespace Quillmere.Engine.Skeletons;

/// <summary>A named set of timelines; its duration is the latest key time.</summary>
public sealed class Animation
{
    private readonly HashSet<long> _properties;

    internal Animation(string name, Timeline[] timelines, float duration)
    {
        Name = name;
        Timelines = timelines;
        Duration = duration;
        _properties = timelines.SelectMany(t => t.Properties).ToHashSet();
        Events = timelines.OfType<EventTimeline>().FirstOrDefault();
    }

    public string Name { get; }

    public Timeline[] Timelines { get; }

    /// <summary>Seconds.</summary>
    public float Duration { get; }

    /// <summary>The event timeline, or null.</summary>
    public EventTimeline? Events { get; }

    /// <summary>True when a timeline of this animation keys the property.</summary>
    public bool Keys(long property) => _properties.Contains(property);

    /// <summary>Poses a skeleton at a time (seconds) of the animation with a weight, from the setup pose or the current one.</summary>
    public void Apply(Skeleton skeleton, float time, float alpha = 1f, MixBase mixBase = MixBase.Setup)
    {
        foreach (var timeline in Timelines) timeline.Apply(skeleton, time, alpha, mixBase);
    }

    public override string ToString() => Name;
}
