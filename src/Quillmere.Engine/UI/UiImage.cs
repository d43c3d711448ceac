using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A UI image: its sprite over its UI rectangle, tinted by its colour, drawn simple (stretched), sliced (nine parts,
/// borders kept), tiled or filled; or a plain coloured rectangle without a sprite. A slider's fill is an image whose
/// rectangle the slider stretches.
/// </summary>
public sealed class UiImage : UiGraphic
{
    private static readonly Area Whole = new(0f, 0f, 1f, 1f);

    // A tiled image of tiny tiles over a huge rectangle would flood the batch; past this the tiles grow.
    private const int MaxTiles = 4096;

    private float _fillAmount = 1f;

    /// <summary>The sprite shown, or null for a plain rectangle of the colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Keeps the sprite's width to height (simple and filled images): it is fitted inside the rectangle, placed by the rectangle's pivot.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>How the sprite covers the rectangle.</summary>
    public UiImageType Type { get; set; }

    /// <summary>Sliced images: whether the centre part is drawn (true by default); false leaves a frame.</summary>
    public bool FillCentre { get; set; } = true;

    /// <summary>Filled images: which part shows.</summary>
    public UiFillMethod FillMethod { get; set; }

    /// <summary>Filled images: how much shows, 0 to 1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Filled images: where the fill starts (see <see cref="UiFillMethod"/>).</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills: whether the sweep runs clockwise (true by default).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Makes the rectangle exactly as large as the sprite's pixels, in canvas units; the anchors stay.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } sprite) Rect.SetFullSize(new Vector2(sprite.Pixels.Width, sprite.Pixels.Height));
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
            if (Type == UiImageType.Filled) UiImageGeometry.Filled(batch, null, area, Whole, tint, FillMethod, FillOrigin, FillAmount, FillClockwise);
            else batch.AddRect(null, DrawBlend.Alpha, area, Whole, tint);
            return;
        }
        switch (Type)
        {
            case UiImageType.Sliced when sprite.HasBorder:
                UiImageGeometry.Sliced(batch, sprite, area, scale, tint, FillCentre);
                return;
            case UiImageType.Tiled:
                UiImageGeometry.Tiled(batch, sprite, area, scale, tint, MaxTiles);
                return;
            case UiImageType.Filled:
                if (PreserveAspect) area = Fit(area, sprite.Pixels.Width / sprite.Pixels.Height);
                UiImageGeometry.Filled(batch, sprite.Texture, area, sprite.TexCoords, tint, FillMethod, FillOrigin, FillAmount, FillClockwise);
                return;
        }
        if (PreserveAspect && Type == UiImageType.Simple) area = Fit(area, sprite.Pixels.Width / sprite.Pixels.Height);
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
