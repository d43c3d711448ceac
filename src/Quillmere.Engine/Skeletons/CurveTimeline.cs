namespace Quillmere.Engine.Skeletons;

/// <summary>
/// A timeline of number channels (one for a rotation, two for a translation, four for a colour...). Each key has a
/// curve to the next key: linear, stepped, or a cubic Bézier per channel whose control points are given in time
/// (seconds) and value units.
/// </summary>
public abstract class CurveTimeline : Timeline
{
    protected CurveTimeline(float[] times, int channels, long[] properties) : base(times, properties)
    {
        Channels = channels;
        Values = new float[times.Length * channels];
        Curves = new CurveKind[times.Length];
        Bezier = new float[times.Length * channels * 4];
    }

    public int Channels { get; }

    /// <summary>Each key's values, <see cref="Channels"/> a key.</summary>
    public float[] Values { get; }

    /// <summary>Each key's curve to the next.</summary>
    public CurveKind[] Curves { get; }

    /// <summary>For Bézier keys: cx1, cy1, cx2, cy2 per channel.</summary>
    public float[] Bezier { get; }

    /// <summary>A channel's value at a time: the first key's before it, the last key's after it.</summary>
    public float Value(int channel, float time) => Value(KeyAt(time), channel, time);

    protected float Value(int key, int channel, float time)
    {
        var n = Channels;
        if (key < 0) return Values[channel];
        var v0 = Values[key * n + channel];
        if (key >= Times.Length - 1) return v0;
        switch (Curves[key])
        {
            case CurveKind.Stepped:
                return v0;
            case CurveKind.Linear:
            {
                float t0 = Times[key], t1 = Times[key + 1], v1 = Values[(key + 1) * n + channel];
                return t1 <= t0 ? v1 : v0 + (v1 - v0) * (time - t0) / (t1 - t0);
            }
            default:
            {
                var b = (key * n + channel) * 4;
                return SolveBezier(Times[key], v0, Bezier[b], Bezier[b + 1], Bezier[b + 2], Bezier[b + 3], Times[key + 1], Values[(key + 1) * n + channel], time);
            }
        }
    }

    /// <summary>The curve's y where its x is the time; x is monotonic when the control times lie between the keys.</summary>
    public static float SolveBezier(float t0, float v0, float cx1, float cy1, float cx2, float cy2, float t1, float v1, float time)
    {
        if (time <= t0) return v0;
        if (time >= t1) return v1;
        // Bisection on x(s): 30 halvings bring s within 1e-9 of the answer, far below a float's resolution.
        float low = 0f, high = 1f, s = 0.5f;
        for (var i = 0; i < 30; i++)
        {
            s = (low + high) * 0.5f;
            if (Cubic(t0, cx1, cx2, t1, s) < time) low = s;
            else high = s;
        }
        return Cubic(v0, cy1, cy2, v1, (low + high) * 0.5f);
    }

    private static float Cubic(float p0, float p1, float p2, float p3, float s)
    {
        var u = 1f - s;
        return u * u * u * p0 + 3f * u * u * s * p1 + 3f * u * s * s * p2 + s * s * s * p3;
    }
}
