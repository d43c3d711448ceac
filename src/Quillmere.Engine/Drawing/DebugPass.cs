namespace Quillmere.Engine;

/// <summary>
/// The immediate-mode debug drawing pass: components add labels during <see cref="SceneComponent.OnDebugDraw"/>.
/// The colour stays set for the rest of the pass once changed.
/// </summary>
public sealed class DebugPass
{
    private readonly List<DebugLabel> _labels = [];

    /// <summary>Default text size in pixels.</summary>
    public const float DefaultFontSize = 20f;

    /// <summary>The colour of the labels drawn from now on in this pass.</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>The text size of the labels drawn from now on in this pass, in pixels.</summary>
    public float FontSize { get; set; } = DefaultFontSize;

    /// <summary>The labels of this pass, in drawing order.</summary>
    public IReadOnlyList<DebugLabel> Labels => _labels;

    /// <summary>Draws a text wrapped inside a rectangle with the current colour.</summary>
    public void Label(RectF rect, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        _labels.Add(new DebugLabel(rect, text, Colour, FontSize));
    }

    /// <summary>Fills a rectangle with a colour, over what the pass drew before it and under what it draws after.</summary>
    public void Panel(RectF rect, Colour fill)
    {
        if (fill.A <= 0f) return;
        _labels.Add(new DebugLabel(rect, "", Colour, FontSize) { Background = fill });
    }

    internal void Begin()
    {
        _labels.Clear();
        Colour = Colour.White;
        FontSize = DefaultFontSize;
    }
}
