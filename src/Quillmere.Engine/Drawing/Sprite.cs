using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A rectangle of a texture shown as a quad in the world: the rectangle is in texture pixels (origin lower left),
/// the pivot is the point of the rectangle placed at the object's position (0..1 each way), and
/// <see cref="PixelsPerWorldUnit"/> texture pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    /// <summary>A sprite of a texture area; the whole texture by default, pivot at its centre, 100 pixels a unit.</summary>
    public Sprite(Texture texture, Area? pixels = null, Vector2? pivot = null, float pixelsPerWorldUnit = 100f, string name = "", Vector4? border = null)
    {
        if (pixelsPerWorldUnit <= 0 || float.IsNaN(pixelsPerWorldUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerWorldUnit), $"SPRITE: '{name}' has {pixelsPerWorldUnit} pixels per world unit; it must be positive");
        var area = pixels ?? new Area(0, 0, texture.Width, texture.Height);
        if (area.Width <= 0 || area.Height <= 0 || area.X < 0 || area.Y < 0 || area.Right > texture.Width || area.Top > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(pixels), $"SPRITE: '{name}' rectangle {area} is not inside its {texture.Width}x{texture.Height} texture '{texture.Name}'");
        var b = border ?? Vector4.Zero;
        if (!(b.X >= 0 && b.Y >= 0 && b.Z >= 0 && b.W >= 0 && b.X + b.Z <= area.Width && b.Y + b.W <= area.Height))
            throw new ArgumentOutOfRangeException(nameof(border), $"SPRITE: '{name}' border {b} (left, bottom, right, top) does not fit its {area.Width}x{area.Height} rectangle");
        Texture = texture;
        Pixels = area;
        Border = b;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerWorldUnit = pixelsPerWorldUnit;
        Name = name;
        TexCoords = new Area(area.X / texture.Width, area.Y / texture.Height, area.Width / texture.Width, area.Height / texture.Height);
        var size = new Vector2(area.Width, area.Height) / pixelsPerWorldUnit;
        LocalMin = -Pivot * size;
        LocalMax = LocalMin + size;
    }

    public string Name { get; }
    public Texture Texture { get; }

    /// <summary>The rectangle in texture pixels, origin lower left.</summary>
    public Area Pixels { get; }

    /// <summary>The nine-slice border in texture pixels: left, bottom, right, top (X, Y, Z, W); all 0 without one.</summary>
    public Vector4 Border { get; }

    /// <summary>Whether any border is set, so a sliced image keeps it.</summary>
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The same rectangle in texture coordinates.</summary>
    public Area TexCoords { get; }

    /// <summary>The point placed at the object's position, in fractions of the rectangle.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerWorldUnit { get; }

    /// <summary>The quad's corners in the object's space.</summary>
    public Vector2 LocalMin { get; }
    public Vector2 LocalMax { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => LocalMax - LocalMin;
}
