namespace Quillmere.Engine.Skeletons;

/// <summary>Setup of a transform constraint: bones moved toward a target bone's transform plus offsets, by mixes 0 to 1.</summary>
public sealed class TransformConstraintData
{
    internal TransformConstraintData(string name, BoneData[] bones, BoneData target) => (Name, Bones, Target) = (name, bones, target);

    public string Name { get; }

    public int Order { get; internal set; }

    public bool SkinRequired { get; internal set; }

    public BoneData[] Bones { get; }

    public BoneData Target { get; }

    public float OffsetRotation, OffsetX, OffsetY, OffsetScaleX, OffsetScaleY, OffsetShearY;

    public float MixRotate = 1f, MixX = 1f, MixY = 1f, MixScaleX = 1f, MixScaleY = 1f, MixShearY = 1f;

    /// <summary>Works on local transforms instead of world transforms.</summary>
    public bool Local { get; internal set; }

    /// <summary>Adds the target's transform to the bone's instead of replacing it.</summary>
    public bool Relative { get; internal set; }
}
