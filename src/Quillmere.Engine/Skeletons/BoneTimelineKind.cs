namespace Quillmere.Engine.Skeletons;

/// <summary>The bone timelines: which local pose values they key.</summary>
public enum BoneTimelineKind
{
    Rotate, Translate, TranslateX, TranslateY, Scale, ScaleX, ScaleY, Shear, ShearX, ShearY,
}
