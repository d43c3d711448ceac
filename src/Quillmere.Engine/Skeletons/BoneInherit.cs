namespace Quillmere.Engine.Skeletons;

/// <summary>What a bone takes from its parent's world transform; translation is always inherited.</summary>
public enum BoneInherit
{
    /// <summary>Rotation, scale, shear and reflection.</summary>
    Normal,

    /// <summary>Position only: the bone's own rotation, scale and shear (and the skeleton's scale) make its axes.</summary>
    OnlyTranslation,

    /// <summary>The parent's scale and shear but not its rotation or reflection.</summary>
    NoRotationOrReflection,

    /// <summary>The parent's rotation and reflection but unit axes.</summary>
    NoScale,

    /// <summary>The parent's rotation only: unit axes, never flipped.</summary>
    NoScaleOrReflection,
}
