using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Draws a polyline through world points as one quad per segment, facing the camera, its width in world units,
/// its colour running from the start colour to the end colour.
/// </summary>
public sealed class LineDrawer : WorldDrawer
{
    /// <summary>The points in world space; two or more draw something.</summary>
    public Vector3[] Points { get; set; } = [];

    /// <summary>Width in world units.</summary>
    public float Width { get; set; } = 0.1f;

    public Colour StartColour { get; set; } = Colour.White;

    public Colour EndColour { get; set; } = Colour.White;

    /// <summary>Tint, texture and blend; the texture runs along the whole line.</summary>
    public Material? Material { get; set; }

    /// <inheritdoc/>
    public override Box3 WorldBounds
    {
        get
        {
            var box = Box3.Empty;
            foreach (var p in Points) box = box.Include(p);
            if (box.IsEmpty) return box;
            var half = new Vector3(Width * 0.5f);
            return new Box3(box.Min - half, box.Max + half);
        }
    }

    /// <inheritdoc/>
    protected internal override void Draw(WorldDrawContext context)
    {
        var points = Points;
        if (points.Length < 2 || Width <= 0) return;
        var texture = Material?.MainTexture;
        var blend = Material?.Blend ?? DrawBlend.Alpha;
        var tint = Material?.Tint ?? Colour.White;
        var view = context.View;
        var projected = context.ProjectAll(points, view.WorldToScreen);
        var last = points.Length - 1;
        for (var i = 0; i < last; i++)
        {
            var a = projected[i];
            var b = projected[i + 1];
            if (!view.InDepthRange(a.Z) || !view.InDepthRange(b.Z)) continue;
            var along = new Vector2(b.X - a.X, b.Y - a.Y);
            var length = along.Length();
            if (length < 1e-6f) continue;
            var normal = new Vector2(-along.Y, along.X) / length;
            var na = normal * (Width * 0.5f * view.PixelsPerUnitAt(a.Z));
            var nb = normal * (Width * 0.5f * view.PixelsPerUnitAt(b.Z));
            float t0 = (float)i / last, t1 = (float)(i + 1) / last;
            var c0 = ColourAt(t0, tint);
            var c1 = ColourAt(t1, tint);
            context.Batch.AddQuad(texture, blend,
                new DrawVertex(a.X - na.X, a.Y - na.Y, t0, 0, c0),
                new DrawVertex(b.X - nb.X, b.Y - nb.Y, t1, 0, c1),
                new DrawVertex(b.X + nb.X, b.Y + nb.Y, t1, 1, c1),
                new DrawVertex(a.X + na.X, a.Y + na.Y, t0, 1, c0));
        }
    }

    private Colour32 ColourAt(float t, Colour tint)
    {
        Colour s = StartColour, e = EndColour;
        return Colour32.From(new Colour(
            (s.R + (e.R - s.R) * t) * tint.R, (s.G + (e.G - s.G) * t) * tint.G,
            (s.B + (e.B - s.B) * t) * tint.B, (s.A + (e.A - s.A) * t) * tint.A));
    }
}
