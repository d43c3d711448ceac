using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A camera's mapping for one frame size: world to view space (x right, y up, z forward, world units) and view to
/// screen pixels (origin lower left). Points go through <see cref="WorldToScreen"/> as homogeneous row vectors:
/// the screen point is (X / W, Y / W) and Z is the depth along the camera's forward axis.
/// </summary>
public readonly struct CameraView
{
    /// <summary>Works out the view of a camera at a world position and rotation for a frame size in pixels.</summary>
    public CameraView(Vector3 position, Quaternion rotation, CameraProjection projection, float halfHeight, float verticalFovDegrees,
        float nearPlane, float farPlane, Area normalisedViewport, int screenWidth, int screenHeight)
    {
        var q = Quaternion.Normalize(rotation);
        ViewToWorld = Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(position);
        WorldToView = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(q));
        Pixels = new Area(normalisedViewport.X * screenWidth, normalisedViewport.Y * screenHeight,
            normalisedViewport.Width * screenWidth, normalisedViewport.Height * screenHeight);
        Projection = projection;
        NearPlane = nearPlane;
        FarPlane = farPlane;
        var height = MathF.Max(Pixels.Height, 1e-6f);
        CentreX = Pixels.X + Pixels.Width * 0.5f;
        CentreY = Pixels.Y + Pixels.Height * 0.5f;
        Matrix4x4 viewToScreen;
        if (projection == CameraProjection.Orthographic)
        {
            Scale = height / (2f * MathF.Max(halfHeight, 1e-6f));
            viewToScreen = new Matrix4x4(Scale, 0, 0, 0, 0, Scale, 0, 0, 0, 0, 1, 0, CentreX, CentreY, 0, 1);
        }
        else
        {
            var fov = Math.Clamp(verticalFovDegrees, 0.01f, 179.9f) * MathF.PI / 180f;
            Scale = height / (2f * MathF.Tan(fov * 0.5f));
            viewToScreen = new Matrix4x4(Scale, 0, 0, 0, 0, Scale, 0, 0, CentreX, CentreY, 1, 1, 0, 0, 0, 0);
        }
        WorldToScreen = WorldToView * viewToScreen;
    }

    /// <summary>World to view space.</summary>
    public Matrix4x4 WorldToView { get; }

    /// <summary>View to world space.</summary>
    public Matrix4x4 ViewToWorld { get; }

    /// <summary>World to homogeneous screen space (see the type's summary).</summary>
    public Matrix4x4 WorldToScreen { get; }

    /// <summary>The viewport in frame pixels, origin lower left.</summary>
    public Area Pixels { get; }

    public CameraProjection Projection { get; }
    public float NearPlane { get; }
    public float FarPlane { get; }

    // Pixels per world unit (orthographic), or per unit of x/z (perspective); and the viewport centre.
    private float Scale { get; }
    private float CentreX { get; }
    private float CentreY { get; }

    /// <summary>How many pixels one world unit spans at a depth in front of the camera.</summary>
    public float PixelsPerUnitAt(float depth) => Projection == CameraProjection.Orthographic ? Scale : Scale / MathF.Max(depth, 1e-6f);

    /// <summary>A world point on screen: x and y in pixels (origin lower left), z its depth along the forward axis.</summary>
    public Vector3 ProjectToScreen(Vector3 world)
    {
        var h = Vector4.Transform(new Vector4(world, 1f), WorldToScreen);
        return new Vector3(h.X / h.W, h.Y / h.W, h.Z);
    }

    /// <summary>The world point under a screen pixel (x, y, origin lower left) at a depth z along the forward axis.</summary>
    public Vector3 UnprojectFromScreen(Vector3 screen)
    {
        var perUnit = PixelsPerUnitAt(screen.Z);
        var view = new Vector3((screen.X - CentreX) / perUnit, (screen.Y - CentreY) / perUnit, screen.Z);
        return Vector3.Transform(view, ViewToWorld);
    }

    /// <summary>True when a depth lies between the near and far planes.</summary>
    public bool InDepthRange(float depth) => depth >= NearPlane && depth <= FarPlane;
}
