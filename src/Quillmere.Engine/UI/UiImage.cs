namespace Quillmere.Engine;

/// <summary>
/// A UI image: its sprite stretched over its UI rectangle and tinted by its colour, or a plain coloured rectangle
/// without a sprite. A slider's fill is an image whose rectangle the slider stretches.
/// </summary>
public sealed class UiImage : UiGraphic
{
    private static readonly Area Whole = new(0f, 0f, 1f, 1f);

    /// <summary>The sprite shown, or null for a plain rectangle of the colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Keeps the sprite's width to height: it is fitted inside the rectangle, placed by the rectangle's pivot.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Makes the rectangle exactly as large as the sprite's pixels, in canvas units; the anchors stay.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } sprite) Rect.SetFullSize(new System.Numerics.Vector2(sprite.Pixels.Width, sprite.Pixels.Height));
    }

    /// <inheritdoc/>
    internal override void DrawUi(DrawBatch batch, UiBox screen, float scale)
    {
        if (screen.Width <= 0f || screen.Height <= 0f) return;
        var tint = Colour32.From(DrawColour);
        if (tint.A == 0) return;
        var area = new Area(screen.MinX, screen.MinY, screen.Width, screen.Height);
        var sprite = Sprite;
        if (sprite == null)
        {
            batch.AddRect(null, DrawBlend.Alpha, area, Whole, tint);
            return;
        }
        if (PreserveAspect) area = Fit(area, sprite.Pixels.Width / sprite.Pixels.Height);
        batch.AddRect(sprite.Texture, DrawBlend.Alpha, area, sprite.TexCoords, tint);
    }

    private Area Fit(Area area, float aspect)
    {
        if (aspect <= 0f || float.IsNaN(aspect)) return area;
        var pivot = Rect.Pivot;
        if (area.Width / area.Height > aspect)
        {
            var width = area.Height * aspect;
            return area with { X = area.X + (area.Width - width) * pivot.X, Width = width };
        }
        var height = area.Width / aspect;
        return area with { Y = area.Y + (area.Height - height) * pivot.Y, Height = height };
    }
}
