/*
 * Draws a small two-bone figure in a real window and checks that an animation and a skin change
 * alter just the expected pixels. The skeleton, its atlas and the page texture are all made in
 * memory, then one SkeletonDrawer is photographed at rest, waving and with the blue skin. The
 * steps build on each other: the blue picture keeps the waving pose of the one before. Single
 * pixels show where the arm is, and Differing counts how much of the picture changed.
 */
using System.Numerics;
using Quillmere.Engine.Raylib;
using Raylib_cs;

namespace Quillmere.Engine.Raylib.Tests;

public sealed class RaylibSkeletonTests : IDisposable
{
    /// <summary>
    /// 0.2 of 255 is 51, the grey the test expects where nothing is drawn.
    /// </summary>
    private static readonly Colour Background = new(0.2f, 0.2f, 0.2f);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmere-raylib-skeleton", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    // A red body square with a green arm to its right; "wave" turns the arm up; skin "blue" shows a blue arm.
    private const string Hero = """
        {
         "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "y": 40 }, { "name": "arm", "parent": "body", "x": 40 } ],
         "slots": [ { "name": "body", "bone": "body", "attachment": "torso" }, { "name": "arm", "bone": "arm", "attachment": "hand" } ],
         "skins": [
          { "name": "default", "attachments": { "body": { "torso": { "path": "red", "width": 40, "height": 40 } }, "arm": { "hand": { "path": "green", "x": 20, "width": 40, "height": 20 } } } },
          { "name": "blue", "attachments": { "arm": { "hand": { "path": "blue", "x": 20, "width": 40, "height": 20 } } } }
         ],
         "animations": { "wave": { "bones": { "arm": { "rotate": [ { "value": 90 } ] } } } }
        }
        """;

    /// <summary>
    /// The blue region is stored turned: its 16x32 bounds cover 32x16 texels on the page, just
    /// below green. Read without the turn it would run past the page's 32 rows.
    /// </summary>
    private const string Atlas = "hero.png\nsize: 64, 32\nfilter: Nearest, Nearest\nred\nbounds: 0, 0, 32, 32\ngreen\nbounds: 32, 0, 32, 16\nblue\nbounds: 32, 16, 16, 32\nrotate: 90\n";

    [Fact]
    public void One_skeleton_in_two_poses_and_after_a_skin_change_shows_the_differences_in_the_window()
    {
        RaylibTestSession.RequireDisplay();
        var folders = new AppFolders(AppFolders.Normalise(_folder), AppFolders.Normalise(Path.Combine(_folder, "data")), AppFolders.Normalise(_folder));
        var backend = RaylibBackend.Create();
        using var engine = new Engine(new EngineOptions { Folders = folders, Width = 320, Height = 240, FixedFrameTime = 0.02 }, backend);
        engine.Open();
        var camera = engine.Scene.CreateObject("camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        var c = camera.AddComponent<SceneCamera>();
        c.HalfHeight = 6f; // 20 pixels a world unit
        c.Background = Background;

        var page = new Texture(64, 32, "hero.png");
        // Texture rows count up from the bottom while atlas rows count down from the top, so y >=
        // 16 fills the upper half, where the atlas places green.
        for (var y = 0; y < 32; y++)
        for (var x = 0; x < 64; x++)
            page.WritePixel(x, y, x < 32 ? new Colour(1, 0, 0) : y >= 16 ? new Colour(0, 1, 0) : new Colour(0, 0, 1));
        var asset = SkeletonDataAsset.FromText("spine/hero.skel.json", Hero, "spine/hero.atlas", Atlas, new Dictionary<string, Texture?> { ["hero.png"] = page });
        var hero = engine.Scene.CreateObject("hero").AddComponent<SkeletonDrawer>();
        hero.Scale = 0.05f; // one skeleton unit a pixel
        hero.DataAsset = asset;
        // Comes after the data asset is set, since the skeleton used further down is made from it.
        hero.Initialise(true);

        Screenshot Shot(string name)
        {
            engine.RunFrame();
            engine.RunFrame();
            var path = Path.Combine(_folder, name);
            backend.Draw.SaveScreenshot(path);
            return Screenshot.Load(path);
        }

        var rest = Shot("rest.png");
        // The animation has a single key, so the arm holds 90 degrees at whatever time the frames
        // reach.
        hero.AnimationName = "wave";
        var waving = Shot("wave.png");
        // The blue skin has an attachment for the arm only; the body goes on showing its red torso
        // from the default skin.
        hero.Skeleton!.SetSkin("blue");
        var blue = Shot("blue.png");

        // Screenshot rows run top down from the origin's row 120: the body covers columns 140..180, rows 60..100.
        Color red = new(255, 0, 0, 255), green = new(0, 255, 0, 255), bluePixel = new(0, 0, 255, 255), none = new(51, 51, 51, 255);
        Assert.Equal((red, green, none), (rest[160, 80], rest[220, 80], rest[200, 50]));          // arm to the right
        // The arm hangs 20 units out from its bone at (200, 80). Turned by 90 degrees it covers
        // columns 190 to 210 and rows 40 to 80, so (200, 50) is now green.
        Assert.Equal((red, none, green), (waving[160, 80], waving[220, 80], waving[200, 50]));    // arm turned up
        Assert.Equal((red, none, bluePixel), (blue[160, 80], blue[220, 80], blue[200, 50]));      // same pose, blue arm
        // The two arm places overlap in 10x10 pixels that stay green, so 700 change on each side:
        // 1400, the lowest value allowed.
        Assert.InRange(Differing(rest, waving), 1400, 1700);  // the arm's 800 pixels left one place and came to another
        Assert.InRange(Differing(waving, blue), 700, 900);    // only the arm's colour changed
        // Two frames later the count of pixels that differ from the rest pose must be the same, so
        // pose and skin have held.
        Assert.Equal(0, Differing(rest, Shot("blue-again.png")) - Differing(rest, blue));
    }

    /// <summary>
    /// Counts the pixels that differ between two pictures of the engine's 320x240 window; both must
    /// be at least that large.
    /// </summary>
    private static int Differing(Screenshot a, Screenshot b)
    {
        var n = 0;
        for (var y = 0; y < 240; y++)
        for (var x = 0; x < 320; x++)
        {
            Color p = a[x, y], q = b[x, y];
            // Goes by the largest difference of the three colour channels and ignores steps up to
            // 8, so slight rounding does not count as a change.
            if (Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 8) n++;
        }
        return n;
    }
}
