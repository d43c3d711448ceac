namespace Quillmere.Engine.Skeletons;

/// <summary>
/// Turns one bone so its X axis points at the target, or a parent and child so the child's tip (its length along its
/// X axis) reaches it, blended with the pose by <see cref="Mix"/>. Softness is kept but not used.
/// </summary>
public sealed class IkConstraint
{
    private const float Degrees = MathF.PI / 180f;

    internal IkConstraint(IkConstraintData data, Skeleton skeleton)
    {
        Data = data;
        Bones = data.Bones.Select(b => skeleton.Bones[b.Index]).ToArray();
        Target = skeleton.Bones[data.Target.Index];
        SetToSetupPose();
    }

    public IkConstraintData Data { get; }

    public Bone[] Bones { get; }

    public Bone Target { get; }

    public float Mix, Softness;

    public bool BendPositive, Compress, Stretch;

    public void SetToSetupPose()
    {
        (Mix, Softness, BendPositive, Compress, Stretch) = (Data.Mix, Data.Softness, Data.BendPositive, Data.Compress, Data.Stretch);
    }

    internal void Apply()
    {
        if (Mix == 0f) return;
        if (Bones.Length == 1) ApplyOne(Bones[0], Target.WorldX, Target.WorldY);
        else ApplyTwo(Bones[0], Bones[1], Target.WorldX, Target.WorldY);
    }

    private void ApplyOne(Bone bone, float targetX, float targetY)
    {
        // In the parent's space the direction to the target maps to the world direction to it, whatever the parent's scale.
        bone.WorldToParent(targetX, targetY, out var tx, out var ty);
        float dx = tx - bone.AppliedX, dy = ty - bone.AppliedY;
        var rotation = bone.AppliedRotation;
        var aim = MathF.Atan2(dy, dx) / Degrees - bone.AppliedShearX;
        rotation += Wrap(aim - rotation) * Mix;
        float sx = bone.AppliedScaleX, sy = bone.AppliedScaleY;
        var reach = bone.Data.Length * sx;
        if ((Compress || Stretch) && reach > 1e-4f)
        {
            var distance = MathF.Sqrt(dx * dx + dy * dy);
            if ((Compress && distance < reach) || (Stretch && distance > reach))
            {
                var s = (distance / reach - 1f) * Mix + 1f;
                sx *= s;
                if (Data.Uniform) sy *= s;
            }
        }
        bone.UpdateWorldTransform(bone.AppliedX, bone.AppliedY, rotation, sx, sy, bone.AppliedShearX, bone.AppliedShearY);
    }

    private void ApplyTwo(Bone parent, Bone child, float targetX, float targetY)
    {
        // World lengths of the two limbs as the pose has them: parent origin to child origin, child origin to tip.
        float px = parent.WorldX, py = parent.WorldY, cx = child.WorldX, cy = child.WorldY;
        var l1 = MathF.Sqrt((cx - px) * (cx - px) + (cy - py) * (cy - py));
        var length = child.Data.Length;
        float tipX = child.A * length + cx, tipY = child.C * length + cy;
        var l2 = MathF.Sqrt((tipX - cx) * (tipX - cx) + (tipY - cy) * (tipY - cy));
        if (l1 < 1e-4f)
        {
            ApplyOne(child, targetX, targetY);
            return;
        }
        float dx = targetX - px, dy = targetY - py;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        d = Math.Clamp(d, MathF.Abs(l1 - l2), l1 + l2);
        var toTarget = MathF.Atan2(dy, dx);
        var cos = d < 1e-6f ? 1f : Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        var bend = BendPositive ? 1f : -1f;
        var upper = toTarget - bend * MathF.Acos(cos);
        // The child's origin may sit off the parent's X axis; the parent's axis turns by the same angle as the limb.
        var limbNow = MathF.Atan2(cy - py, cx - px);
        var turn = upper - limbNow;
        var parentAxis = MathF.Atan2(parent.C, parent.A) + turn;
        parent.WorldDirectionToParent(MathF.Cos(parentAxis), MathF.Sin(parentAxis), out var lx, out var ly);
        var parentRotation = parent.AppliedRotation;
        parentRotation += Wrap(MathF.Atan2(ly, lx) / Degrees - parent.AppliedShearX - parentRotation) * Mix;
        parent.UpdateWorldTransform(parent.AppliedX, parent.AppliedY, parentRotation, parent.AppliedScaleX, parent.AppliedScaleY, parent.AppliedShearX, parent.AppliedShearY);

        child.UpdateWorldTransform(child.X, child.Y, child.Rotation, child.ScaleX, child.ScaleY, child.ShearX, child.ShearY);
        // With the parent turned the child's origin sits on the elbow; aiming it at the target closes the chain.
        var lower = MathF.Atan2(targetY - child.WorldY, targetX - child.WorldX);
        child.WorldDirectionToParent(MathF.Cos(lower), MathF.Sin(lower), out lx, out ly);
        var childRotation = child.AppliedRotation;
        childRotation += Wrap(MathF.Atan2(ly, lx) / Degrees - child.AppliedShearX - childRotation) * Mix;
        child.UpdateWorldTransform(child.AppliedX, child.AppliedY, childRotation, child.AppliedScaleX, child.AppliedScaleY, child.AppliedShearX, child.AppliedShearY);
    }

    internal static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
