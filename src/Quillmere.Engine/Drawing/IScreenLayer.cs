namespace Quillmere.Engine;

/// <summary>Something drawn in screen space after every camera, such as a UI canvas; layers draw in ascending order.</summary>
public interface IScreenLayer
{
    /// <summary>Lower orders draw first.</summary>
    int ScreenOrder { get; }

    /// <summary>Submits this layer's quads and triangles for a frame of the given size in pixels.</summary>
    void DrawScreen(DrawBatch batch, int width, int height);
}
