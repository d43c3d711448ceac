namespace Quillmere.Engine;

/// <summary>What a backend draws with. Called on the frame thread only, between BeginFrame and EndFrame.</summary>
public interface IDrawDevice
{
    /// <summary>Starts a frame and clears it to a colour.</summary>
    void BeginFrame(Colour clear);

    /// <summary>Draws the labels of the debug pass on top of everything else, in list order.</summary>
    void DrawDebugLabels(IReadOnlyList<DebugLabel> labels);

    /// <summary>Finishes the frame and shows it.</summary>
    void EndFrame();

    /// <summary>Writes the last finished frame to a PNG file.</summary>
    void SaveScreenshot(string pngPath);
}
