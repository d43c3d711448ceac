/*
 * Moves the real pointer in a window and checks what the input device reports, polling the
 * window's events before each read because the device sees the move only after them.
 */
using System.Numerics;

namespace Quillmere.Engine.Raylib.Tests;

public sealed class RaylibInputDeviceTests
{
    [Fact]
    public void The_mouse_is_reported_with_the_origin_at_the_lower_left_and_no_touches_of_its_own()
    {
        using var session = new RaylibTestSession(300, 200);
        var frame = new RawInputFrame();
        // The pointer warp reaches the X server asynchronously; an older motion event may land first.
        for (var attempt = 0; attempt < 20 && frame.MousePosition != new Vector2(30, 150); attempt++)
        {
            Raylib_cs.Raylib.SetMousePosition(30, 50);
            Thread.Sleep(20);
            session.Window.PollEvents();
            // A new frame for each try keeps nothing from the read before.
            frame = new RawInputFrame();
            session.Backend.Input.Read(frame);
        }

        Assert.True(frame.HasMouse);
        // The window is 200 high, so 50 from the top is 150 from the bottom.
        Assert.Equal(new Vector2(30, 150), frame.MousePosition);
        Assert.Empty(frame.Touches);
        Assert.Equal(0, frame.Text.Length);
    }
}
