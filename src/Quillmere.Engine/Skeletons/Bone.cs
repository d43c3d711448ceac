namespace Quillmere.Engine.Skeletons;

/// <summary>
/// A bone of a skeleton: its local pose (which animations set), the applied transform (the pose as constraints left
/// it) and its world transform, the matrix [A B; C D] (column (A, C) is the bone's X axis) and origin (WorldX,
/// WorldY) in skeleton space.
/// </summary>
public sealed class Bone
{
    private const float Degrees = MathF.PI / 180f;

    internal Bone(BoneData data, Skeleton skeleton, Bone? parent)
    {
        Data = data;
        Skeleton = skeleton;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }

    public Skeleton Skeleton { get; }

    public Bone? Parent { get; }

    /// <summary>False while the bone needs a skin that is not on.</summary>
    public bool Active { get; internal set; } = true;

    /// <summary>Local pose, relative to the parent: position, rotation, scale and shear (degrees).</summary>
    public float X, Y, Rotation, ScaleX, ScaleY, ShearX, ShearY;

    public BoneInherit Inherit;

    /// <summary>The local transform the world transform was computed from.</summary>
    public float AppliedX, AppliedY, AppliedRotation, AppliedScaleX, AppliedScaleY, AppliedShearX, AppliedShearY;

    public float A, B, C, D, WorldX, WorldY;

    /// <summary>Puts the local pose back to the setup pose.</summary>
    public void SetToSetupPose()
    {
        var d = Data;
        (X, Y, Rotation, ScaleX, ScaleY, ShearX, ShearY) = (d.X, d.Y, d.Rotation, d.ScaleX, d.ScaleY, d.ShearX, d.ShearY);
        Inherit = d.Inherit;
    }

    /// <summary>Computes the world transform from the local pose and the parent's world transform.</summary>
    public void UpdateWorldTransform() => UpdateWorldTransform(X, Y, Rotation, ScaleX, ScaleY, ShearX, ShearY);

    /// <summary>Computes the world transform from a given local transform, which becomes the applied one.</summary>
    public void UpdateWorldTransform(float x, float y, float rotation, float scaleX, float scaleY, float shearX, float shearY)
    {
        (AppliedX, AppliedY, AppliedRotation, AppliedScaleX, AppliedScaleY, AppliedShearX, AppliedShearY) = (x, y, rotation, scaleX, scaleY, shearX, shearY);
        var la = MathF.Cos((rotation + shearX) * Degrees) * scaleX;
        var lb = MathF.Cos((rotation + 90f + shearY) * Degrees) * scaleY;
        var lc = MathF.Sin((rotation + shearX) * Degrees) * scaleX;
        var ld = MathF.Sin((rotation + 90f + shearY) * Degrees) * scaleY;
        var s = Skeleton;
        var parent = Parent;
        if (parent == null)
        {
            // The skeleton's own place and scale act as the root's parent; a negative scale flips.
            WorldX = x * s.ScaleX + s.X;
            WorldY = y * s.ScaleY + s.Y;
            (A, B, C, D) = (la * s.ScaleX, lb * s.ScaleX, lc * s.ScaleY, ld * s.ScaleY);
            return;
        }
        float pa = parent.A, pb = parent.B, pc = parent.C, pd = parent.D;
        WorldX = pa * x + pb * y + parent.WorldX;
        WorldY = pc * x + pd * y + parent.WorldY;
        switch (Inherit)
        {
            case BoneInherit.OnlyTranslation:
                (A, B, C, D) = (la * s.ScaleX, lb * s.ScaleX, lc * s.ScaleY, ld * s.ScaleY);
                return;
            case BoneInherit.NoRotationOrReflection:
            {
                // The parent's matrix turned back so its X axis lies along x: its axis lengths and shear stay.
                var length = MathF.Sqrt(pa * pa + pc * pc);
                if (length > 1e-5f)
                {
                    float cos = pa / length, sin = pc / length;
                    var qb = cos * pb + sin * pd;
                    var qd = MathF.Abs(pa * pd - pb * pc) / length;
                    (pa, pb, pc, pd) = (length, qb, 0f, qd);
                }
                else (pa, pb, pc, pd) = (0f, 0f, 0f, MathF.Sqrt(pb * pb + pd * pd));
                break;
            }
            case BoneInherit.NoScale:
            case BoneInherit.NoScaleOrReflection:
            {
                var angle = MathF.Atan2(pc, pa);
                float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
                var flip = Inherit == BoneInherit.NoScale && pa * pd - pb * pc < 0f ? -1f : 1f;
                (pa, pb, pc, pd) = (cos, -sin * flip, sin, cos * flip);
                break;
            }
        }
        A = pa * la + pb * lc;
        B = pa * lb + pb * ld;
        C = pc * la + pd * lc;
        D = pc * lb + pd * ld;
    }

    /// <summary>The bone's world rotation of its X axis, degrees.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) / Degrees;

    /// <summary>Length of the bone's world X axis.</summary>
    public float WorldScaleX => MathF.Sqrt(A * A + C * C);

    /// <summary>Length of the bone's world Y axis.</summary>
    public float WorldScaleY => MathF.Sqrt(B * B + D * D);

    /// <summary>A point in skeleton space mapped into the parent's local space (the space of <see cref="X"/>, <see cref="Y"/>).</summary>
    public void WorldToParent(float worldX, float worldY, out float x, out float y)
    {
        if (Parent is not { } p)
        {
            var s = Skeleton;
            x = s.ScaleX == 0 ? 0 : (worldX - s.X) / s.ScaleX;
            y = s.ScaleY == 0 ? 0 : (worldY - s.Y) / s.ScaleY;
            return;
        }
        p.WorldToLocal(worldX, worldY, out x, out y);
    }

    /// <summary>A point in skeleton space mapped into this bone's local space.</summary>
    public void WorldToLocal(float worldX, float worldY, out float x, out float y)
    {
        var det = A * D - B * C;
        if (MathF.Abs(det) < 1e-12f) { x = y = 0; return; }
        float dx = worldX - WorldX, dy = worldY - WorldY;
        x = (dx * D - dy * B) / det;
        y = (dy * A - dx * C) / det;
    }

    /// <summary>A direction in skeleton space mapped into the parent's local space.</summary>
    internal void WorldDirectionToParent(float dx, float dy, out float x, out float y)
    {
        if (Parent is not { } p)
        {
            var s = Skeleton;
            x = s.ScaleX == 0 ? 0 : dx / s.ScaleX;
            y = s.ScaleY == 0 ? 0 : dy / s.ScaleY;
            return;
        }
        var det = p.A * p.D - p.B * p.C;
        if (MathF.Abs(det) < 1e-12f) { x = y = 0; return; }
        x = (dx * p.D - dy * p.B) / det;
        y = (dy * p.A - dx * p.C) / det;
    }

    public override string ToString() => Data.Name;
}
