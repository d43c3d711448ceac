using System.Numerics;

namespace Quillmere.Engine;

/// <summary>An outline for the UI text on the same object: four copies in the effect colour, moved diagonally by the distance each way.</summary>
public sealed class UiOutline : UiTextEffect
{
    internal override int CopyCount => 4;

    internal override Vector2 Offset(int copy, Vector2 distance) => copy switch
    {
        0 => distance,
        1 => new Vector2(distance.X, -distance.Y),
        2 => new Vector2(-distance.X, distance.Y),
        _ => -distance,
    };
}
