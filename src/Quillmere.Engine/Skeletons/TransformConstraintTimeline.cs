/*
 * Animates the weights of one transform constraint. Apply only writes the mixes; bones move when
 * the constraint itself is applied, so this has to run before that.
 */
namespace Quillmere.Engine.Skeletons;

/// <summary>Keys a transform constraint's six mixes: rotate, x, y, scale x, scale y, shear y.</summary>
public sealed class TransformConstraintTimeline : CurveTimeline
{
    internal TransformConstraintTimeline(int constraintIndex, float[] times)
        : base(times, 6, [Property(TimelineProperty.Transform, constraintIndex)]) => ConstraintIndex = constraintIndex;

    public int ConstraintIndex { get; }

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time, float alpha, MixBase mixBase)
    {
        // The index refers to the skeleton's transform constraint list, not to a bone or slot.
        var c = skeleton.TransformConstraints[ConstraintIndex];
        var d = c.Data;
        var key = KeyAt(time);
        // Setup mode blends from the constraint's setup mixes; otherwise the current mixes are the
        // start, so repeated calls with partial alpha build on each other.
        var s = mixBase == MixBase.Setup;
        c.MixRotate = Blend(s ? d.MixRotate : c.MixRotate, Value(key, 0, time), alpha);
        c.MixX = Blend(s ? d.MixX : c.MixX, Value(key, 1, time), alpha);
        c.MixY = Blend(s ? d.MixY : c.MixY, Value(key, 2, time), alpha);
        c.MixScaleX = Blend(s ? d.MixScaleX : c.MixScaleX, Value(key, 3, time), alpha);
        c.MixScaleY = Blend(s ? d.MixScaleY : c.MixScaleY, Value(key, 4, time), alpha);
        c.MixShearY = Blend(s ? d.MixShearY : c.MixShearY, Value(key, 5, time), alpha);
    }

    /// <summary>
    /// At alpha 0.25, a mix going from 1 to 0 becomes 0.75.
    /// </summary>
    private static float Blend(float from, float to, float alpha) => alpha >= 1f ? to : from + (to - from) * alpha;
}
