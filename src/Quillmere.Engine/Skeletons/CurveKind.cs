namespace Quillmere.Engine.Skeletons;

/// <summary>How a key's values go to the next key's.</summary>
public enum CurveKind : byte
{
    Linear,
    Stepped,
    Bezier,
}
