using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A camera: draws the world drawers into its viewport, looking along its object's forward axis (+Z) with +Y up.
/// Orthographic by default. Cameras draw in ascending <see cref="Order"/>, ties in the order they came to life.
/// </summary>
public sealed class SceneCamera : SceneComponent
{
    /// <summary>Orthographic or perspective.</summary>
    public CameraProjection Projection { get; set; } = CameraProjection.Orthographic;

    /// <summary>Orthographic: half the view's height in world units.</summary>
    public float HalfHeight { get; set; } = 5f;

    /// <summary>Perspective: the vertical angle of view in degrees.</summary>
    public float VerticalFov { get; set; } = 60f;

    /// <summary>Nearest depth drawn, in world units in front of the camera.</summary>
    public float NearPlane { get; set; } = 0.3f;

    /// <summary>Farthest depth drawn.</summary>
    public float FarPlane { get; set; } = 1000f;

    /// <summary>The part of the screen drawn into, in fractions of it, origin lower left.</summary>
    public Area Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>What happens to the viewport before drawing.</summary>
    public CameraClear ClearMode { get; set; } = CameraClear.Background;

    /// <summary>The colour the viewport is cleared to.</summary>
    public Colour Background { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Cameras with lower orders draw first, so higher ones end up on top.</summary>
    public float Order { get; set; }

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int LayerMask { get; set; } = -1;

    internal int Sequence;

    /// <summary>The camera's mapping for a frame of the given size.</summary>
    public CameraView ViewFor(int screenWidth, int screenHeight) =>
        new(Transform.Position, Transform.Rotation, Projection, HalfHeight, VerticalFov, NearPlane, FarPlane, Viewport, screenWidth, screenHeight);

    /// <summary>The mapping for the current screen size.</summary>
    public CameraView View => ViewFor(Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>A world point on the current screen: x and y in pixels (origin lower left), z its depth.</summary>
    public Vector3 ProjectToScreen(Vector3 world) => View.ProjectToScreen(world);

    /// <summary>The world point under a pixel of the current screen (origin lower left) at depth z.</summary>
    public Vector3 UnprojectFromScreen(Vector3 screen) => View.UnprojectFromScreen(screen);

    /// <inheritdoc/>
    protected override void OnCreated() => Engine.Drawing.AddCamera(this);

    /// <inheritdoc/>
    protected override void OnDestroyed() => Engine.Drawing.RemoveCamera(this);
}
