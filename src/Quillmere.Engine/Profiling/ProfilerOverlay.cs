namespace Quillmere.Engine;

/// <summary>Draws the profiler's panel at the top right of the screen in the debug pass, above everything else.</summary>
internal static class ProfilerOverlay
{
    private const float FontSize = 15f;
    private const float LineHeight = 19f;
    private const float Padding = 10f;
    private const float Margin = 10f;
    private const float BarWidth = 2f;
    private const float GraphHeight = 90f;
    // The graph's top is two frames of a 60-frames-per-second budget; the line marks one.
    private const float GraphMs = 1000f / 30f;
    private const float BudgetMs = 1000f / 60f;
    private const float Width = Padding * 2 + FrameProfiler.GraphFrames * BarWidth;

    private static readonly Colour Backdrop = new(0.04f, 0.05f, 0.07f, 0.86f);
    private static readonly Colour GraphBackdrop = new(0.12f, 0.13f, 0.16f, 1f);
    private static readonly Colour BudgetLine = new(0.55f, 0.55f, 0.6f, 1f);
    private static readonly Colour TitleColour = new(1f, 0.85f, 0.35f, 1f);
    private static readonly Colour TextColour = new(0.94f, 0.94f, 0.94f, 1f);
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

    private static void Line(DebugPass pass, Colour colour, float x, float y, float width, string text)
    {
        pass.Colour = colour;
        pass.Label(new RectF(x, y, width, LineHeight), text);
    }

    // One column per frame, the newest at the right: scripts at the bottom, drawing above, the engine on top.
    private static void DrawGraph(FrameProfiler profiler, DebugPass pass, float x, float y)
    {
        pass.Panel(new RectF(x, y, FrameProfiler.GraphFrames * BarWidth, GraphHeight), GraphBackdrop);
        var scale = GraphHeight / GraphMs;
        var bottom = y + GraphHeight;
        var count = profiler.GraphLength;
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
        pass.Panel(new RectF(x, bottom - BudgetMs * scale, FrameProfiler.GraphFrames * BarWidth, 1f), BudgetLine);
    }

    private static float Segment(DebugPass pass, float x, float bottom, float level, float height, Colour colour)
    {
        var top = MathF.Min(GraphHeight, level + height);
        if (top - level >= 0.5f) pass.Panel(new RectF(x, bottom - top, BarWidth, top - level), colour);
        return top;
    }
}
