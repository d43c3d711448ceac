namespace Quillmere.Engine;

/// <summary>Which part of a filled UI image shows for its fill amount.</summary>
public enum UiFillMethod
{
    /// <summary>A band from the left (fill origin 0) or the right (1).</summary>
    Horizontal = 0,

    /// <summary>A band from the bottom (fill origin 0) or the top (1).</summary>
    Vertical = 1,

    /// <summary>A sweep around the centre from the bottom (fill origin 0), right (1), top (2) or left (3).</summary>
    Radial = 2,
}
