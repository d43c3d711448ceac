namespace Quillmere.Engine.Skeletons;

/// <summary>A slot's setup: its bone, tint (light and optional dark colour), setup attachment key and blend.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone) => (Index, Name, Bone) = (index, name, bone);

    /// <summary>The slot's place in the setup draw order.</summary>
    public int Index { get; }

    public string Name { get; }

    public BoneData Bone { get; }

    public Colour Colour { get; internal set; } = Colour.White;

    /// <summary>The dark colour of two-colour tinting; null when the slot has none.</summary>
    public Colour? Dark { get; internal set; }

    /// <summary>The attachment key shown in the setup pose, or null.</summary>
    public string? AttachmentName { get; internal set; }

    public SlotBlend Blend { get; internal set; }
}
