/*
 * Compares two modes of HeadlessDrawDevice: the default, which records calls and draws them when
 * LastFrame is read, and RasteriseEachCall, which draws at once and serves as the reference. One
 * test changes a texture between and after calls, one steps the same RichScene in two engines, and
 * one measures that recording settles to no allocation. In the scene test, Step must run before
 * the engine's frame, as it sets what that frame shows.
 */
using System.Numerics;
using Quillmere.Engine.Tests.Text;

namespace Quillmere.Engine.Tests.Headless;

/// <summary>Frames recorded and drawn when read give the same pixels as frames drawn call by call.</summary>
public sealed class RecordedFrameTests
{
    private static readonly string[] Stack = [TestFonts.DejaVuPath, TestFonts.DroidPath];

    [Fact]
    public void A_texture_overwritten_mid_frame_and_after_the_frame_draws_as_it_was_when_each_call_was_made()
    {
        var lazy = new HeadlessDrawDevice(() => 64, () => 32, Stack);
        var eager = new HeadlessDrawDevice(() => 64, () => 32, Stack) { RasteriseEachCall = true };
        var texture = new Texture(2, 2, "changing") { Sampling = TextureSampling.Nearest };

        // Both devices use the same texture, one after the other. The recorded frame is read only
        // after the second pass has rewritten the texture again and it has been disposed, so it
        // must not depend on the live pixels.
        foreach (var device in new[] { lazy, eager })
        {
            // The pass before this one left the texture blue, so each starts by making it red
            // again.
            texture.Fill(new Colour(1, 0, 0));
            device.BeginFrame(Colour.Black);
            device.DrawQuads(Quad(0, 0, 32, 32), texture, DrawBlend.Alpha);
            texture.Fill(new Colour(0, 1, 0, 0.5f));
            texture.Upload();
            // The clip is narrower than the second quad, so a recording that lost the clip or its
            // place among the calls would give other pixels.
            device.SetClip(40, 0, 10, 32);
            device.DrawQuads(Quad(32, 0, 32, 32), texture, DrawBlend.Alpha);
            device.ResetClip();
            device.DrawDebugLabels([new DebugLabel(new RectF(0, 0, 64, 32), "Ab 更", Colour.White, 14f)]);
            device.EndFrame();
            // Changed after the frame ended and before anyone read it.
            texture.Fill(new Colour(0, 0, 1));
            texture.Upload();
            // This frame is begun but not ended, so LastFrame must still give the one before it,
            // untouched by the white clear and the new quad.
            device.BeginFrame(Colour.White);
            device.DrawQuads(Quad(0, 0, 8, 8), texture, DrawBlend.Opaque);
        }
        texture.Dispose();

        Assert.Equal(eager.LastFrame!.Pixels.ToArray(), lazy.LastFrame!.Pixels.ToArray());
        Assert.Equal((255, 0, 0, 255), lazy.LastFrame.GetPixel(5, 28)); // the first call saw the texture red
    }

    [Fact]
    public void A_rich_scene_gives_the_same_pixels_recorded_as_drawn_call_by_call()
    {
        // Each engine has its own scene and textures, so neither run can alter what the other
        // draws.
        using var lazy = new TestEngine(backend: HeadlessWithDraw(false));
        using var eager = new TestEngine(backend: HeadlessWithDraw(true));
        var lazyScene = new RichScene(lazy);
        var eagerScene = new RichScene(eager);

        for (var frame = 0; frame < 6; frame++)
        {
            lazyScene.Step(frame);
            eagerScene.Step(frame);
            lazy.Frames(1);
            eager.Frames(1);
            // Read only some frames, so the others are never drawn and the read ones follow texture changes.
            if (frame is 0 or 3 or 5)
            {
                // Frames 1, 2 and 4 go unread. Frame 3 therefore shows whether skipped recordings
                // leave stale texture or atlas contents behind.
                var expected = ((HeadlessDrawDevice)eager.Backend.Draw).LastFrame!.Pixels.ToArray();
                var actual = ((HeadlessDrawDevice)lazy.Backend.Draw).LastFrame!.Pixels.ToArray();
                Assert.True(expected.AsSpan().SequenceEqual(actual), "frame " + frame + " differs");
            }
        }
    }

    [Fact]
    public void Recording_steady_frames_allocates_nothing()
    {
        var device = new HeadlessDrawDevice(() => 320, () => 240, Stack);
        var texture = new Texture(4, 4, "steady");
        texture.Fill(new Colour(0.5f, 0.5f, 1));
        // All input is built before measuring, so bytes counted later come from the device's calls
        // and not from the test's own data.
        var quads = new DrawVertex[4 * 500];
        for (var i = 0; i < 500; i++) Quad(i % 300, i % 200, 16, 16).CopyTo(quads.AsSpan(i * 4));
        DebugLabel[] labels = [new DebugLabel(new RectF(0, 0, 100, 20), "fps 60", Colour.White, 14f)];
        void Frame()
        {
            device.BeginFrame(Colour.Black);
            device.SetClip(0, 0, 200, 200);
            device.DrawQuads(quads, texture, DrawBlend.Alpha);
            device.ResetClip();
            // 300 vertices make 100 triangles. Slicing a span allocates nothing, and the null
            // texture takes the untextured path.
            device.DrawTriangles(quads.AsSpan(0, 300), null, DrawBlend.Additive);
            device.DrawDebugLabels(labels);
            device.EndFrame();
        }
        // Unmeasured frames let buffers and glyph caches reach their working size; their
        // allocations would otherwise be counted.
        for (var i = 0; i < 3; i++) Frame();

        // The counter covers the current thread only. LastFrame is not read in between, so the
        // cost of drawing the recording stays out of the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        texture.Dispose();
    }

    /// <summary>
    /// Takes a complete headless backend and swaps only the draw device. The new device asks the
    /// same backend's window for its size, so the two stay in step.
    /// </summary>
    private static Backend HeadlessWithDraw(bool eager)
    {
        var backend = HeadlessBackend.Create();
        var window = backend.Window;
        return backend with { Draw = new HeadlessDrawDevice(() => window.Width, () => window.Height, Stack) { RasteriseEachCall = eager } };
    }

    /// <summary>
    /// Builds four corners in order round the outline, with texture coordinates from 0 to 1, as
    /// DrawQuads takes four vertices per quad.
    /// </summary>
    private static DrawVertex[] Quad(float x, float y, float w, float h)
    {
        var tint = Colour32.From(Colour.White);
        return [new(x, y, 0, 0, tint), new(x + w, y, 1, 0, tint), new(x + w, y + h, 1, 1, tint), new(x, y + h, 0, 1, tint)];
    }

    // Sprites of both samplings and every blend, a mesh, a line, world text, UI images, texts whose new glyphs grow
    // the atlas mid-frame, a clipping scroll view, a texture rewritten every frame and debug labels.
    private sealed class RichScene
    {
        /// <summary>
        /// Shared by the odd sprites, the moving sprite and UI image 3, so one rewrite in Step must
        /// reach world and UI drawing alike.
        /// </summary>
        private readonly Texture _changing = new(8, 8, "changing");
        private readonly UiText _text;
        private readonly UiText _clippedText;
        private readonly SpriteDrawer _moving;
        /// <summary>
        /// The overlay callback reads this field each time it runs, so a new value from Step shows
        /// without setting the callback again.
        /// </summary>
        private string _overlayText = "";

        public RichScene(TestEngine t)
        {
            var scene = t.Scene;
            var camera = scene.CreateObject("camera");
            camera.Transform.Position = new Vector3(0, 0, -10);
            // A half height of 6 around y = 0 takes in the objects, which are placed between y =
            // -5 and y = 4.
            camera.AddComponent<SceneCamera>().HalfHeight = 6f;

            var checker = new Texture(4, 4, "checker") { Sampling = TextureSampling.Nearest };
            for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++) checker.WritePixel(x, y, (x + y) % 2 == 0 ? new Colour(1, 0.2f, 0.1f) : new Colour(0.1f, 0.3f, 1, 0.6f));
            var blends = new[] { DrawBlend.Alpha, DrawBlend.Additive, DrawBlend.Multiply, DrawBlend.Opaque };
            // Texture goes by i % 2 and blend by i % 4, so the checker is drawn with Alpha and
            // Multiply and the changing texture with Additive and Opaque. Sprites four apart share
            // an order, which also puts ties in the sorting to the test.
            for (var i = 0; i < 8; i++)
            {
                var obj = scene.CreateObject("sprite " + i);
                obj.Transform.Position = new Vector3(-6 + i * 1.5f, -3 + (i % 3), 0);
                obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.3f);
                var drawer = obj.AddComponent<SpriteDrawer>();
                drawer.Sprite = new Sprite(i % 2 == 0 ? checker : _changing, pixelsPerWorldUnit: 2.5f);
                drawer.Colour = new Colour(1, 1 - i * 0.1f, 0.8f, 0.5f + i * 0.06f);
                drawer.Order = i % 4;
                drawer.Material = new Material { Blend = blends[i % 4] };
            }
            _moving = scene.CreateObject("moving").AddComponent<SpriteDrawer>();
            _moving.Sprite = new Sprite(_changing, pixelsPerWorldUnit: 3f);

            var holder = scene.CreateObject("mesh").AddComponent<MeshHolder>();
            holder.Owner.Transform.Position = new Vector3(-5, 2, 0);
            // Two triangles share the edge from corner 0 to corner 2. The corners differ in colour
            // and alpha, so interpolation is compared too.
            holder.Mesh = new Mesh
            {
                Positions = [new(0, 0, 0), new(3, 0, 0), new(3, 2, 0), new(0, 2, 0)],
                Colours = [new(255, 0, 0, 255), new(0, 255, 0, 200), new(0, 0, 255, 120), new(255, 255, 0, 255)],
                Indices = [0, 1, 2, 0, 2, 3],
            };
            holder.Owner.AddComponent<MeshDrawer>().Material = new Material { Tint = Colour.White };
            var line = scene.CreateObject("line").AddComponent<LineDrawer>();
            line.Points = [new(-7, -4, 0), new(0, -1, 0), new(7, -5, 0)];
            line.Width = 0.4f;
            line.StartColour = new Colour(0, 1, 1);
            line.EndColour = new Colour(1, 0, 1, 0.3f);
            var worldText = scene.CreateObject("world text").AddComponent<WorldTextDrawer>();
            worldText.Owner.Transform.Position = new Vector3(2, 4, 0);
            worldText.Text = "世界 text";
            worldText.EmHeight = 1f;
            worldText.Colour = new Colour(1, 0.9f, 0.2f);

            var canvas = scene.CreateObject("canvas").AddComponent<UiCanvas>();
            canvas.ReferenceResolution = new Vector2(320, 240);
            var root = canvas.Owner.GetComponent<UiRect>()!;
            // Passes zero for the three layout vectors, so that children differ only in size and
            // offset.
            UiRect Place(UiRect parent, string name, float x, float y, float w, float h) =>
                UiLayoutTests.Child(t, parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(w, h), new(x, y));
            for (var i = 0; i < 6; i++)
            {
                var image = Place(root, "image " + i, 10 + i * 35, 180, 30, 30).Owner.AddComponent<UiImage>();
                image.Colour = new Colour(i / 5f, 1 - i / 5f, 0.5f, 0.4f + i * 0.1f);
                // Images 0, 2 and 4 stay plain colour, 1 and 5 show the checker and 3 the changing
                // texture, so textured and untextured draws alternate.
                if (i % 2 == 1) image.Sprite = new Sprite(i == 3 ? _changing : checker);
            }
            _text = Place(root, "text", 10, 120, 300, 50).Owner.AddComponent<UiText>();
            _text.FontSize = 18f;
            _text.Colour = Colour.White;
            var view = Place(root, "view", 200, 20, 100, 60);
            view.Owner.AddComponent<UiImage>().Colour = new Colour(0.2f, 0.2f, 0.2f, 0.8f);
            // At 200 by 120 with a negative offset, the content reaches beyond the 100 by 60 view,
            // so the view has something to cut off.
            var content = Place(view, "content", -30, -20, 200, 120);
            view.Owner.AddComponent<UiScrollView>().Content = content;
            Place(content, "clipped image", 0, 0, 150, 100).Owner.AddComponent<UiImage>().Sprite = new Sprite(checker);
            _clippedText = Place(content, "clipped text", 0, 30, 200, 40).Owner.AddComponent<UiText>();
            _clippedText.FontSize = 22f;
            _clippedText.Colour = new Colour(1, 1, 0);

            t.Engine.Overlay = pass =>
            {
                pass.Panel(new RectF(4, 4, 120, 24), new Colour(0, 0, 0, 0.5f));
                pass.Label(new RectF(6, 6, 120, 24), _overlayText);
            };
        }

        /// <summary>
        /// Derives everything from the frame number alone, so two scenes given the same number get
        /// the same content. The number must stay below 8, the side of the changing texture,
        /// because a pixel is written at (frame, frame).
        /// </summary>
        public void Step(int frame)
        {
            // Characters not seen before, so the glyph atlas grows between the frame's draw calls.
            _text.Text = "frame " + frame + " 第" + (char)('一' + frame * 7) + "帧 " + (char)('A' + frame);
            _clippedText.Text = "clip " + (char)('a' + frame) + (char)('春' + frame);
            _overlayText = "debug " + frame;
            _changing.Fill(new Colour(frame / 6f, 0.5f, 1 - frame / 6f, 0.7f));
            // The white pixel moves along the diagonal, so a stale texture differs in position as
            // well as in colour.
            _changing.WritePixel(frame, frame, Colour.White);
            // Comes after both writes, so that the upload carries the fill and the pixel together.
            _changing.Upload();
            _moving.Owner.Transform.Position = new Vector3(-3 + frame * 0.7f, 0.5f, 0);
        }
    }
}
