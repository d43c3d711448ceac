namespace Quillmere.Engine.Skeletons;

/// <summary>Keys over time (seconds, ascending) that pose part of a skeleton; between keys values follow the key's curve.</summary>
public abstract class Timeline
{
    protected Timeline(float[] times, params long[] properties)
    {
        Times = times;
        Properties = properties;
    }

    /// <summary>Key times, ascending.</summary>
    public float[] Times { get; }

    /// <summary>The properties this timeline sets, as <see cref="Property"/> makes them.</summary>
    public long[] Properties { get; }

    /// <summary>The last key's time.</summary>
    public float Duration => Times.Length == 0 ? 0f : Times[^1];

    /// <summary>One property of one bone, slot or constraint.</summary>
    public static long Property(TimelineProperty kind, int index) => ((long)kind << 32) | (uint)index;

    /// <summary>Poses the skeleton at a time; alpha 1 sets the keyed values, less blends toward them from the base.</summary>
    public abstract void Apply(Skeleton skeleton, float time, float alpha, MixBase mixBase);

    /// <summary>The last key at or before the time, or -1 before the first.</summary>
    protected int KeyAt(float time)
    {
        var times = Times;
        if (times.Length == 0 || time < times[0]) return -1;
        int low = 0, high = times.Length - 1;
        while (low < high)
        {
            var mid = (low + high + 1) >> 1;
            if (times[mid] <= time) low = mid;
            else high = mid - 1;
        }
        return low;
    }
}
