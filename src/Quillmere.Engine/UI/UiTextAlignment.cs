namespace Quillmere.Engine;

/// <summary>Where a UI text sits in its rectangle: the block's row (upper, middle, lower) and each line's column.</summary>
public enum UiTextAlignment
{
    UpperLeft,
    UpperCentre,
    UpperRight,
    MiddleLeft,
    MiddleCentre,
    MiddleRight,
    LowerLeft,
    LowerCentre,
    LowerRight,
}
