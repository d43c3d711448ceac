/*
 * Checks the mapping between world points and screen pixels. Most of it builds CameraView values
 * directly, with position, rotation, projection, half height, field of view, near and far
 * distances, viewport and screen size, so no engine is needed. The last test goes through the
 * camera component of a DrawingScene, which takes the screen size from the running engine. Screen
 * results carry pixels in X and Y, with Y growing upwards, and the depth along the view in Z.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Drawing;

public sealed class ProjectionTests
{
    /// <summary>
    /// Without yaw the depth is world z minus the camera's z of -10, so z 5 gives 15. Rows with yaw
    /// put NaN there and check the round trip alone.
    /// </summary>
    public static TheoryData<CameraProjection, float, float, float, float, float, float> Cases => new()
    {
        // projection, camera x, camera yaw (degrees), world x, y, z, expected depth
        { CameraProjection.Orthographic, 0, 0, 0, 0, 0, 10 },
        { CameraProjection.Orthographic, 3, 0, -2.5f, 4, 5, 15 },
        { CameraProjection.Orthographic, 0, 30, 1, -2, 3, float.NaN },
        { CameraProjection.Perspective, 0, 0, 0, 0, 0, 10 },
        { CameraProjection.Perspective, 3, 0, -2.5f, 4, 5, 15 },
        { CameraProjection.Perspective, -1, -20, 1, -2, 30, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void World_to_screen_and_back_returns_the_point(CameraProjection projection, float cameraX, float yaw, float x, float y, float z, float depth)
    {
        var view = new CameraView(new Vector3(cameraX, 0, -10), Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0, 0),
            projection, 5f, 60f, 0.3f, 1000f, new Area(0, 0, 1, 1), 640, 480);
        var world = new Vector3(x, y, z);
        var screen = view.ProjectToScreen(world);
        if (!float.IsNaN(depth)) Assert.Equal(depth, screen.Z, 3);
        var back = view.UnprojectFromScreen(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{projection}: {world} -> {screen} -> {back}");
    }

    [Fact]
    public void Screen_places_follow_size_angle_and_viewport()
    {
        // Orthographic, half height 5 over 480 px: 48 px a unit around the centre.
        var ortho = new CameraView(new Vector3(0, 0, -10), Quaternion.Identity, CameraProjection.Orthographic, 5f, 60f, 0.3f, 1000f, new Area(0, 0, 1, 1), 640, 480);
        // The world origin lies on the view axis, so it lands at half of 640 by 480.
        Assert.Equal(new Vector3(320, 240, 10), ortho.ProjectToScreen(Vector3.Zero));
        // One unit right adds 48 px. Five units up add 240 and reach the top edge at 480.
        Assert.Equal(new Vector3(320 + 48, 480, 10), ortho.ProjectToScreen(new Vector3(1, 5, 0)));

        // Perspective with 90 degrees: at depth d the top edge is d units up.
        var wide = new CameraView(Vector3.Zero, Quaternion.Identity, CameraProjection.Perspective, 5f, 90f, 0.3f, 1000f, new Area(0, 0, 1, 1), 640, 480);
        var top = wide.ProjectToScreen(new Vector3(0, 7, 7));
        Assert.Equal(320, top.X, 3);
        Assert.Equal(480, top.Y, 3);
        // Half the height, 240 px, covers 7 units at depth 7.
        Assert.Equal(240f / 7f, wide.PixelsPerUnitAt(7), 3);

        // The right half of the screen: its centre is at x 480.
        var half = new CameraView(Vector3.Zero, Quaternion.Identity, CameraProjection.Orthographic, 5f, 60f, 0.3f, 1000f, new Area(0.5f, 0, 0.5f, 1), 640, 480);
        // The viewport is given in fractions of the screen: x 0.5 of 640 starts at pixel 320, and
        // the width is 320 as well.
        Assert.Equal(new Area(320, 0, 320, 480), half.Pixels);
        Assert.Equal(480, half.ProjectToScreen(new Vector3(0, 0, 5)).X, 3);
    }

    [Fact]
    public void Camera_component_projects_on_the_current_screen()
    {
        using var s = new DrawingScene();
        var screen = s.Camera.ProjectToScreen(new Vector3(1, 1, 0));
        // The scene's camera shows 20 px a unit around (160, 120), so one unit right and up gives
        // (180, 140).
        Assert.Equal(new Vector3(180, 140, 10), screen);
        Assert.Equal(new Vector3(1, 1, 0), s.Camera.UnprojectFromScreen(screen));
    }
}
