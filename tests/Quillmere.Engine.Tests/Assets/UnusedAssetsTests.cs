/*
 * Checks what UnloadUnusedAssets frees and what it must keep, for sprites with their textures and
 * for glyphs in the text atlas. Each test shows things, destroys some of them, runs a frame so
 * that the destruction takes effect, unloads, and then draws again to prove that the kept things
 * still work. Weak references show whether an object was really collected, so objects meant to die
 * are created in methods that are not inlined. The sprite test runs against a package and a
 * resources folder through the same pair of delegates.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Quillmere.Engine.Tests.Drawing;

namespace Quillmere.Engine.Tests.Assets;

/// <summary>Unloading unused assets on a headless engine: what the scene or a variable holds stays, the rest is freed.</summary>
public sealed class UnusedAssetsTests : IDisposable
{
    private static readonly Colour Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1);

    private readonly DrawingScene _scene = new();
    private readonly string _content;

    public UnusedAssetsTests()
    {
        _content = Path.Combine(_scene.Test.Root, "content");
        Directory.CreateDirectory(_content);
    }

    public void Dispose() => _scene.Dispose();

    public static TheoryData<string> Stores => ["package", "resources folder"];

    [Theory]
    [MemberData(nameof(Stores))]
    public void Assets_nothing_references_are_freed_with_their_device_copies_and_load_again(string store)
    {
        var (load, loadedCount) = OpenStore(store);
        var device = (HeadlessTextures)_scene.Device.Textures;
        // The held sprite has no drawer left, only this local. The local is read again after the
        // unload, which keeps it reachable until then, while the others come back as weak
        // references.
        var (held, gone, made) = ShowThenDestroyAllButOne(load);
        _scene.Frame(); // runs the destructions
        Assert.Equal(6, loadedCount()); // three sprites and their textures
        // Taken after the destructions and before the unload, so the later difference is due to
        // the unload alone.
        var deviceCopies = device.Count;

        var report = _scene.Engine.UnloadUnusedAssets();

        Assert.False(gone.Sprite.IsAlive, "the sprite no drawer shows any more is still alive");
        Assert.False(gone.Texture.IsAlive, "its texture is still alive");
        Assert.False(made.IsAlive, "the texture made by code is still alive");
        // The shown and held sprites with a texture each make 4. The texture made by code never
        // belonged to the store, so it does not count here.
        Assert.Equal(4, loadedCount());
        // One is the texture of the "gone" sprite, the other the texture made by code.
        Assert.Equal(2, report.DeviceTextures);
        Assert.Equal(deviceCopies - 2, device.Count);

        // The shown sprite still draws, the held one is still the one loads share, the freed one is read again.
        Assert.Same(held, load("held"));
        // The freed sprite is loaded into a new drawer at the place of the destroyed one, so red
        // at x = 3 below proves that its texture was read and uploaded again.
        _scene.Add<SpriteDrawer>("again", new Vector3(3, 0, 0)).Sprite = load("gone");
        Assert.Equal(6, loadedCount());
        _scene.Frame();
        Assert.Equal(DrawingScene.Bytes(Green), _scene.At(-3, 0));
        Assert.Equal(DrawingScene.Bytes(Red), _scene.At(3, 0));
    }

    [Fact]
    public void Glyphs_no_text_lays_out_are_forgotten_and_the_atlas_shrinks_while_a_shown_text_still_draws()
    {
        var shown = _scene.Add<WorldTextDrawer>("shown", new Vector3(-3, 3, 0));
        shown.Text = "更";
        shown.Colour = Red;
        ShowBigTextThenDestroy("甲乙丙丁戊己庚辛");
        _scene.Frame();
        var atlas = _scene.Engine.Drawing.Glyphs!;
        // One glyph of the shown text plus eight of the big one.
        Assert.Equal(9, atlas.Glyphs.Count);
        Assert.True(atlas.Texture.Width * atlas.Texture.Height > 256 * 256, "the big glyphs did not grow the atlas");
        var generation = atlas.Generation;

        var report = _scene.Engine.UnloadUnusedAssets();

        Assert.Equal(8, report.Glyphs);
        // Only the shown glyph is left, and the atlas is back to 256 by 256.
        Assert.Equal((1, 1), (atlas.Glyphs.Count, atlas.Count));
        Assert.Equal((256, 256), (atlas.Texture.Width, atlas.Texture.Height));
        Assert.NotEqual(generation, atlas.Generation);
        _scene.Frame();
        var p = _scene.Camera.ProjectToScreen(new Vector3(-3, 3, 0));
        // At 20 screen pixels to a world unit, this area is a square of two units centred on the
        // text.
        Assert.True(_scene.CountNonBackground(new Area(p.X - 20, p.Y - 20, 40, 40), inside: true) > 40, "the shown text lost its ink");
        Assert.Equal(1, atlas.Glyphs.Count); // laid out again from the kept glyph, not rasterised anew
    }

    // Loads by name ("held" and so on) from a package or a resources folder holding three one-colour images.
    private (Func<string, Sprite> Load, Func<int> LoadedCount) OpenStore(string store)
    {
        (string Name, Colour Colour)[] images = [("shown", Green), ("held", Blue), ("gone", Red)];
        if (store == "package")
        {
            var writer = new AssetPackageWriter("ui");
            foreach (var (name, colour) in images) writer.AddSprite("Assets/Resources/ui/" + name + ".png", Png(colour));
            var path = Path.Combine(_content, "ui.unity3d");
            writer.WriteToFile(path);
            var package = AssetPackage.LoadFromFile(path, _scene.Engine.Log)!;
            // The package is asked by full path in lower case with the extension, the folder store
            // below by bare name. The returned delegates also keep the store itself alive during
            // the test.
            return (name => package.LoadAsset<Sprite>("assets/resources/ui/" + name + ".png")!, () => package.LoadedCount);
        }
        foreach (var (name, colour) in images) File.WriteAllBytes(Path.Combine(_content, name + ".png"), Png(colour));
        var resources = new BuiltInResources(_content, _scene.Engine.Log);
        return (name => resources.Load<Sprite>(name)!, () => resources.LoadedCount);
    }

    // Out of line, so no local of the test method keeps what it drops alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private (Sprite Held, (WeakReference Sprite, WeakReference Texture) Gone, WeakReference Made) ShowThenDestroyAllButOne(Func<string, Sprite> load)
    {
        // This object is not destroyed, so its drawer is what keeps the sprite and texture in use.
        Show("shown", load("shown"), -3f);
        var held = load("held");
        var heldObject = Show("held", held, 0f);
        var gone = load("gone");
        var goneObject = Show("gone", gone, 3f);
        var made = new Texture(4, 4, "made");
        made.Fill(Red);
        // Four pixels at 4 per world unit make a sprite one unit wide, placed below the others so
        // that it covers none of them.
        var madeObject = Show("made", new Sprite(made, pixelsPerWorldUnit: 4f), 0f, y: -3f);
        // Everything is drawn once before the destruction, so that the textures have device copies
        // to free.
        _scene.Frame();
        Assert.Equal(DrawingScene.Bytes(Red), _scene.At(3, 0));
        foreach (var obj in new[] { heldObject, goneObject, madeObject }) _scene.Engine.Scene.Destroy(obj);
        return (held, (new WeakReference(gone), new WeakReference(gone.Texture)), new WeakReference(made));
    }

    /// <summary>
    /// Kept out of line for the same reason: no local of the test may hold the big drawer.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ShowBigTextThenDestroy(string text)
    {
        var big = _scene.Add<WorldTextDrawer>("big", new Vector3(0, -2, 0));
        big.Text = text;
        // Eight glyphs at this size do not fit in 256 by 256, which forces the atlas to grow.
        big.PixelSize = 120f;
        // The text must be laid out while its drawer exists, otherwise its glyphs would never
        // enter the atlas.
        _scene.Frame();
        _scene.Engine.Scene.Destroy(big.Owner);
    }

    private SceneObject Show(string name, Sprite sprite, float x, float y = 0f)
    {
        var drawer = _scene.Add<SpriteDrawer>(name, new Vector3(x, y, 0));
        drawer.Sprite = sprite;
        return drawer.Owner;
    }

    // 40 pixels at the default 100 to a world unit: 8 pixels across on screen.
    private byte[] Png(Colour colour)
    {
        var rgba = new byte[40 * 40 * 4];
        var c = DrawingScene.Bytes(colour);
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
        // Each call overwrites the same file, which works because the bytes are read back before
        // the next call.
        var file = Path.Combine(_scene.Test.Root, "image.png");
        PngWriter.Write(file, rgba, 40, 40);
        return File.ReadAllBytes(file);
    }
}
