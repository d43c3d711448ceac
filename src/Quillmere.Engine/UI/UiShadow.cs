using System.Numerics;

namespace Quillmere.Engine;

/// <summary>A drop shadow for the UI text on the same object: one copy in the effect colour, moved by the distance.</summary>
public sealed class UiShadow : UiTextEffect
{
    internal override int CopyCount => 1;

    internal override Vector2 Offset(int copy, Vector2 distance) => distance;
}
