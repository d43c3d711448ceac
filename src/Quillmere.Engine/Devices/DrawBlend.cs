namespace Quillmere.Engine;

/// <summary>How drawn pixels combine with the frame: the small set both backends draw alike.</summary>
public enum DrawBlend
{
    /// <summary>Source over destination by the source alpha.</summary>
    Alpha,

    /// <summary>Destination plus source times its alpha.</summary>
    Additive,

    /// <summary>Destination times source, plus destination times one minus the source alpha.</summary>
    Multiply,

    /// <summary>The source replaces the destination.</summary>
    Opaque,
}
