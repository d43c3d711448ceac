using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// The base of the effects a UI text on the same object draws behind itself: copies of its glyphs in one colour,
/// moved by a distance, so the text stays legible over pictures. The text's own alpha fades the effect with it.
/// </summary>
public abstract class UiTextEffect : SceneComponent
{
    /// <summary>The colour of the copies (half-transparent black by default).</summary>
    public Colour Colour { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>How far the copies move, in canvas units, x right and y up ((1, -1) by default: right and down).</summary>
    public Vector2 Distance { get; set; } = new(1f, -1f);

    /// <summary>Number of copies drawn.</summary>
    internal abstract int CopyCount { get; }

    /// <summary>The screen offset of one copy (y up), for the distance in screen pixels.</summary>
    internal abstract Vector2 Offset(int copy, Vector2 distance);
}
