namespace Quillmere.Engine;

/// <summary>
/// An axis-aligned rectangle with Y growing upwards: X and Y are its lower-left corner. Used for screen pixels,
/// texture pixels and texture coordinates, which all have their origin at the lower left.
/// </summary>
public readonly record struct Area(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;

    public bool Contains(float px, float py) => px >= X && px < Right && py >= Y && py < Top;
}
