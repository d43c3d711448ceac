/*
 * Checks that unloading unused assets frees the GPU texture of a destroyed sprite and forgets the
 * glyphs of a destroyed text, while a sprite and a text still in the scene keep drawing. Package
 * writes two coloured sprites into an asset package, Show puts one in the scene, and
 * ShowThenDestroy draws the second sprite and a large text before dropping both. The order
 * matters: the dropped objects must be drawn once, destroyed, and released by a further frame
 * before the unload, and the texture count is taken just before it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Quillmere.Engine.Raylib;
using Raylib_cs;

namespace Quillmere.Engine.Raylib.Tests;

public sealed class RaylibUnusedAssetsTests : IDisposable
{
    private static readonly Colour Background = new(0.2f, 0.2f, 0.2f);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmere-raylib-unused", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The camera gives column 160 + 20x and row 120 - 20y, so the shown sprite at x -3 lands on
    /// (100, 120), the dropped one at x 3 on (220, 120) and the text on (220, 60).
    /// </summary>
    [Fact]
    public void Unloading_unused_assets_frees_the_GPU_textures_of_what_was_dropped_while_a_shown_sprite_and_text_still_draw()
    {
        RaylibTestSession.RequireDisplay();
        var backend = RaylibBackend.Create();
        var folders = new AppFolders(AppFolders.Normalise(_folder), AppFolders.Normalise(Path.Combine(_folder, "data")), AppFolders.Normalise(_folder));
        using var engine = new Engine(new EngineOptions { Folders = folders, Width = 320, Height = 240, FixedFrameTime = 0.02 }, backend);
        engine.Open();
        var camera = engine.Scene.CreateObject("camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        var c = camera.AddComponent<SceneCamera>();
        c.HalfHeight = 6f; // 20 pixels a world unit
        c.Background = Background;
        var package = Package();
        Show(engine, "shown", package.LoadAsset<Sprite>("assets/resources/ui/shown.png")!, new Vector3(-3, 0, 0));
        var text = engine.Scene.CreateObject("text");
        text.Transform.Position = new Vector3(3, 3, 0);
        var t = text.AddComponent<WorldTextDrawer>();
        t.Text = "更";
        t.Colour = new Colour(1, 1, 0);
        // Only a weak reference comes back, so the test can ask whether the texture was collected
        // without keeping it alive.
        var gone = ShowThenDestroy(engine, package);
        engine.RunFrame(); // runs the destructions
        var gpu = (RaylibTextures)backend.Draw.Textures;
        // Read after the destructions have run, so the difference measured below comes from the
        // unload alone.
        var before = gpu.Count;

        var report = engine.UnloadUnusedAssets();

        // The test starts no garbage collection itself and relies on one having run by the time
        // the unload returns.
        Assert.False(gone.IsAlive, "the dropped sprite's texture is still alive");
        Assert.Equal(1, report.DeviceTextures);
        Assert.Equal(before - 1, gpu.Count);
        // The four characters of the destroyed text appear nowhere else in the scene, so at least
        // their four glyphs must go.
        Assert.True(report.Glyphs >= 4, $"only {report.Glyphs} glyphs were forgotten");
        // The shown objects have to be drawn again after the unload, or the screenshot would say
        // nothing about whether they survived it.
        engine.RunFrame();
        var path = Path.Combine(_folder, "after.png");
        backend.Draw.SaveScreenshot(path);
        var shot = Screenshot.Load(path);
        // Screenshot rows run top down.
        Assert.Equal(new Color(0, 255, 0, 255), shot[100, 120]);
        // The dropped sprite stood here, so the grey background must show.
        Assert.Equal(new Color(51, 51, 51, 255), shot[220, 120]);
        Assert.True(shot.CountInk(190, 40, 250, 80, new Colour(1, 1, 0), Background) > 40, "the shown text drew no ink after its atlas was packed afresh");
        Assert.Equal(before - 1, gpu.Count); // the atlas, packed afresh, replaced its GPU texture rather than adding one
    }

    // Out of line, so no local of the test keeps the dropped sprite or the big text alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference ShowThenDestroy(Engine engine, AssetPackage package)
    {
        var sprite = package.LoadAsset<Sprite>("assets/resources/ui/gone.png")!;
        var dropped = Show(engine, "gone", sprite, new Vector3(3, 0, 0));
        var big = engine.Scene.CreateObject("big");
        big.Transform.Position = new Vector3(0, -3, 0);
        var text = big.AddComponent<WorldTextDrawer>();
        text.Text = "甲乙丙丁";
        text.PixelSize = 120f;
        // Drawing once uploads the sprite's texture and brings the large glyphs into use; without
        // this frame there would be nothing on the GPU to free.
        engine.RunFrame();
        // Destroy only requests the removal, which the caller's next frame carries out.
        engine.Scene.Destroy(dropped);
        engine.Scene.Destroy(big);
        return new WeakReference(sprite.Texture);
    }

    /// <summary>
    /// Returns the object so that a caller can destroy it later; for the sprite that stays, the
    /// result is ignored.
    /// </summary>
    private static SceneObject Show(Engine engine, string name, Sprite sprite, Vector3 at)
    {
        var obj = engine.Scene.CreateObject(name);
        obj.Transform.Position = at;
        obj.AddComponent<SpriteDrawer>().Sprite = sprite;
        return obj;
    }

    // Two 40-pixel squares, 8 pixels across on screen at the default 100 pixels to a world unit.
    private AssetPackage Package()
    {
        Directory.CreateDirectory(_folder);
        var writer = new AssetPackageWriter("ui");
        // The tuple lists green before red, so "shown" is pure green and "gone" pure red.
        foreach (var (name, g, r) in new[] { ("shown", (byte)255, (byte)0), ("gone", (byte)0, (byte)255) })
        {
            var rgba = new byte[40 * 40 * 4];
            // Four bytes a pixel in the order red, green, blue, alpha, with blue at 0 and full
            // opacity.
            for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, 0, 255);
            var png = Path.Combine(_folder, name + ".png");
            PngWriter.Write(png, rgba, 40, 40);
            // The test loads these sprites by the lower-case form of this path.
            writer.AddSprite("Assets/Resources/ui/" + name + ".png", File.ReadAllBytes(png));
        }
        var path = Path.Combine(_folder, "ui.unity3d");
        writer.WriteToFile(path);
        return AssetPackage.LoadFromFile(path, new EngineLog())!;
    }
}
