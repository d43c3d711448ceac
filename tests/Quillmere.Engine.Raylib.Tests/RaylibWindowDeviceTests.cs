/*
 * Checks how the window device opens: it must report an unusable display as an
 * InvalidOperationException whose message starts with "WINDOW:", and it must open again after an
 * earlier window was disposed. The first two tests change the display variables of the whole
 * process and put them back in a finally block, because later tests in the same process read them.
 * The last one uses RaylibTestSession for a working window.
 */
namespace Quillmere.Engine.Raylib.Tests;

public sealed class RaylibWindowDeviceTests
{
    [Fact]
    public void OpenWithoutDisplayThrowsWindowErrorInsteadOfCrashing()
    {
        RaylibTestSession.RequireDisplay();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // Setting null deletes the variable, and both must be gone for the no-display case.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            using var window = new RaylibWindowDevice();
            var error = Assert.Throws<InvalidOperationException>(() => window.Open("no display", 320, 200));
            Assert.StartsWith("WINDOW:", error.Message);
            Assert.Contains("xvfb-run", error.Message);
            Assert.False(window.IsOpen);
        }
        finally
        {
            // A variable that was unset before was saved as null, so writing it back leaves it
            // unset.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void OpenWithUnreachableDisplayThrowsWindowErrorInsteadOfCrashing()
    {
        RaylibTestSession.RequireDisplay();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // Only DISPLAY is changed here, and the message must name the value that could not be
            // reached.
            Environment.SetEnvironmentVariable("DISPLAY", ":987");
            using var window = new RaylibWindowDevice();
            var error = Assert.Throws<InvalidOperationException>(() => window.Open("dead display", 320, 200));
            Assert.StartsWith("WINDOW:", error.Message);
            Assert.Contains(":987", error.Message);
            Assert.False(window.IsOpen);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }

    [Fact]
    public void OpenWindowRunsFramesWithoutCloseRequestAndReopensAfterDispose()
    {
        // The session is disposed at the end of each round, so the second round opens a window
        // after the first was closed.
        for (int round = 0; round < 2; round++)
        {
            using var session = new RaylibTestSession(300, 200);
            var window = session.Window;
            Assert.True(window.IsOpen);
            Assert.Equal(300, window.Width);
            Assert.Equal(200, window.Height);
            Assert.False(window.Minimised);
            window.SetCursorVisible(false);
            window.SetCursorVisible(true);
            for (int frame = 0; frame < 3; frame++)
            {
                window.PollEvents();
                session.Draw.BeginFrame(Colour.Black);
                session.Draw.EndFrame();
            }
            Assert.False(window.CloseRequested);
            // A second Open on an open window must throw too, with the same message prefix.
            var again = Assert.Throws<InvalidOperationException>(() => window.Open("twice", 300, 200));
            Assert.StartsWith("WINDOW:", again.Message);
        }
    }
}
