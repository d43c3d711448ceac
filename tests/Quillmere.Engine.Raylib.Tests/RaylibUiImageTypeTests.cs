/*
 * Draws sliced, tiled and filled UI images once in the real window and once headless, and checks
 * the window shot against exact pixels and then against the headless shot. Draw runs an engine on
 * the given backend, lets Build fill the canvas and returns the decoded screenshot. Run measures
 * how many pixels of one colour follow each other, which gives the border widths. Positions in
 * Build count from the bottom while screenshot rows count from the top, so a canvas height y
 * appears at row 240 - y.
 */
using System.Numerics;
using Quillmere.Engine.Raylib;
using Raylib_cs;

namespace Quillmere.Engine.Raylib.Tests;

/// <summary>Sliced, tiled and filled UI images in the window, against the headless renderer.</summary>
public sealed class RaylibUiImageTypeTests : IDisposable
{
    /// <summary>
    /// 0.2 becomes byte 51, the grey that the test expects where nothing is drawn.
    /// </summary>
    private static readonly Colour Background = new(0.2f, 0.2f, 0.2f);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmere-raylib-image-types", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Guarded because the display check can end the test before anything is written.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The tiled image and the bar are covered only by the comparison with the headless shot; the
    /// exact probes look at the two frames and the radial fill.
    /// </summary>
    [Fact]
    public void Sliced_tiled_and_filled_images_draw_in_the_window_as_headless_with_sharp_borders()
    {
        RaylibTestSession.RequireDisplay();
        var window = Draw(RaylibBackend.Create(), "window.png");
        var headless = Draw(HeadlessBackend.Create(), "headless.png");

        // Screenshot rows run top down. Both sliced frames (a small and a large one) have 4-pixel red borders.
        var red = new Color(255, 0, 0, 255);
        // Row 29 crosses the small frame halfway up, away from its corners: canvas 190 to 230 is
        // rows 10 to 50.
        Assert.Equal(4, Run(window, 10, 29, 1, 0, red));       // small frame 10..50 × 190..230 (from the bottom): left border
        Assert.Equal(4, Run(window, 60, 59, 1, 0, red));       // large frame 60..200 × 130..230: left, right and top borders
        Assert.Equal(4, Run(window, 199, 59, -1, 0, red));
        Assert.Equal(4, Run(window, 130, 10, 0, 1, red));
        // The middle of the large frame must be pure green, so the border's red has not bled into
        // the stretched centre.
        Assert.Equal(new Color(0, 255, 0, 255), window[130, 59]);
        // The radial fill (a quarter from the top, clockwise) over 220..300 × 140..220: only the upper right quarter.
        Assert.NotEqual(new Color(51, 51, 51, 255), window[280, 39]);
        // The radial image covers rows 20 to 100 with its centre at (260, 60). These two probes
        // lie upper left and lower right of that centre, outside the filled quarter.
        Assert.Equal(new Color(51, 51, 51, 255), window[240, 39]);
        Assert.Equal(new Color(51, 51, 51, 255), window[280, 79]);

        // At most 119 of the 76,800 pixels may have a channel that is off by more than 8.
        var differing = 0;
        for (var y = 0; y < 240; y++)
        for (var x = 0; x < 320; x++)
        {
            Color a = window[x, y], b = headless[x, y];
            if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 8) differing++;
        }
        // The radial fill's slanted edge may round differently on the GPU.
        Assert.True(differing < 120, $"{differing} pixels differ between the window and the headless renderer");
    }

    /// <summary>
    /// Counts from the start pixel, itself included, in steps of (dx, dy) and returns 0 if that
    /// pixel already differs. Only a differing pixel ends the loop, so callers start where the run
    /// ends inside the shot.
    /// </summary>
    private static int Run(Screenshot shot, int x, int y, int dx, int dy, Color colour)
    {
        var n = 0;
        while (shot[x + n * dx, y + n * dy].Equals(colour)) n++;
        return n;
    }

    private static void Build(Engine engine)
    {
        var canvas = engine.Scene.CreateObject("canvas").AddComponent<UiCanvas>();
        // The reference resolution equals the window size, so canvas units are pixels.
        canvas.ReferenceResolution = new Vector2(320, 240);
        UiImage Place(string name, float x, float y, float w, float h)
        {
            var rect = engine.Scene.CreateObject(name, canvas.Transform).AddComponent<UiRect>();
            // Zero anchors and pivot make (x, y) the lower left corner of the image.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            (rect.AnchoredPosition, rect.Size) = (new Vector2(x, y), new Vector2(w, h));
            return rect.Owner.AddComponent<UiImage>();
        }
        var texture = new Texture(12, 12, "frame");
        // Only texels with both coordinates from 4 to 7 are green, which leaves a red rim 4 texels
        // wide that matches the sprite's border of 4.
        for (var y = 0; y < 12; y++)
        for (var x = 0; x < 12; x++)
            texture.WritePixel(x, y, x < 4 || y < 4 || x >= 8 || y >= 8 ? new Colour(1, 0, 0) : new Colour(0, 1, 0));
        var frame = new Sprite(texture, border: new Vector4(4, 4, 4, 4), name: "frame");
        // One sprite at two sizes shows that the rim keeps its 4 pixels while only the centre
        // grows.
        foreach (var (x, y, w, h) in new[] { (10f, 190f, 40f, 40f), (60f, 130f, 140f, 100f) })
        {
            var image = Place("sliced", x, y, w, h);
            image.Sprite = frame;
            image.Type = UiImageType.Sliced;
        }
        // The texture is a checker of four 4 by 4 blocks: (0, 0) and (7, 7) are blue, (7, 0) and
        // (0, 7) yellow. Nearest sampling keeps the block edges hard.
        var tiles = new Texture(8, 8, "tiles") { Sampling = TextureSampling.Nearest };
        for (var y = 0; y < 8; y++)
        for (var x = 0; x < 8; x++)
            tiles.WritePixel(x, y, (x < 4) == (y < 4) ? new Colour(0, 0, 1) : new Colour(1, 1, 0));
        // Neither 190 nor 50 is a multiple of 8, so whole copies of the texture do not fill the
        // area evenly.
        var tiled = Place("tiled", 10, 10, 190, 50);
        tiled.Sprite = new Sprite(tiles);
        tiled.Type = UiImageType.Tiled;
        var radial = Place("radial", 220, 140, 80, 80);
        radial.Colour = new Colour(0, 0.5f, 1);
        radial.Type = UiImageType.Filled;
        radial.FillMethod = UiFillMethod.Radial;
        // The test expects this origin to be the top and the default sweep to run clockwise, so an
        // amount of 0.25 fills the upper right quarter.
        radial.FillOrigin = 2;
        radial.FillAmount = 0.25f;
        var bar = Place("bar", 220, 20, 80, 16);
        bar.Colour = new Colour(1, 0.5f, 0);
        bar.Type = UiImageType.Filled;
        bar.FillAmount = 0.6f;
    }

    private Screenshot Draw(Backend backend, string name)
    {
        // The root is named after the screenshot, which keeps the two runs' folders apart.
        var root = Path.Combine(_folder, Path.GetFileNameWithoutExtension(name));
        var folders = new AppFolders(AppFolders.Normalise(root), AppFolders.Normalise(Path.Combine(root, "data")), AppFolders.Normalise(root));
        using var engine = new Engine(new EngineOptions { Folders = folders, Width = 320, Height = 240, FixedFrameTime = 0.02 }, backend);
        engine.Open();
        var camera = engine.Scene.CreateObject("camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<SceneCamera>().Background = Background;
        Build(engine);
        engine.RunFrame();
        engine.RunFrame();
        var path = Path.Combine(_folder, name);
        backend.Draw.SaveScreenshot(path);
        return Screenshot.Load(path);
    }
}
