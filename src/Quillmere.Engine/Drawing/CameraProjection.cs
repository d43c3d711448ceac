namespace Quillmere.Engine;

/// <summary>How a camera maps its view onto the screen.</summary>
public enum CameraProjection
{
    /// <summary>Parallel: sizes do not change with distance; the view is a given number of world units tall.</summary>
    Orthographic,

    /// <summary>Things shrink with distance, for a given vertical angle of view.</summary>
    Perspective,
}
