namespace Quillmere.Engine;

/// <summary>
/// Draws the profiler's panel at the top right of the frame, after the debug labels, so above everything: its
/// backdrops as labels, the graph's bars as one run of quads, then its texts. The panel is laid out again at most 30
/// times a second and drawn from its lists in between, so that it costs a fast frame little.
/// </summary>
internal sealed class ProfilerOverlay
{
    private const float FontSize = 15f;
    private const float ScaleFontSize = 13f;
    private const float LineHeight = 19f;
    private const float Padding = 10f;
    private const float Margin = 10f;
    private const float BarWidth = 2f;
    private const float GraphHeight = 90f;
    private const float Width = Padding * 2 + FrameProfiler.GraphFrames * BarWidth;
    // The line marks the budget of a frame at 60 frames per second.
    private const float BudgetMs = 1000f / 60f;
    // The graph's top: the first of these at or above the frames shown, so short frames still show.
    private static readonly float[] Scales = [0.5f, 1f, 2f, 5f, 10f, 1000f / 30f, 50f, 100f, 250f, 1000f];
    private static readonly string[] ScaleTexts = ["0.5 ms", "1 ms", "2 ms", "5 ms", "10 ms", "33 ms (line: 16.7 ms)", "50 ms (line: 16.7 ms)", "100 ms", "250 ms", "1 s"];

    private static readonly Colour Backdrop = new(0.04f, 0.05f, 0.07f, 0.97f);
    private static readonly Colour GraphBackdrop = new(0.12f, 0.13f, 0.16f, 1f);
    private static readonly Colour TitleColour = new(1f, 0.85f, 0.35f, 1f);
    private static readonly Colour TextColour = new(0.94f, 0.94f, 0.94f, 1f);
    private static readonly Colour FaintColour = new(0.7f, 0.7f, 0.75f, 1f);
    private static readonly Colour ScriptColour = new(1f, 0.6f, 0.2f, 1f);
    private static readonly Colour DrawColour = new(0.35f, 0.65f, 1f, 1f);
    private static readonly Colour EngineColour = new(0.4f, 0.85f, 0.45f, 1f);
    private static readonly Colour32 ScriptBar = Colour32.From(ScriptColour);
    private static readonly Colour32 DrawBar = Colour32.From(DrawColour);
    private static readonly Colour32 EngineBar = Colour32.From(EngineColour);
    private static readonly Colour32 BudgetBar = Colour32.From(new Colour(0.55f, 0.55f, 0.6f, 1f));

    private readonly List<DebugLabel> _backdrops = new(4);
    private readonly List<DebugLabel> _texts = new(32);
    // Three segments per frame and the budget line, four corners each.
    private readonly DrawVertex[] _bars = new DrawVertex[(FrameProfiler.GraphFrames * 3 + 1) * 4];
    private readonly float[] _scaleScratch = new float[FrameProfiler.GraphFrames];
    private static readonly long RebuildTicks = System.Diagnostics.Stopwatch.Frequency / 30;
    private long _builtAt;
    private int _builtWidth = -1;
    private int _builtHeight = -1;
    private int _vertices;

    public void Draw(FrameProfiler profiler, IDrawDevice device, int screenWidth, int screenHeight)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now - _builtAt >= RebuildTicks || screenWidth != _builtWidth || screenHeight != _builtHeight)
        {
            Build(profiler, screenWidth, screenHeight);
            _builtAt = now;
            _builtWidth = screenWidth;
            _builtHeight = screenHeight;
        }
        device.DrawDebugLabels(_backdrops);
        device.ResetClip();
        if (_vertices > 0) device.DrawQuads(_bars.AsSpan(0, _vertices), null, DrawBlend.Alpha);
        device.DrawDebugLabels(_texts);
    }

    /// <summary>Lays the panel out again at the next draw.</summary>
    public void Invalidate() => _builtWidth = -1;

    private void Build(FrameProfiler profiler, int screenWidth, int screenHeight)
    {
        var text = profiler.Text;
        var details = text.Details;
        var height = Padding * 2 + LineHeight * 3 + GraphHeight + 6f + LineHeight * details.Count;
        var left = MathF.Max(0f, screenWidth - Width - Margin);
        var top = Margin;
        var inner = Width - Padding * 2;
        var x = left + Padding;
        var graphTop = top + Padding + LineHeight * 3 + 2f;

        _backdrops.Clear();
        _texts.Clear();
        _backdrops.Add(new DebugLabel(new RectF(left, top, Width, height), "", TextColour, FontSize) { Background = Backdrop });
        _backdrops.Add(new DebugLabel(new RectF(x, graphTop, FrameProfiler.GraphFrames * BarWidth, GraphHeight), "", TextColour, FontSize) { Background = GraphBackdrop });

        var y = top + Padding;
        Line(TitleColour, x, y, inner, text.Title, FontSize);
        y += LineHeight;
        Line(TextColour, x, y, inner, text.Frame, FontSize);
        y += LineHeight;
        var column = inner / 3f;
        Line(ScriptColour, x, y, column, text.Script, FontSize);
        Line(DrawColour, x + column, y, column, text.Draw, FontSize);
        Line(EngineColour, x + column * 2, y, column, text.Engine, FontSize);
        var step = ScaleStep(profiler);
        Line(FaintColour, x + 4f, graphTop + 2f, inner, ScaleTexts[step], ScaleFontSize);
        y = graphTop + GraphHeight + 4f;
        for (var i = 0; i < details.Count; i++)
        {
            Line(TextColour, x, y, inner, details[i], FontSize);
            y += LineHeight;
        }

        _vertices = Bars(profiler, x, screenHeight - (graphTop + GraphHeight), Scales[step]);
    }

    // Taller than the line spacing: the layout leaves out a line whose descent would pass the rectangle.
    private void Line(Colour colour, float x, float y, float width, string text, float size) =>
        _texts.Add(new DebugLabel(new RectF(x, y, width, LineHeight * 1.5f), text, colour, size));

    // The scale reaches all frames shown but the longest 2 percent: a start or a load may pass the top rather than
    // flatten the rest.
    private int ScaleStep(FrameProfiler profiler)
    {
        var count = profiler.GraphLength;
        for (var i = 0; i < count; i++)
        {
            var (script, draw, engine) = profiler.GraphAt(i);
            _scaleScratch[i] = script + draw + engine;
        }
        var longest = 0f;
        if (count > 0)
        {
            Array.Sort(_scaleScratch, 0, count);
            longest = _scaleScratch[(count - 1) * 98 / 100];
        }
        var step = 0;
        while (step < Scales.Length - 1 && Scales[step] < longest) step++;
        return step;
    }

    // One column per frame, the newest at the right: scripts at the bottom, drawing above, the engine on top.
    // Frame coordinates: y upwards from the frame's bottom.
    private int Bars(FrameProfiler profiler, float x, float bottom, float scaleMs)
    {
        var scale = GraphHeight / scaleMs;
        var count = profiler.GraphLength;
        var first = x + (FrameProfiler.GraphFrames - count) * BarWidth;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var (script, draw, engine) = profiler.GraphAt(i);
            var bx = first + i * BarWidth;
            var level = 0f;
            level = Segment(ref n, bx, bottom, level, script * scale, ScriptBar);
            level = Segment(ref n, bx, bottom, level, draw * scale, DrawBar);
            Segment(ref n, bx, bottom, level, engine * scale, EngineBar);
        }
        var budget = BudgetMs * scale;
        if (budget <= GraphHeight) Quad(ref n, x, bottom + budget - 1f, FrameProfiler.GraphFrames * BarWidth, 1f, BudgetBar);
        return n;
    }

    private float Segment(ref int n, float x, float bottom, float level, float height, Colour32 colour)
    {
        var top = MathF.Min(GraphHeight, level + height);
        if (top - level >= 0.5f) Quad(ref n, x, bottom + level, BarWidth, top - level, colour);
        return top;
    }

    private void Quad(ref int n, float x, float y, float width, float height, Colour32 colour)
    {
        _bars[n++] = new DrawVertex(x, y, 0f, 0f, colour);
        _bars[n++] = new DrawVertex(x + width, y, 1f, 0f, colour);
        _bars[n++] = new DrawVertex(x + width, y + height, 1f, 1f, colour);
        _bars[n++] = new DrawVertex(x, y + height, 0f, 1f, colour);
    }
}
