using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Draws a text in the world, in the object's plane (x right, y up), with glyphs from the engine's glyph atlas, so
/// any script the font stack covers (CJK included) draws. "\n" breaks lines; the text does not wrap.
/// </summary>
public sealed class WorldTextDrawer : WorldDrawer
{
    private readonly List<PositionedGlyph> _layout = new(32);
    private GlyphQuad[] _quads = [];
    private int _quadCount;
    private string? _builtText;
    private (float Size, float Height, Vector2 Anchor, TextAlign Align, int Generation) _builtWith;
    private Vector2 _blockMin, _blockMax;

    public string Text { get; set; } = "";

    /// <summary>The size the glyphs are rasterised at, in pixels to the em; larger is sharper.</summary>
    public float PixelSize { get; set; } = 48f;

    /// <summary>The height of one em in world units.</summary>
    public float EmHeight { get; set; } = 1f;

    public Colour Colour { get; set; } = Colour.White;

    /// <summary>The point of the text's box placed at the object's position, in fractions of the box (0, 0 lower left).</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>How lines of different widths line up.</summary>
    public TextAlign Align { get; set; } = TextAlign.Left;

    /// <inheritdoc/>
    public override Box3 WorldBounds =>
        _builtText == null || _quadCount == 0 ? Box3.Empty : new Box3(new Vector3(_blockMin, 0), new Vector3(_blockMax, 0)).Transformed(Transform.WorldMatrix);

    /// <inheritdoc/>
    protected internal override void Draw(WorldDrawContext context)
    {
        var atlas = context.Glyphs;
        if (atlas == null || string.IsNullOrEmpty(Text)) return;
        var tint = Colour32.From(Colour);
        if (tint.A == 0) return;
        if (!IsBuilt(atlas)) Build(context, atlas);

        var m = context.ModelToScreen(Transform.WorldMatrix);
        for (var i = 0; i < _quadCount; i++)
        {
            ref readonly var q = ref _quads[i];
            if (!context.Project(m, new Vector3(q.Min.X, q.Min.Y, 0), out var x0, out var y0)) continue;
            if (!context.Project(m, new Vector3(q.Max.X, q.Min.Y, 0), out var x1, out var y1)) continue;
            if (!context.Project(m, new Vector3(q.Max.X, q.Max.Y, 0), out var x2, out var y2)) continue;
            if (!context.Project(m, new Vector3(q.Min.X, q.Max.Y, 0), out var x3, out var y3)) continue;
            var uv = q.TexCoords;
            var t = q.Colour ? new Colour32(255, 255, 255, tint.A) : tint; // a colour glyph keeps its own colours
            context.Batch.AddQuad(atlas.Texture, DrawBlend.Alpha,
                new DrawVertex(x0, y0, uv.X, uv.Y, t),
                new DrawVertex(x1, y1, uv.Right, uv.Y, t),
                new DrawVertex(x2, y2, uv.Right, uv.Top, t),
                new DrawVertex(x3, y3, uv.X, uv.Top, t));
        }
    }

    private bool IsBuilt(GlyphTextureAtlas atlas) =>
        ReferenceEquals(_builtText, Text) && _builtWith == (PixelSize, EmHeight, Anchor, Align, atlas.Generation);

    private void Build(WorldDrawContext context, GlyphTextureAtlas atlas)
    {
        // Packing glyphs rewrites the atlas texture, which batched quads of other texts may still sample.
        context.Batch.Flush();
        var glyphs = atlas.Glyphs;
        var size = PixelSize;
        var lines = TextLayout.Layout(Text, new RectF(0, 0, 1e7f, 1e7f), size, glyphs, _layout);
        if (!PlaceAll(atlas, size))
        {
            atlas.StartOver();
            if (!PlaceAll(atlas, size))
                throw new InvalidOperationException($"TEXT: the {_layout.Count} glyphs of '{Owner.Name}' at {size}px do not fit in the glyph atlas; draw it smaller");
        }

        // Line widths, for alignment; the box spans all lines from the first ascent to the last descent.
        Span<float> widths = lines <= 64 ? stackalloc float[lines] : new float[lines];
        widths.Clear();
        foreach (var g in _layout) widths[g.Line] = MathF.Max(widths[g.Line], g.X + g.Glyph.Advance);
        var blockWidth = 0f;
        foreach (var w in widths) blockWidth = MathF.Max(blockWidth, w);
        var blockHeight = (lines - 1) * glyphs.LineHeight(size) + glyphs.Ascent(size) + glyphs.Descent(size);
        var scale = EmHeight / MathF.Max(size, 1e-6f);
        var originX = Anchor.X * blockWidth;
        var originY = Anchor.Y * blockHeight;

        if (_quads.Length < _layout.Count) _quads = new GlyphQuad[Math.Max(_layout.Count, _quads.Length * 2)];
        _quadCount = 0;
        foreach (var g in _layout)
        {
            var bitmap = g.Glyph.Bitmap;
            if (bitmap.Width == 0 || bitmap.Height == 0) continue;
            atlas.TryPlace(g.Glyph, size, out var uv);
            var shift = Align switch { TextAlign.Centre => (blockWidth - widths[g.Line]) * 0.5f, TextAlign.Right => blockWidth - widths[g.Line], _ => 0f };
            var left = g.X + bitmap.Left + shift;
            var top = blockHeight - (g.Baseline + bitmap.Top); // y up from the box's bottom
            var min = new Vector2(left - originX, top - bitmap.Height - originY) * scale;
            var max = new Vector2(left + bitmap.Width - originX, top - originY) * scale;
            _quads[_quadCount++] = new GlyphQuad(min, max, uv, bitmap.IsColour);
        }
        _blockMin = new Vector2(-originX, -originY) * scale;
        _blockMax = new Vector2(blockWidth - originX, blockHeight - originY) * scale;
        _builtText = Text;
        _builtWith = (PixelSize, EmHeight, Anchor, Align, atlas.Generation);
    }

    private bool PlaceAll(GlyphTextureAtlas atlas, float size)
    {
        foreach (var g in _layout)
        {
            if (g.Glyph.Bitmap.Width == 0 || g.Glyph.Bitmap.Height == 0) continue;
            if (!atlas.TryPlace(g.Glyph, size, out _)) return false;
        }
        return true;
    }

    private readonly record struct GlyphQuad(Vector2 Min, Vector2 Max, Area TexCoords, bool Colour);
}
