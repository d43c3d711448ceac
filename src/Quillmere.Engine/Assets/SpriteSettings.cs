using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// How a sprite asset cuts its image: a rectangle in pixels (origin lower left), a pivot (0..1 each way) and the
/// pixels that make one world unit, and a nine-slice border in pixels (left, bottom, right, top). A null value takes the sprite's default (whole image, centre, 100).
/// </summary>
public sealed record SpriteSettings(Vector2? Pivot = null, float? PixelsPerUnit = null, Area? Rect = null, Vector4? Border = null)
{
    /// <summary>The defaults: the whole image, pivot at the centre, 100 pixels a unit.</summary>
    public static SpriteSettings Default { get; } = new();

    /// <summary>True when no value is set, so nothing needs writing to the index.</summary>
    public bool IsDefault => Pivot == null && PixelsPerUnit == null && Rect == null && Border == null;

    /// <summary>What is wrong with the values, or null when they are usable (whether a rectangle fits is known only with the image).</summary>
    internal string? Problem()
    {
        if (Pivot is { } p && !(float.IsFinite(p.X) && float.IsFinite(p.Y))) return "the pivot is not two finite numbers";
        if (PixelsPerUnit is { } ppu && !(ppu > 0 && float.IsFinite(ppu))) return "pixels per unit is not a positive number";
        if (Rect is { } r && !(r.X >= 0 && r.Y >= 0 && r.Width > 0 && r.Height > 0 && float.IsFinite(r.Right) && float.IsFinite(r.Top)))
            return "the rectangle is not [x, y, width, height] with x, y at least 0 and a positive size";
        if (Border is { } b && !(b.X >= 0 && b.Y >= 0 && b.Z >= 0 && b.W >= 0 && float.IsFinite(b.X + b.Y + b.Z + b.W)))
            return "the border is not [left, bottom, right, top] of numbers at least 0";
        return null;
    }
}
