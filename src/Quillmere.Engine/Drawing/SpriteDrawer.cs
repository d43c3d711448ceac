using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Draws a sprite as a quad at its object, tinted, optionally mirrored, with an optional material.</summary>
public sealed class SpriteDrawer : WorldDrawer
{
    /// <summary>The sprite shown; nothing is drawn without one.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplies the sprite's pixels.</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>Mirrors the sprite left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <summary>Optional: its tint multiplies the colour and it sets the blend; the sprite's texture is used either way.</summary>
    public Material? Material { get; set; }

    /// <inheritdoc/>
    public override Box3 WorldBounds =>
        Sprite is { } s ? new Box3(new Vector3(s.LocalMin, 0), new Vector3(s.LocalMax, 0)).Transformed(Transform.WorldMatrix) : Box3.Empty;

    /// <inheritdoc/>
    protected internal override void Draw(WorldDrawContext context)
    {
        var sprite = Sprite;
        if (sprite == null) return;
        var colour = Colour;
        var blend = DrawBlend.Alpha;
        if (Material is { } material)
        {
            var t = material.Tint;
            colour = new Colour(colour.R * t.R, colour.G * t.G, colour.B * t.B, colour.A * t.A);
            blend = material.Blend;
        }
        var tint = Colour32.From(colour);
        if (tint.A == 0 && blend != DrawBlend.Opaque && blend != DrawBlend.Multiply) return;

        var m = context.ModelToScreen(Transform.WorldMatrix);
        Vector2 min = sprite.LocalMin, max = sprite.LocalMax;
        if (!context.Project(m, new Vector3(min.X, min.Y, 0), out var x0, out var y0)) return;
        if (!context.Project(m, new Vector3(max.X, min.Y, 0), out var x1, out var y1)) return;
        if (!context.Project(m, new Vector3(max.X, max.Y, 0), out var x2, out var y2)) return;
        if (!context.Project(m, new Vector3(min.X, max.Y, 0), out var x3, out var y3)) return;
        if (context.OffViewport(MathF.Min(MathF.Min(x0, x1), MathF.Min(x2, x3)), MathF.Min(MathF.Min(y0, y1), MathF.Min(y2, y3)),
                MathF.Max(MathF.Max(x0, x1), MathF.Max(x2, x3)), MathF.Max(MathF.Max(y0, y1), MathF.Max(y2, y3)))) return;

        var uv = sprite.TexCoords;
        float u0 = uv.X, u1 = uv.Right, v0 = uv.Y, v1 = uv.Top;
        if (FlipX) (u0, u1) = (u1, u0);
        if (FlipY) (v0, v1) = (v1, v0);
        context.Batch.AddQuad(sprite.Texture, blend,
            new DrawVertex(x0, y0, u0, v0, tint),
            new DrawVertex(x1, y1, u1, v0, tint),
            new DrawVertex(x2, y2, u1, v1, tint),
            new DrawVertex(x3, y3, u0, v1, tint));
    }
}
