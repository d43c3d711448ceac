using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// One touch during the current frame. Position is in screen pixels with the origin at the lower left of the window;
/// Movement is the change of Position since the last frame; Taps counts quick taps in a row at about the same place.
/// </summary>
public readonly record struct TouchPoint(int Finger, Vector2 Position, Vector2 Movement, TouchStage Stage, int Taps)
{
    /// <summary>True while the finger is still down (began, moved or stationary).</summary>
    public bool IsDown => Stage is TouchStage.Began or TouchStage.Moved or TouchStage.Stationary;
}
