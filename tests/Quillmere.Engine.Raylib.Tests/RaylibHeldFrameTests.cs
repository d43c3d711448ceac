/*
 * Proves that a frame can be shown again from inside a component's update without running the
 * updates again. The test draws two ordinary frames with a red background, then gives Holder a
 * path, which makes its next update turn the background blue, show the held frame and save a
 * screenshot. The picture's colour and Holder's update count are checked afterwards, and one more
 * frame shows that the engine carries on.
 */
using System.Numerics;
using Quillmere.Engine.Raylib;
using Raylib_cs;

namespace Quillmere.Engine.Raylib.Tests;

/// <summary>A frame held inside an update (a script debugger stopped at a breakpoint) keeps the window drawing.</summary>
public sealed class RaylibHeldFrameTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmere-raylib-held", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    // Holds the frame inside its update as the debugger's stop loop does: shows it again, then saves what the window shows.
    private sealed class Holder : SceneComponent
    {
        public SceneCamera? Camera;
        public Backend? Backend;
        public string? Shot;
        public int Updates;

        protected override void OnUpdate()
        {
            Updates++;
            if (Shot == null || Camera == null) return;
            // The earlier frames were red, so blue in the screenshot can only come from a frame
            // drawn during this update.
            Camera.Background = new Colour(0, 0, 1);
            // Shot is still set here: if a held frame ran updates, this method would enter itself
            // again.
            for (var i = 0; i < 3; i++) Engine.ShowHeldFrame();
            Backend!.Draw.SaveScreenshot(Shot);
            Shot = null;
        }
    }

    [Fact]
    public void A_frame_held_inside_an_update_is_drawn_again_in_the_window_with_the_scene_as_it_stands()
    {
        RaylibTestSession.RequireDisplay();
        var backend = RaylibBackend.Create();
        var folders = new AppFolders(AppFolders.Normalise(_folder), AppFolders.Normalise(Path.Combine(_folder, "data")), AppFolders.Normalise(_folder));
        using var engine = new Engine(new EngineOptions { Folders = folders, Width = 320, Height = 240, FixedFrameTime = 0.02 }, backend);
        engine.Open();
        var camera = engine.Scene.CreateObject("camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        var c = camera.AddComponent<SceneCamera>();
        c.Background = new Colour(1, 0, 0);
        var holder = engine.Scene.CreateObject("holder").AddComponent<Holder>();
        holder.Camera = c;
        holder.Backend = backend;
        engine.RunFrame();
        engine.RunFrame();

        var path = Path.Combine(_folder, "held.png");
        Directory.CreateDirectory(_folder);
        holder.Shot = path;
        engine.RunFrame();

        Assert.Equal(new Color(0, 0, 255, 255), Screenshot.Load(path)[160, 120]);
        // Two ordinary frames and the held one make 3; the three extra drawings added none.
        Assert.Equal(3, holder.Updates);
        Assert.False(engine.EndRequested);
        engine.RunFrame();
        Assert.Equal(4, holder.Updates);
    }
}
