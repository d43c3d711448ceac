using System.Runtime.InteropServices;

namespace Quillmere.Engine;

/// <summary>
/// One vertex of the screen-space geometry a draw device draws: position in pixels of the frame with the origin at the
/// lower left, texture coordinates with v upwards (0,0 is the texture's lower-left corner), and a tint.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct DrawVertex(float x, float y, float u, float v, Colour32 tint)
{
    public float X = x;
    public float Y = y;
    public float U = u;
    public float V = v;
    public Colour32 Tint = tint;
}
