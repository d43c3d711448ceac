/*
 * Poses one bone's local transform from keyed values at a given time. The constructor turns the
 * kind into one or two channels and the properties they drive. Apply finds the key once, samples
 * each channel through the base class's curves, and hands each value to Set, which combines it
 * with the setup pose and blends by alpha. Only local values change, so the skeleton's
 * UpdateWorldTransform has to run afterwards for the result to reach world space.
 */
namespace Quillmere.Engine.Skeletons;

/// <summary>
/// Keys a bone's rotation, translation, scale or shear relative to its setup pose: rotation, translation and shear
/// are added to the setup values, scale multiplies them.
/// </summary>
public sealed class BoneTimeline : CurveTimeline
{
    /// <summary>
    /// Targets of channels 0 and 1; a one-channel kind repeats its property in both, and Apply then
    /// ignores the second.
    /// </summary>
    private readonly TimelineProperty _first, _second;

    internal BoneTimeline(BoneTimelineKind kind, int boneIndex, float[] times)
        : base(times, ChannelsOf(kind), PropertiesOf(kind, boneIndex))
    {
        Kind = kind;
        BoneIndex = boneIndex;
        (_first, _second) = PropertiesFor(kind);
    }

    public BoneTimelineKind Kind { get; }

    public int BoneIndex { get; }

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time, float alpha, MixBase mixBase)
    {
        var bone = skeleton.Bones[BoneIndex];
        // Bone.Active is decided by the skeleton's current skin, so an inactive bone keeps its
        // local pose untouched.
        if (!bone.Active) return;
        // One lookup serves both channels. A negative key, before the first key's time, still
        // yields the first key's values.
        var key = KeyAt(time);
        Set(bone, _first, Value(key, 0, time), alpha, mixBase);
        if (Channels == 2) Set(bone, _second, Value(key, 1, time), alpha, mixBase);
    }

    private static void Set(Bone bone, TimelineProperty property, float value, float alpha, MixBase mixBase)
    {
        var setup = bone.Data;
        switch (property)
        {
            case TimelineProperty.Rotate:
            {
                var target = setup.Rotation + value;
                // The mix base only picks the starting point; the target is relative to setup
                // either way, so reapplying at full alpha does not accumulate.
                var from = mixBase == MixBase.Setup ? setup.Rotation : bone.Rotation;
                // Blend the short way round, so a mix from 170 to -170 degrees turns through 180.
                bone.Rotation = alpha >= 1f ? target : from + IkConstraint.Wrap(target - from) * alpha;
                break;
            }
            case TimelineProperty.X: bone.X = Blend(mixBase == MixBase.Setup ? setup.X : bone.X, setup.X + value, alpha); break;
            case TimelineProperty.Y: bone.Y = Blend(mixBase == MixBase.Setup ? setup.Y : bone.Y, setup.Y + value, alpha); break;
            // Scale keys are factors: setup 2 and key 1.5 give target 3, and alpha 0.5 from setup
            // gives 2.5.
            case TimelineProperty.ScaleX: bone.ScaleX = Blend(mixBase == MixBase.Setup ? setup.ScaleX : bone.ScaleX, setup.ScaleX * value, alpha); break;
            case TimelineProperty.ScaleY: bone.ScaleY = Blend(mixBase == MixBase.Setup ? setup.ScaleY : bone.ScaleY, setup.ScaleY * value, alpha); break;
            case TimelineProperty.ShearX: bone.ShearX = Blend(mixBase == MixBase.Setup ? setup.ShearX : bone.ShearX, setup.ShearX + value, alpha); break;
            case TimelineProperty.ShearY: bone.ShearY = Blend(mixBase == MixBase.Setup ? setup.ShearY : bone.ShearY, setup.ShearY + value, alpha); break;
        }
    }

    /// <summary>
    /// At full weight the target is returned as is, avoiding rounding from the subtraction and
    /// addition.
    /// </summary>
    private static float Blend(float from, float to, float alpha) => alpha >= 1f ? to : from + (to - from) * alpha;

    /// <summary>
    /// Must be 2 for exactly those kinds whose pair in PropertiesFor differs, since it sizes the
    /// values and gates the second Set.
    /// </summary>
    private static int ChannelsOf(BoneTimelineKind kind) => kind is BoneTimelineKind.Translate or BoneTimelineKind.Scale or BoneTimelineKind.Shear ? 2 : 1;

    private static (TimelineProperty, TimelineProperty) PropertiesFor(BoneTimelineKind kind) => kind switch
    {
        BoneTimelineKind.Rotate => (TimelineProperty.Rotate, TimelineProperty.Rotate),
        BoneTimelineKind.Translate => (TimelineProperty.X, TimelineProperty.Y),
        BoneTimelineKind.TranslateX => (TimelineProperty.X, TimelineProperty.X),
        BoneTimelineKind.TranslateY => (TimelineProperty.Y, TimelineProperty.Y),
        BoneTimelineKind.Scale => (TimelineProperty.ScaleX, TimelineProperty.ScaleY),
        BoneTimelineKind.ScaleX => (TimelineProperty.ScaleX, TimelineProperty.ScaleX),
        BoneTimelineKind.ScaleY => (TimelineProperty.ScaleY, TimelineProperty.ScaleY),
        BoneTimelineKind.Shear => (TimelineProperty.ShearX, TimelineProperty.ShearY),
        BoneTimelineKind.ShearX => (TimelineProperty.ShearX, TimelineProperty.ShearX),
        _ => (TimelineProperty.ShearY, TimelineProperty.ShearY),
    };

    /// <summary>
    /// Static because it runs in the base constructor's arguments; lists each driven property once,
    /// paired with the bone index.
    /// </summary>
    private static long[] PropertiesOf(BoneTimelineKind kind, int bone)
    {
        var (a, b) = PropertiesFor(kind);
        return ChannelsOf(kind) == 2 ? [Property(a, bone), Property(b, bone)] : [Property(a, bone)];
    }
}
