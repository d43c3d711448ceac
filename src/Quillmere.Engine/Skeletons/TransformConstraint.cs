/*
 * Pulls a list of bones toward one target bone, with a separate weight for each part of the
 * transform. The live mixes start from the setup data and may be changed before Apply runs. Apply
 * then takes one of two paths: the world path edits each bone's matrix and world position
 * directly, while the local path computes new local values and has the bone rebuild its world
 * transform from them. Both read the target's current pose, so that must be computed first.
 */
namespace Quillmere.Engine.Skeletons;

/// <summary>
/// Moves bones toward a target bone's rotation, position, scale and shear (plus the offsets), each by its mix: in
/// world space or on local transforms, replacing the bones' values or adding the target's to them.
/// </summary>
public sealed class TransformConstraint
{
    /// <summary>
    /// Multiplying by this turns degrees into radians.
    /// </summary>
    private const float Degrees = MathF.PI / 180f;

    internal TransformConstraint(TransformConstraintData data, Skeleton skeleton)
    {
        Data = data;
        // Setup bones are matched to this skeleton's own bones by index, so the skeleton's bone
        // list must be filled before the constraint is made.
        Bones = data.Bones.Select(b => skeleton.Bones[b.Index]).ToArray();
        Target = skeleton.Bones[data.Target.Index];
        SetToSetupPose();
    }

    public TransformConstraintData Data { get; }

    public Bone[] Bones { get; }

    public Bone Target { get; }

    public float MixRotate, MixX, MixY, MixScaleX, MixScaleY, MixShearY;

    public void SetToSetupPose()
    {
        var d = Data;
        (MixRotate, MixX, MixY, MixScaleX, MixScaleY, MixShearY) = (d.MixRotate, d.MixX, d.MixY, d.MixScaleX, d.MixScaleY, d.MixShearY);
    }

    internal void Apply()
    {
        // With all mixes zero the bones stay as they are, and the local path's rebuild is skipped
        // too.
        if (MixRotate == 0 && MixX == 0 && MixY == 0 && MixScaleX == 0 && MixScaleY == 0 && MixShearY == 0) return;
        if (Data.Local) ApplyLocal();
        else ApplyWorld();
    }

    private void ApplyWorld()
    {
        var d = Data;
        var t = Target;
        // A and C form the bone's x axis in world space, B and D its y axis; rotation is the x
        // axis's angle.
        float ta = t.A, tb = t.B, tc = t.C, td = t.D;
        var targetRotation = MathF.Atan2(tc, ta);
        // Shear is measured as the angle from the x axis to the y axis, so an unsheared,
        // unmirrored bone gives a quarter turn, not zero.
        var targetShear = MathF.Atan2(td, tb) - targetRotation;
        var offsetRotation = d.OffsetRotation * Degrees;
        var offsetShear = d.OffsetShearY * Degrees;
        var relative = d.Relative;
        foreach (var bone in Bones)
        {
            if (MixRotate != 0)
            {
                // Absolute mode turns by the difference: target at 90 degrees, bone at 30, no
                // offset and mix 0.5 turns it 30, to 60. Relative mode ignores the bone's own
                // angle and would turn it 45.
                var r = relative ? targetRotation + offsetRotation : targetRotation - MathF.Atan2(bone.C, bone.A) + offsetRotation;
                // Wrapping before weighting takes the short way round: a difference of 340 degrees
                // becomes -20, so half mix turns -10.
                r = Wrap(r) * MixRotate;
                float cos = MathF.Cos(r), sin = MathF.Sin(r);
                float a = bone.A, b = bone.B, c = bone.C, dd = bone.D;
                // Rotates both axes together, which keeps scale and shear. The old values are
                // copied first because each result needs entries that are overwritten here.
                bone.A = cos * a - sin * c;
                bone.B = cos * b - sin * dd;
                bone.C = sin * a + cos * c;
                bone.D = sin * b + cos * dd;
            }
            if (MixX != 0 || MixY != 0)
            {
                // The target's point at the offset, in skeleton space.
                float x = ta * d.OffsetX + tb * d.OffsetY + t.WorldX, y = tc * d.OffsetX + td * d.OffsetY + t.WorldY;
                if (relative)
                {
                    bone.WorldX += x * MixX;
                    bone.WorldY += y * MixY;
                }
                else
                {
                    // Moves part of the way to the point: from 10 toward 30 at mix 0.25 gives 15.
                    bone.WorldX += (x - bone.WorldX) * MixX;
                    bone.WorldY += (y - bone.WorldY) * MixY;
                }
            }
            if (MixScaleX != 0)
            {
                var s = MathF.Sqrt(bone.A * bone.A + bone.C * bone.C);
                // An axis of almost no length is left alone, since the factor below divides by its
                // length.
                if (s > 1e-5f)
                {
                    var ts = MathF.Sqrt(ta * ta + tc * tc);
                    var wanted = relative ? s * (ts + d.OffsetScaleX) : ts + d.OffsetScaleX;
                    // The factor rescales the axis without turning it. With length 2, target 3, no
                    // offset and mix 0.5, absolute mode wants 3 and gives 1.25; relative mode
                    // wants 6 and gives 2.
                    var k = (s + (wanted - s) * MixScaleX) / s;
                    bone.A *= k;
                    bone.C *= k;
                }
            }
            if (MixScaleY != 0)
            {
                var s = MathF.Sqrt(bone.B * bone.B + bone.D * bone.D);
                if (s > 1e-5f)
                {
                    var ts = MathF.Sqrt(tb * tb + td * td);
                    var wanted = relative ? s * (ts + d.OffsetScaleY) : ts + d.OffsetScaleY;
                    var k = (s + (wanted - s) * MixScaleY) / s;
                    bone.B *= k;
                    bone.D *= k;
                }
            }
            if (MixShearY != 0)
            {
                // Only the y axis turns here; its length is kept, so the scale set above survives.
                float b = bone.B, dd = bone.D;
                var by = MathF.Atan2(dd, b);
                var shear = by - MathF.Atan2(bone.C, bone.A);
                var r = relative ? targetShear + offsetShear : Wrap(targetShear - shear) + offsetShear;
                var angle = by + Wrap(r) * MixShearY;
                var length = MathF.Sqrt(b * b + dd * dd);
                bone.B = MathF.Cos(angle) * length;
                bone.D = MathF.Sin(angle) * length;
            }
        }
    }

    private void ApplyLocal()
    {
        var d = Data;
        var t = Target;
        foreach (var bone in Bones)
        {
            float rotation = bone.AppliedRotation, x = bone.AppliedX, y = bone.AppliedY;
            float scaleX = bone.AppliedScaleX, scaleY = bone.AppliedScaleY, shearY = bone.AppliedShearY;
            if (d.Relative)
            {
                rotation += (t.AppliedRotation + d.OffsetRotation) * MixRotate;
                x += (t.AppliedX + d.OffsetX) * MixX;
                y += (t.AppliedY + d.OffsetY) * MixY;
                // Relative scale multiplies by the target's departure from 1: a target scale of
                // 1.5 with no offset at mix 0.5 gives a factor of 1.25.
                scaleX *= ((t.AppliedScaleX - 1 + d.OffsetScaleX) * MixScaleX) + 1;
                scaleY *= ((t.AppliedScaleY - 1 + d.OffsetScaleY) * MixScaleY) + 1;
                shearY += (t.AppliedShearY + d.OffsetShearY) * MixShearY;
            }
            else
            {
                // Angle offsets are used unconverted here, unlike in the world path, which works
                // in radians.
                rotation += IkConstraint.Wrap(t.AppliedRotation - rotation + d.OffsetRotation) * MixRotate;
                x += (t.AppliedX - x + d.OffsetX) * MixX;
                y += (t.AppliedY - y + d.OffsetY) * MixY;
                scaleX += (t.AppliedScaleX - scaleX + d.OffsetScaleX) * MixScaleX;
                scaleY += (t.AppliedScaleY - scaleY + d.OffsetScaleY) * MixScaleY;
                shearY += IkConstraint.Wrap(t.AppliedShearY - shearY + d.OffsetShearY) * MixShearY;
            }
            // Shear x has no mix, so the bone's own value passes through.
            bone.UpdateWorldTransform(x, y, rotation, scaleX, scaleY, bone.AppliedShearX, shearY);
        }
    }

    // Radians into -pi..pi.
    private static float Wrap(float radians)
    {
        if (MathF.Abs(radians) <= MathF.PI) return radians;
        // The remainder keeps its sign and is under one full turn, so a single correction is
        // enough: 5 becomes about -1.28.
        radians %= 2f * MathF.PI;
        if (radians > MathF.PI) radians -= 2f * MathF.PI;
        else if (radians < -MathF.PI) radians += 2f * MathF.PI;
        return radians;
    }
}
