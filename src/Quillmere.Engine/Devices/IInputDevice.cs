namespace Quillmere.Engine;

/// <summary>The raw input of a backend. Called on the frame thread once per frame, after the window polled its events.</summary>
public interface IInputDevice
{
    /// <summary>Writes this frame's state into a frame that the engine has just cleared; coordinates have their origin at the lower left.</summary>
    void Read(RawInputFrame frame);
}
