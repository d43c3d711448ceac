namespace Quillmere.Engine;

/// <summary>A component that draws one fixed text in the debug pass; scene documents set its fields.</summary>
public sealed class DebugTextLabel : SceneComponent
{
    /// <summary>The text to draw.</summary>
    public string Text { get; set; } = "";

    /// <summary>Where to draw it, in screen pixels.</summary>
    public RectF Rect { get; set; } = new(10, 10, 400, 40);

    /// <summary>The text colour.</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>The text size in pixels.</summary>
    public float FontSize { get; set; } = DebugPass.DefaultFontSize;

    /// <inheritdoc/>
    protected override void OnDebugDraw(DebugPass pass)
    {
        var colour = pass.Colour;
        var size = pass.FontSize;
        pass.Colour = Colour;
        pass.FontSize = FontSize;
        pass.Label(Rect, Text);
        pass.Colour = colour;
        pass.FontSize = size;
    }
}
