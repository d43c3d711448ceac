/*
 * Compares world and UI drawing in the real window with known colours and, in three of the four
 * tests, with the headless renderer. Draw sets up an engine and camera on the given backend, lets
 * a scene builder (World, Blends, Ui or VertexColours) add objects, runs two frames and returns
 * the decoded screenshot. The same builder runs for both backends, so differences come from the
 * renderers. World point (x, y) lands on column 160 + 20x and row 120 - 20y, which is how the
 * probed pixels follow from the positions in the builders.
 */
using System.Numerics;
using Quillmere.Engine.Raylib;
using Raylib_cs;

namespace Quillmere.Engine.Raylib.Tests;

public sealed class RaylibWorldDrawingTests : IDisposable
{
    /// <summary>
    /// Byte value 51 in each channel, which the probes of empty areas expect.
    /// </summary>
    private static readonly Colour Background = new(0.2f, 0.2f, 0.2f);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmere-raylib-world", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that stops at the display check leaves no folder to delete.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Probes fixed points inside the shapes first, so a mistake common to both renderers is still
    /// noticed, and then counts differing pixels over the whole shot.
    /// </summary>
    [Fact]
    public void World_scene_draws_in_the_window_as_the_headless_renderer_draws_it()
    {
        RaylibTestSession.RequireDisplay();
        var window = Draw(RaylibBackend.Create(), "window.png");
        var headless = Draw(HeadlessBackend.Create(), "headless.png");

        // Sprites in order, a textured sprite, a mesh, a line and CJK world text (screenshot rows run top down).
        Assert.Equal(new Color(255, 0, 0, 255), window[160, 120]);           // red (order 2) over green
        // The green square spans columns 160 to 200 and the red one 140 to 180, so column 195 is
        // green only.
        Assert.Equal(new Color(0, 255, 0, 255), window[195, 120]);           // green beside it
        // The textured quad covers columns 80 to 120 and rows 120 to 160, 20 pixels a texel, so
        // (81, 158) falls in texel (0, 0).
        Assert.Equal(new Color(0, 0, 255, 255), window[81, 158]);            // texture's lower-left texel at the quad's lower left
        Assert.Equal(new Color(255, 255, 255, 255), window[118, 121]);        // its upper-right texel
        // The triangle's right angle is at (240, 200), with legs of 60 pixels going right and up;
        // this point lies just inside the corner.
        Assert.Equal(new Color(0, 255, 255, 255), window[245, 194]);         // mesh
        // The line at y -5 is centred on row 220 and 0.4 units, or 8 pixels, thick, so it covers
        // rows 216 to 224.
        Assert.Equal(new Color(255, 0, 255, 255), window[10, 219]);          // line
        Assert.Equal(new Color(51, 51, 51, 255), window[300, 10]);           // nothing drawn there
        Assert.True(window.CountInk(200, 20, 320, 80, new Colour(1, 1, 0), Background) > 200, "the world text drew no ink");

        // Fewer than 240 of the 76,800 pixels, about 0.3%, may be off by more than 8 in a channel.
        int differing = 0;
        for (int y = 0; y < 240; y++)
        for (int x = 0; x < 320; x++)
        {
            Color a = window[x, y], b = headless[x, y];
            if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 8) differing++;
        }
        // Edges that cross pixel centres and filtered glyph texels may round differently on the GPU.
        Assert.True(differing < 240, $"{differing} pixels differ between the window and the headless renderer");
    }

    /// <summary>
    /// The first four probes are the centres of the four blended squares and the last lies in the
    /// corner camera's viewport. They are far from any edge, so a tolerance of 3 is enough.
    /// </summary>
    [Fact]
    public void Blend_modes_and_viewport_cameras_match_the_headless_renderer()
    {
        RaylibTestSession.RequireDisplay();
        var window = Draw(RaylibBackend.Create(), "blend-window.png", Blends);
        var headless = Draw(HeadlessBackend.Create(), "blend-headless.png", Blends);
        foreach (var (x, y) in new[] { (40, 120), (120, 120), (200, 120), (280, 120), (280, 20) })
        {
            Color a = window[x, y], b = headless[x, y];
            Assert.True(Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) <= 3, $"({x}, {y}): window {a}, headless {b}");
        }
        Assert.Equal(new Color(0, 0, 255, 255), window[300, 10]); // the second camera's corner viewport
    }

    /// <summary>
    /// Only the window is drawn here; the expected colours are written out instead of taken from
    /// the headless renderer.
    /// </summary>
    [Fact]
    public void Canvas_image_and_text_appear_in_the_window_above_the_world()
    {
        RaylibTestSession.RequireDisplay();
        var window = Draw(RaylibBackend.Create(), "ui-window.png", Ui);
        // Screenshot rows run top down: the image covers rows 240-40-60 .. 240-40 and columns 20..120.
        Assert.Equal(new Color(0, 0, 255, 255), window[30, 150]);            // the image, over the world square
        Assert.Equal(new Color(255, 0, 0, 255), window[170, 120]);           // the world square beside it
        Assert.Equal(new Color(51, 51, 51, 255), window[300, 230]);          // nothing drawn there
        // The text rectangle spans canvas heights 170 to 220, which are rows 20 to 70, the box
        // searched here.
        Assert.True(window.CountInk(140, 20, 320, 70, new Colour(1, 1, 0), Background) > 150, "the UI text drew no ink");
        // No yellow may appear from row 75 down, so text placed upside down or at the wrong height
        // fails.
        Assert.Equal(0, window.CountInk(0, 75, 320, 240, new Colour(1, 1, 0), Background));
    }

    /// <summary>
    /// With alpha 128 of 255, red over green gives (128, 127, 0). Over the grey 51 it gives 128 +
    /// 25 = 153 for red and 25 for the other two channels.
    /// </summary>
    [Fact]
    public void A_material_of_the_line_shader_text_blends_vertex_colours_in_the_window_as_headless()
    {
        RaylibTestSession.RequireDisplay();
        var window = Draw(RaylibBackend.Create(), "line-window.png", VertexColours);
        var headless = Draw(HeadlessBackend.Create(), "line-headless.png", VertexColours);
        // Screenshot rows run top down. Half-transparent red over the green square, over the background, and opaque blue.
        foreach (var (x, y, r, g, b) in new[] { (130, 120, 128, 127, 0), (110, 120, 153, 25, 25), (200, 120, 0, 0, 255) })
        {
            Color a = window[x, y], h = headless[x, y];
            Assert.True(Math.Abs(a.R - r) <= 3 && Math.Abs(a.G - g) <= 3 && Math.Abs(a.B - b) <= 3, $"({x}, {y}): window {a}, expected ({r}, {g}, {b})");
            Assert.True(Math.Max(Math.Abs(a.R - h.R), Math.Max(Math.Abs(a.G - h.G), Math.Abs(a.B - h.B))) <= 3, $"({x}, {y}): window {a}, headless {h}");
        }
    }

    // Two quads of vertex colours, wound opposite ways, drawn with a material made from the line shader's text.
    private static void VertexColours(Engine engine)
    {
        Square(engine, "green", Vector3.Zero, new Colour(0, 1, 0), 4f, 0); // screen 120..200 x 80..160
        var obj = engine.Scene.CreateObject("colours");
        // The red quad covers columns 100 to 140, half over the green square and half over the
        // background; the blue one covers 180 to 220. The shader turns culling off, so both
        // windings must show.
        obj.AddComponent<MeshHolder>().Mesh = new Mesh
        {
            Positions = [new(-3, -1, 0), new(-1, -1, 0), new(-1, 1, 0), new(-3, 1, 0), new(1, -1, 0), new(3, -1, 0), new(3, 1, 0), new(1, 1, 0)],
            Colours = [.. Enumerable.Repeat(new Colour32(255, 0, 0, 128), 4), .. Enumerable.Repeat(new Colour32(0, 0, 255, 255), 4)],
            Indices = [0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6],
        };
        var drawer = obj.AddComponent<MeshDrawer>();
        drawer.Material = Material.FromShaderSource(
            "Shader \"Lines/Colored Blended\" {SubShader { Pass {  Blend SrcAlpha OneMinusSrcAlpha  ZWrite Off Cull Off Fog { Mode Off }  BindChannels { Bind \"vertex\", vertex Bind \"color\", color }} } }");
        // Draws the quads after the green square of order 0, which the blending over green depends
        // on.
        drawer.Order = 1;
    }

    private static void Ui(Engine engine)
    {
        Square(engine, "world", Vector3.Zero, new Colour(1, 0, 0), 6f, 0); // screen 100..220 x 60..180
        var canvas = engine.Scene.CreateObject("canvas").AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vector2(320, 240);
        UiRect Place(string name, Vector2 at, Vector2 size)
        {
            var rect = engine.Scene.CreateObject(name, canvas.Transform).AddComponent<UiRect>();
            // Zero anchors and pivot let Place take the lower left corner in canvas units, which
            // equal pixels at this reference resolution.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            (rect.AnchoredPosition, rect.Size) = (at, size);
            return rect;
        }
        var texture = new Texture(4, 4, "blue");
        texture.Fill(new Colour(0, 0, 1));
        Place("image", new Vector2(20, 40), new Vector2(100, 60)).Owner.AddComponent<UiImage>().Sprite = new Sprite(texture);
        var text = Place("text", new Vector2(140, 170), new Vector2(180, 50)).Owner.AddComponent<UiText>();
        text.Text = "更新 OK";
        text.FontSize = 28;
        text.Colour = new Colour(1, 1, 0);
        text.Alignment = UiTextAlignment.MiddleCentre;
    }

    /// <summary>
    /// Places four half-transparent squares at x -6, -2, 2 and 6, which are columns 40, 120, 200
    /// and 280. Each is 60 pixels wide, so 20 pixels of background separate neighbours and no blend
    /// affects another.
    /// </summary>
    private static void Blends(Engine engine)
    {
        var x = -6f;
        foreach (var blend in new[] { DrawBlend.Alpha, DrawBlend.Additive, DrawBlend.Multiply, DrawBlend.Opaque })
        {
            var s = Square(engine, "blend " + blend, new Vector3(x, 0, 0), new Colour(1, 0.5f, 0, 0.5f), 3f, 0);
            s.Material = new Material { Blend = blend };
            x += 4f;
        }
        var corner = engine.Scene.CreateObject("corner camera").AddComponent<SceneCamera>();
        // The viewport is given in fractions of the window: columns 256 to 320 and, measured from
        // the bottom, the top 48 rows.
        corner.Viewport = new Area(0.8f, 0.8f, 0.2f, 0.2f);
        corner.Background = new Colour(0, 0, 1);
        // A mask of 0 selects no layer, so this camera contributes only its blue background.
        corner.LayerMask = 0;
        // Draws after the main camera, whose background would otherwise cover the corner.
        corner.Order = 5;
    }

    /// <summary>
    /// The scene that Draw uses when no builder is given.
    /// </summary>
    private static void World(Engine engine)
    {
        Square(engine, "green", new Vector3(1, 0, 0), new Colour(0, 1, 0), 2f, 0);
        Square(engine, "red", new Vector3(0, 0, 0), new Colour(1, 0, 0), 2f, 2);

        // Nearest sampling keeps the four texels as flat blocks, so the probes can expect exact
        // colours.
        var texture = new Texture(2, 2) { Sampling = TextureSampling.Nearest };
        texture.WritePixel(0, 0, new Colour(0, 0, 1));
        texture.WritePixel(1, 0, new Colour(1, 1, 0));
        texture.WritePixel(0, 1, new Colour(1, 0, 1));
        texture.WritePixel(1, 1, Colour.White);
        var textured = engine.Scene.CreateObject("textured");
        textured.Transform.Position = new Vector3(-4, -2, 0);
        // With a zero pivot and one texel to a world unit, the sprite reaches from (-4, -2) to
        // (-2, 0).
        textured.AddComponent<SpriteDrawer>().Sprite = new Sprite(texture, pivot: Vector2.Zero, pixelsPerWorldUnit: 1f);

        var meshObject = engine.Scene.CreateObject("mesh");
        meshObject.Transform.Position = new Vector3(4, -4, 0);
        meshObject.AddComponent<MeshHolder>().Mesh = new Mesh { Positions = [new(0, 0, 0), new(3, 0, 0), new(0, 3, 0)], Indices = [0, 1, 2] };
        meshObject.AddComponent<MeshDrawer>().Material = new Material { Tint = new Colour(0, 1, 1) };

        var line = engine.Scene.CreateObject("line").AddComponent<LineDrawer>();
        // The camera sees x from -8 to 8, so the line crosses the full width.
        line.Points = [new(-8, -5, 0), new(8, -5, 0)];
        line.Width = 0.4f;
        line.StartColour = line.EndColour = new Colour(1, 0, 1);

        var text = engine.Scene.CreateObject("text");
        text.Transform.Position = new Vector3(5, 3.5f, 0);
        var t = text.AddComponent<WorldTextDrawer>();
        t.Text = "更新 OK";
        t.Colour = new Colour(1, 1, 0);
        t.EmHeight = 1.2f;
    }

    /// <summary>
    /// Makes a single-colour sprite of the given size in world units, centred on the position. Four
    /// texels at 4 / size pixels a unit give that size: for size 2 the scale is 2 and 4 / 2 = 2
    /// units. The drawer is returned so that a caller can set its material.
    /// </summary>
    private static SpriteDrawer Square(Engine engine, string name, Vector3 position, Colour colour, float size, int order)
    {
        var texture = new Texture(4, 4, name);
        texture.Fill(colour);
        var obj = engine.Scene.CreateObject(name);
        obj.Transform.Position = position;
        var drawer = obj.AddComponent<SpriteDrawer>();
        drawer.Sprite = new Sprite(texture, pixelsPerWorldUnit: 4f / size);
        drawer.Order = order;
        return drawer;
    }

    // 320x240 with an orthographic camera of 20 pixels a world unit centred on the origin.
    private Screenshot Draw(Backend backend, string name, Action<Engine>? build = null)
    {
        // A root named after the screenshot gives the window run and the headless run separate
        // folders.
        var root = Path.Combine(_folder, Path.GetFileNameWithoutExtension(name));
        var folders = new AppFolders(AppFolders.Normalise(root), AppFolders.Normalise(Path.Combine(root, "data")), AppFolders.Normalise(root));
        using var engine = new Engine(new EngineOptions { Folders = folders, Width = 320, Height = 240, FixedFrameTime = 0.02 }, backend);
        engine.Open();
        var camera = engine.Scene.CreateObject("camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        var c = camera.AddComponent<SceneCamera>();
        // Half a height of 6 units makes 12 units over 240 pixels, hence 20 pixels a unit.
        // Changing it moves the probed pixels.
        c.HalfHeight = 6f;
        c.Background = Background;
        (build ?? World)(engine);
        engine.RunFrame();
        engine.RunFrame();
        var path = Path.Combine(_folder, name);
        backend.Draw.SaveScreenshot(path);
        // The shot is decoded into its own pixel array, so it stays usable after the engine is
        // disposed here.
        return Screenshot.Load(path);
    }
}
