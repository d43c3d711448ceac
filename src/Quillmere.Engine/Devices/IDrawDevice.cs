namespace Quillmere.Engine;

/// <summary>What a backend draws with. Called on the frame thread only, between BeginFrame and EndFrame.</summary>
public interface IDrawDevice
{
    /// <summary>Starts a frame and clears it to a colour.</summary>
    void BeginFrame(Colour clear);

    /// <summary>The device's texture store, where <see cref="Texture"/> keeps its device copies.</summary>
    ITextureDevice Textures { get; }

    /// <summary>
    /// Draws screen-space triangles, three vertices each, in order, sampling the texture (white when null), tinted by the
    /// vertex colours and blended into the frame. Nothing is kept from the span after the call returns.
    /// </summary>
    void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, Texture? texture, DrawBlend blend);

    /// <summary>Draws screen-space quads, four vertices each going round the quad, as <see cref="DrawTriangles"/> does.</summary>
    void DrawQuads(ReadOnlySpan<DrawVertex> vertices, Texture? texture, DrawBlend blend);

    /// <summary>The draw calls and triangles submitted so far, counted from the device's start; the debug labels are not counted.</summary>
    DrawCounts Counts { get; }

    /// <summary>Limits the following drawing to a rectangle of frame pixels, origin at the lower left.</summary>
    void SetClip(int x, int y, int width, int height);

    /// <summary>Lets the following drawing reach the whole frame again.</summary>
    void ResetClip();

    /// <summary>Draws the labels of the debug pass on top of everything else, in list order.</summary>
    void DrawDebugLabels(IReadOnlyList<DebugLabel> labels);

    /// <summary>Finishes the frame and shows it.</summary>
    void EndFrame();

    /// <summary>Writes the last finished frame to a PNG file.</summary>
    void SaveScreenshot(string pngPath);
}
