using System.Numerics;

/// <summary>
/// What the platform's published joystick package reports about one of its joysticks in one event. Scripts that
/// use that package receive and build these; nothing in the host makes them.
/// </summary>
public sealed class JoystickEventData
{
    /// <summary>The joystick's name.</summary>
    public string name = "";

    /// <summary>Unit direction from the joystick's centre; zero at rest.</summary>
    public Vector2 direction;

    /// <summary>How far the knob is out, 1 at the rim.</summary>
    public float strength;

    /// <summary>The finger's screen position in pixels, origin at the lower left.</summary>
    public Vector2 position;
}
