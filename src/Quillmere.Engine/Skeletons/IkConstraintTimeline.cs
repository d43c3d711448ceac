/*
 * Writes keyed values into a live IK constraint, which reads them when the skeleton next computes
 * its world transforms. Channel 0 is the mix and channel 1 the softness, both blended by alpha
 * from the setup or current value. The three flags cannot be blended, so they are assigned
 * outright whatever alpha is.
 */
namespace Quillmere.Engine.Skeletons;

/// <summary>Keys an IK constraint's mix and softness (curved) and its bend direction, compress and stretch (held).</summary>
public sealed class IkConstraintTimeline : CurveTimeline
{
    internal IkConstraintTimeline(int constraintIndex, float[] times)
        : base(times, 2, [Property(TimelineProperty.Ik, constraintIndex)])
    {
        ConstraintIndex = constraintIndex;
        BendPositive = new bool[times.Length];
        Compress = new bool[times.Length];
        Stretch = new bool[times.Length];
    }

    public int ConstraintIndex { get; }

    public bool[] BendPositive { get; }

    public bool[] Compress { get; }

    public bool[] Stretch { get; }

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time, float alpha, MixBase mixBase)
    {
        var c = skeleton.IkConstraints[ConstraintIndex];
        var key = KeyAt(time);
        var fromSetup = mixBase == MixBase.Setup;
        c.Mix = Blend(fromSetup ? c.Data.Mix : c.Mix, Value(key, 0, time), alpha);
        c.Softness = Blend(fromSetup ? c.Data.Softness : c.Softness, Value(key, 1, time), alpha);
        // Before the first key the index is negative; clamping it gives the first key's flags,
        // matching what Value returns for the channels.
        var k = Math.Max(key, 0);
        (c.BendPositive, c.Compress, c.Stretch) = (BendPositive[k], Compress[k], Stretch[k]);
    }

    private static float Blend(float from, float to, float alpha) => alpha >= 1f ? to : from + (to - from) * alpha;
}
