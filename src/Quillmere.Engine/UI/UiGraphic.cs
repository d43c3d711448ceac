namespace Quillmere.Engine;

/// <summary>
/// A visible UI element on a <see cref="UiRect"/>. Pointer targets are what the event system's cast finds; a graphic
/// that only decorates can leave <see cref="PointerTarget"/> off so that pointers pass through it.
/// </summary>
public abstract class UiGraphic : SceneComponent
{
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>
    /// What a widget's state (pressed, over, disabled) multiplies <see cref="Colour"/> by when drawn; kept apart, so
    /// that a colour set while a widget tints it stays.
    /// </summary>
    public Colour StateTint { get; set; } = Colour.White;

    /// <summary>The colour drawn: <see cref="Colour"/> times <see cref="StateTint"/>.</summary>
    public Colour DrawColour
    {
        get
        {
            var c = Colour;
            var t = StateTint;
            return new Colour(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
        }
    }

    public bool PointerTarget { get; set; } = true;

    /// <summary>The element's rectangle: the one on its object, added when missing.</summary>
    public UiRect Rect => Owner.GetComponent<UiRect>() ?? (UiRect)Owner.AddComponent(new UiRect());

    /// <summary>Submits the graphic for its rectangle's box in screen pixels; the canvas calls it in drawing order.</summary>
    internal virtual void DrawUi(DrawBatch batch, UiBox screen, float scale)
    {
    }
}
