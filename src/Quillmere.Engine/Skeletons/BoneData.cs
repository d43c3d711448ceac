namespace Quillmere.Engine.Skeletons;

/// <summary>A bone's setup pose: its place among the bones, parent and local transform (degrees, skeleton units).</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent) => (Index, Name, Parent) = (index, name, parent);

    public int Index { get; }

    public string Name { get; }

    public BoneData? Parent { get; }

    public float Length { get; internal set; }

    public float X { get; internal set; }

    public float Y { get; internal set; }

    public float Rotation { get; internal set; }

    public float ScaleX { get; internal set; } = 1f;

    public float ScaleY { get; internal set; } = 1f;

    public float ShearX { get; internal set; }

    public float ShearY { get; internal set; }

    public BoneInherit Inherit { get; internal set; }

    /// <summary>True when the bone is active only while the skin lists it.</summary>
    public bool SkinRequired { get; internal set; }
}
