namespace Quillmere.Engine.Skeletons;

/// <summary>Setup of an IK constraint: one bone, or a parent and its child, turned so the chain reaches a target bone.</summary>
public sealed class IkConstraintData
{
    internal IkConstraintData(string name, BoneData[] bones, BoneData target) => (Name, Bones, Target) = (name, bones, target);

    public string Name { get; }

    public int Order { get; internal set; }

    public bool SkinRequired { get; internal set; }

    public BoneData[] Bones { get; }

    public BoneData Target { get; }

    public float Mix { get; internal set; } = 1f;

    public float Softness { get; internal set; }

    public bool BendPositive { get; internal set; } = true;

    public bool Compress { get; internal set; }

    public bool Stretch { get; internal set; }

    public bool Uniform { get; internal set; }
}
