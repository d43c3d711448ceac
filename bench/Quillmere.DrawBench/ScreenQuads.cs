using Quillmere.Engine;

namespace Quillmere.DrawBench;

/// <summary>Stands in for a UI canvas: screen-space images submitted through the batch after the world.</summary>
internal sealed class ScreenQuads(Texture texture, Area[] rects) : IScreenLayer
{
    public int ScreenOrder => 0;

    public void DrawScreen(DrawBatch batch, int width, int height)
    {
        var uv = new Area(0, 0, 1, 1);
        foreach (var rect in rects) batch.AddRect(texture, DrawBlend.Alpha, rect, uv, Colour32.White);
    }
}
