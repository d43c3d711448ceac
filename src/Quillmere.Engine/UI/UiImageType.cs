namespace Quillmere.Engine;

/// <summary>How a UI image covers its rectangle with its sprite.</summary>
public enum UiImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Nine parts: the sprite's borders keep their size, the edges stretch one way, the centre both.</summary>
    Sliced = 1,

    /// <summary>The sprite repeated at its own size from the lower-left corner, the last row and column cut.</summary>
    Tiled = 2,

    /// <summary>Only a part of the sprite shown, by the fill method and amount (bars, cooldowns).</summary>
    Filled = 3,
}
