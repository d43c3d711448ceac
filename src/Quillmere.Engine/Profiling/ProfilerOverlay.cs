namespace Quillmere.Engine;

/// <summary>Draws the profiler's panel at the top right of the screen in the debug pass, above everything else.</summary>
internal static class ProfilerOverlay
{
    private const float FontSize = 15f;
    private const float ScaleFontSize = 13f;
    private const float LineHeight = 19f;
    private const float Padding = 10f;
    private const float Margin = 10f;
    private const float BarWidth = 2f;
    private const float GraphHeight = 90f;
    // The line marks the budget of a frame at 60 frames per second.
    private const float BudgetMs = 1000f / 60f;
    // The graph's top: the first of these at or above the longest frame shown, so short frames still show.
    private static readonly float[] Scales = [0.5f, 1f, 2f, 5f, 10f, 1000f / 30f, 50f, 100f, 250f, 1000f];
    private static readonly string[] ScaleTexts = ["0.5 ms", "1 ms", "2 ms", "5 ms", "10 ms", "33 ms (line: 16.7 ms)", "50 ms (line: 16.7 ms)", "100 ms", "250 ms", "1 s"];
    private const float Width = Padding * 2 + FrameProfiler.GraphFrames * BarWidth;

    private static readonly Colour Backdrop = new(0.04f, 0.05f, 0.07f, 0.97f);
    private static readonly Colour GraphBackdrop = new(0.12f, 0.13f, 0.16f, 1f);
    private static readonly Colour BudgetLine = new(0.55f, 0.55f, 0.6f, 1f);
    private static readonly Colour TitleColour = new(1f, 0.85f, 0.35f, 1f);
    private static readonly Colour TextColour = new(0.94f, 0.94f, 0.94f, 1f);
    private static readonly Colour FaintColour = new(0.7f, 0.7f, 0.75f, 1f);
    private static readonly Colour ScriptColour = new(1f, 0.6f, 0.2f, 1f);
    private static readonly Colour DrawColour = new(0.35f, 0.65f, 1f, 1f);
    private static readonly Colour EngineColour = new(0.4f, 0.85f, 0.45f, 1f);

    public static void Draw(FrameProfiler profiler, DebugPass pass, int screenWidth)
    {
        var text = profiler.Text;
        var details = text.Details;
        var height = Padding * 2 + LineHeight * 3 + GraphHeight + 6f + LineHeight * details.Count;
        var left = MathF.Max(0f, screenWidth - Width - Margin);
        var top = Margin;
        var inner = Width - Padding * 2;

        var colour = pass.Colour;
        var size = pass.FontSize;
        pass.FontSize = FontSize;
        pass.Panel(new RectF(left, top, Width, height), Backdrop);

        var x = left + Padding;
        var y = top + Padding;
        Line(pass, TitleColour, x, y, inner, text.Title);
        y += LineHeight;
        Line(pass, TextColour, x, y, inner, text.Frame);
        y += LineHeight;
        var column = inner / 3f;
        Line(pass, ScriptColour, x, y, column, text.Script);
        Line(pass, DrawColour, x + column, y, column, text.Draw);
        Line(pass, EngineColour, x + column * 2, y, column, text.Engine);
        y += LineHeight + 2f;

        DrawGraph(profiler, pass, x, y);
        y += GraphHeight + 4f;

        for (var i = 0; i < details.Count; i++)
        {
            Line(pass, TextColour, x, y, inner, details[i]);
            y += LineHeight;
        }
        pass.Colour = colour;
        pass.FontSize = size;
    }

    // Taller than the line spacing: the layout leaves out a line whose descent would pass the rectangle.
    private static void Line(DebugPass pass, Colour colour, float x, float y, float width, string text)
    {
        pass.Colour = colour;
        pass.Label(new RectF(x, y, width, LineHeight * 1.5f), text);
    }

    // One column per frame, the newest at the right: scripts at the bottom, drawing above, the engine on top; the
    // few longest frames (a start, a load) may pass the top rather than flatten the rest.
    private static void DrawGraph(FrameProfiler profiler, DebugPass pass, float x, float y)
    {
        pass.Panel(new RectF(x, y, FrameProfiler.GraphFrames * BarWidth, GraphHeight), GraphBackdrop);
        var count = profiler.GraphLength;
        var longest = profiler.GraphScaleMs();
        var step = 0;
        while (step < Scales.Length - 1 && Scales[step] < longest) step++;
        var scale = GraphHeight / Scales[step];
        var bottom = y + GraphHeight;
        var first = x + (FrameProfiler.GraphFrames - count) * BarWidth;
        for (var i = 0; i < count; i++)
        {
            var (script, draw, engine) = profiler.GraphAt(i);
            var bx = first + i * BarWidth;
            var level = 0f;
            level = Segment(pass, bx, bottom, level, script * scale, ScriptColour);
            level = Segment(pass, bx, bottom, level, draw * scale, DrawColour);
            Segment(pass, bx, bottom, level, engine * scale, EngineColour);
        }
        if (BudgetMs <= Scales[step]) pass.Panel(new RectF(x, bottom - BudgetMs * scale, FrameProfiler.GraphFrames * BarWidth, 1f), BudgetLine);
        pass.FontSize = ScaleFontSize;
        pass.Colour = FaintColour;
        pass.Label(new RectF(x + 4f, y + 2f, FrameProfiler.GraphFrames * BarWidth, LineHeight * 1.5f), ScaleTexts[step]);
        pass.FontSize = FontSize;
    }

    private static float Segment(DebugPass pass, float x, float bottom, float level, float height, Colour colour)
    {
        var top = MathF.Min(GraphHeight, level + height);
        if (top - level >= 0.5f) pass.Panel(new RectF(x, bottom - top, BarWidth, top - level), colour);
        return top;
    }
}
