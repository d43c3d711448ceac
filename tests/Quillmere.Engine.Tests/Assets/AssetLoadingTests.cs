/*
 * Checks how a package turns stored bytes into engine objects, and what it reports when it cannot.
 * Packages come from a sample file, from a writer filling a memory stream, or from a handmade
 * index where the writer would refuse the data. Loading does not throw on bad content: it gives
 * null and logs, with a warning for a wrong request and an error for broken data. The constructor
 * subscribes _lines to the log before a package is opened, so tests can count exact messages as
 * well as results.
 */
using System.Numerics;
using System.Text;

namespace Quillmere.Engine.Tests.Assets;

public sealed class AssetLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own folder
    /// and parallel runs do not collide.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qm-loading-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new();
    private readonly List<LogEntry> _lines = [];

    public AssetLoadingTests()
    {
        Directory.CreateDirectory(_root);
        _log.Subscribe(e => _lines.Add(e));
    }

    public void Dispose()
    {
        // A file still held open must not turn a passing test into a failure, so an IOException
        // during cleanup is dropped; other exceptions still surface.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private string[] Lines(LogLevel level) => _lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();

    /// <summary>
    /// Writes the sample file again on each call and hands ownership to the caller, who must
    /// dispose or unload the package.
    /// </summary>
    private AssetPackage Every() => AssetPackage.LoadFromFile(AssetSamples.WriteEveryKind(_root), _log)!;

    [Fact]
    public void Every_kind_loads_as_its_engine_object()
    {
        using var package = Every();

        var texture = package.LoadAsset<Texture>("ui/icon.PNG")!;
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Equal(new Colour(1, 0, 0), texture.ReadPixel(0, 0));
        // (3, 1) is the last column and row of the 4 by 2 image, so the two reads together catch a
        // flipped or mirrored decode.
        Assert.Equal(new Colour(0, 0, 1), texture.ReadPixel(3, 1));

        var hero = package.LoadAsset<Sprite>("UI/Hero.png")!;
        Assert.Equal(("Hero", new Area(1, 0, 2, 2), new Vector2(0.25f, 0f), 2f), (hero.Name, hero.Pixels, hero.Pivot, hero.PixelsPerWorldUnit));

        var full = package.LoadAsset<Sprite>("UI/Icon.png")!;
        // Icon is stored as a plain texture, yet it can be asked for as a sprite: the result wraps
        // the same texture, covers the whole image, has a centred pivot and uses 100 pixels per
        // unit.
        Assert.Same(texture, full.Texture);
        Assert.Equal((new Area(0, 0, 4, 2), new Vector2(0.5f, 0.5f), 100f), (full.Pixels, full.Pivot, full.PixelsPerWorldUnit));

        Assert.Equal("Update", package.LoadAsset<ObjectTemplate>("UI/Update.prefab")!.Name);

        var material = package.LoadAsset<Material>("UI/Glow.mat.json")!;
        Assert.Equal(("Glow", new Colour(1, 0.5f, 0.25f), DrawBlend.Additive, "Sprites/Glow", "void main() {}"),
            (material.Name, material.Tint, material.Blend, material.ShaderName, material.ShaderSource));
        Assert.Same(texture, material.MainTexture);

        var click = package.LoadAsset<AudioClip>("Sound/Click.wav")!;
        Assert.Equal(("Click", AudioFormat.Wav, 2, 8000, 0.5), (click.Name, click.Format, click.Channels, click.SampleRate, click.LengthSeconds));
        // Half a second at 8000 Hz is 4000 sample frames of 4 bytes each (two 16-bit channels),
        // after a 44 byte WAV header: 16044 bytes, so Data keeps the whole file and not just the
        // samples.
        Assert.Equal(44 + 4000 * 4, click.Data.Length);
        var theme = package.LoadAsset<AudioClip>("Sound/Theme.ogg")!;
        // An Ogg clip loads without its rate or length being known: 0 and null mean unknown here,
        // so callers must not divide by SampleRate.
        Assert.Equal((AudioFormat.Ogg, 0, null), (theme.Format, theme.SampleRate, theme.LengthSeconds));

        var skeleton = package.LoadAsset<SkeletonDataAsset>("Spine/Hero.json")!;
        Assert.Equal(("Hero", AssetSamples.Skeleton), (skeleton.Name, skeleton.Json));

        Assert.Equal("a=1", package.LoadAsset<TextAsset>("Data/Table.txt")!.Text);
        Assert.Equal(["ui", "common", "battle", "fx"], package.LoadAsset<AssetManifest>("Manifest")!.AllPackages);
        // Asking for object accepts whatever kind is stored, so the index decides the resulting
        // type.
        Assert.IsType<AudioClip>(package.LoadAsset("sound/click.wav", typeof(object)));
        Assert.Empty(_lines);
    }

    [Fact]
    public void An_asset_loaded_twice_is_the_same_object_and_a_sprite_asked_as_a_texture_is_its_image()
    {
        using var package = Every();
        // The second load uses the upper-case path, so this also fails if the cache of loaded
        // objects is keyed by the spelling the caller used.
        foreach (var (path, type) in new[] { ("UI/Icon.png", typeof(Texture)), ("UI/Hero.png", typeof(Sprite)), ("UI/Update.prefab", typeof(ObjectTemplate)), ("UI/Glow.mat.json", typeof(Material)), ("Sound/Click.wav", typeof(AudioClip)), ("Spine/Hero.json", typeof(SkeletonDataAsset)), ("Data/Table.txt", typeof(TextAsset)) })
            Assert.Same(package.LoadAsset(path, type), package.LoadAsset(path.ToUpperInvariant(), type));
        // Sprite and texture requests for one path must share a decoded image; otherwise the same
        // pixels would be held twice.
        Assert.Same(package.LoadAsset<Sprite>("UI/Hero.png")!.Texture, package.LoadAsset<Texture>("UI/Hero.png"));
        Assert.Same(package.LoadText("Data/Table.txt"), package.LoadAsset<TextAsset>("data/table.txt"));
    }

    [Theory]
    [InlineData("UI/Update.prefab", typeof(Texture), "is a template, which cannot be loaded as a Texture")]
    [InlineData("UI/Icon.png", typeof(AudioClip), "is a texture, which cannot be loaded as an AudioClip")]
    [InlineData("Data/Table.txt", typeof(Material), "is a text, which cannot be loaded as a Material")]
    [InlineData("UI/Missing.png", typeof(Texture), "has no asset 'UI/Missing.png'")]
    [InlineData("UI/Icon.png", typeof(string), "cannot be loaded as a String")]
    public void A_wrong_kind_or_a_missing_path_is_null_with_a_warning_naming_package_and_path(string path, Type wanted, string reason)
    {
        using var package = Every();
        Assert.Null(package.LoadAsset(path, wanted));
        // One request gives exactly one warning and no error, because the package itself is intact
        // and only the request was wrong.
        var warning = Assert.Single(Lines(LogLevel.Warning));
        Assert.Contains("package '" + package.Source + "'", warning);
        Assert.Contains(path, warning, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(reason, warning);
        Assert.Empty(Lines(LogLevel.Error));
    }

    /// <summary>
    /// Each row is path, kind, content, requested type and a fragment of the expected reason. The
    /// same path appears with different content because every row gets its own package. Rows whose
    /// reason is only the file name pin that the asset is named, not the parser's wording.
    /// </summary>
    public static TheoryData<string, string, byte[], Type, string> BrokenAssets => new()
    {
        { "Bad.png", AssetKinds.Texture, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3], typeof(Texture), "not a readable PNG or JPG" },
        { "Bad.png", AssetKinds.Texture, [1, 2, 3], typeof(Sprite), "not a readable PNG or JPG" },
        { "Bad.prefab", AssetKinds.Template, Encoding.UTF8.GetBytes("{ \"name\": "), typeof(ObjectTemplate), "Bad.prefab" },
        { "Bad.mat.json", AssetKinds.Material, Encoding.UTF8.GetBytes("[1, 2]"), typeof(Material), "not a JSON object" },
        { "Bad.mat.json", AssetKinds.Material, Encoding.UTF8.GetBytes("{ \"blend\": \"shiny\" }"), typeof(Material), "\"blend\" 'shiny'" },
        { "Bad.mat.json", AssetKinds.Material, Encoding.UTF8.GetBytes("{ \"tint\": [1] }"), typeof(Material), "\"tint\"" },
        { "Bad.wav", AssetKinds.Audio, Encoding.UTF8.GetBytes("RIFF....WAVE"), typeof(AudioClip), "no valid 'fmt ' chunk" },
        { "Bad.flac", AssetKinds.Audio, [1, 2], typeof(AudioClip), "no audio extension" },
        { "Bad.json", AssetKinds.Skeleton, Encoding.UTF8.GetBytes("{ bones"), typeof(SkeletonDataAsset), "Bad.json" },
        { "Bad", AssetKinds.Manifest, Encoding.UTF8.GetBytes("{ \"format\": 1 }"), typeof(AssetManifest), "no \"packages\" list" },
        // Escapes of half a surrogate pair, found by the fuzz bench: JSON allows them, .NET text cannot hold them.
        { "Half", AssetKinds.Manifest, Encoding.UTF8.GetBytes("{ \"format\": 1, \"packages\": [ { \"name\": \"ui\\uD800\" } ] }"), typeof(AssetManifest), "not valid Unicode" },
        { "Half.mat.json", AssetKinds.Material, Encoding.UTF8.GetBytes("{ \"shaderName\": \"a\\uDE00\" }"), typeof(Material), "not valid Unicode" },
        { "Half.mat.json", AssetKinds.Material, Encoding.UTF8.GetBytes("{ \"\\uD800\": 1, \"blend\": \"additive\" }"), typeof(Material), "not valid Unicode" },
        { "Half.prefab", AssetKinds.Template, Encoding.UTF8.GetBytes("{ \"name\": \"\\uD800\" }"), typeof(ObjectTemplate), "not valid Unicode" },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void Broken_bytes_are_null_with_an_error_naming_package_path_and_reason(string path, string kind, byte[] data, Type wanted, string reason)
    {
        var writer = new AssetPackageWriter("broken");
        // Add takes the bytes without parsing them, so the package opens normally and the damage
        // only shows when the asset is loaded.
        writer.Add(path, kind, data);
        using var memory = new MemoryStream();
        writer.WriteTo(memory);
        using var package = AssetPackage.LoadFromMemory(memory.ToArray(), "broken.pkg", _log)!;

        Assert.Null(package.LoadAsset(path, wanted));

        var error = Assert.Single(Lines(LogLevel.Error));
        Assert.StartsWith("ASSETS: package 'broken.pkg': asset '" + path + "' cannot be loaded as ", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_sprite_rectangle_outside_its_image_is_an_error_and_a_material_with_a_missing_texture_warns()
    {
        var png = AssetSamples.Png(_root);
        var writer = new AssetPackageWriter("p");
        // Starting at column 2 with a width of 8, the rectangle needs an image at least 10 pixels
        // wide. The writer and the index accept it; the misfit is found only when the image is
        // loaded.
        writer.AddSprite("Wide.png", png, new SpriteSettings(Rect: new Area(2, 0, 8, 2)));
        writer.Add("Lost.mat.json", AssetKinds.Material, Encoding.UTF8.GetBytes("{ \"mainTexture\": \"Nowhere.png\" }"));
        using var memory = new MemoryStream();
        writer.WriteTo(memory);
        using var package = AssetPackage.LoadFromMemory(memory.ToArray(), "p", _log)!;

        Assert.Null(package.LoadAsset<Sprite>("Wide.png"));
        Assert.Contains("sprite settings do not fit the image", Assert.Single(Lines(LogLevel.Error)));
        // A missing texture does not cost the caller the material: it loads with a null
        // MainTexture and the log gets a warning instead of an error.
        var lost = package.LoadAsset<Material>("Lost.mat.json")!;
        Assert.Equal(("Lost", null), (lost.Name, lost.MainTexture));
        Assert.Contains("names main texture 'Nowhere.png'", Assert.Single(Lines(LogLevel.Warning)));
    }

    [Theory]
    [InlineData("\"pivot\":[0.5]", "\"pivot\" is not a list of two numbers")]
    [InlineData("\"pixelsPerUnit\":0", "pixels per unit is not a positive number")]
    [InlineData("\"rect\":[0,0,-1,2]", "the rectangle is not")]
    public void An_index_with_bad_sprite_settings_is_refused(string keys, string reason)
    {
        // The index is written by hand because AddSprite throws on bad settings, as the last line
        // shows, so the writer could not produce this package.
        var index = PackageFiles.Index("{\"path\":\"a.png\",\"kind\":\"sprite\",\"name\":\"a.png\"," + keys + "}");
        // One bad sprite entry refuses the whole package. The content "x" is no image, but the
        // logged reason concerns the index, which is checked first.
        Assert.Null(AssetPackage.LoadFromMemory(PackageFiles.Handmade(index, ("a.png", "x")), "handmade", _log));
        Assert.Contains(reason, Assert.Single(Lines(LogLevel.Error)));
        Assert.Throws<ArgumentException>(() => new AssetPackageWriter("p").AddSprite("a.png", [1], new SpriteSettings(PixelsPerUnit: -1)));
    }

    [Fact]
    public void Load_all_gives_the_assets_of_a_type_in_index_order()
    {
        using var package = Every();
        Assert.Equal(["Click", "Theme"], package.LoadAllAssets<AudioClip>().Select(c => c.Name));
        // Icon is listed although its kind is texture, since LoadAllAssets<Sprite> also takes
        // images that can be wrapped as sprites. Order follows the lower-case paths: ui/hero.png,
        // then ui/icon.png.
        Assert.Equal(["Hero", "Icon"], package.LoadAllAssets<Sprite>().Select(s => s.Name));
        // An asset that failed to load would make the counts differ, so this also proves that each
        // sample asset is loadable.
        Assert.Equal(package.AssetPaths.Count, package.LoadAllAssets(typeof(object)).Count);
        Assert.Empty(_lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_forgets_loaded_objects_and_with_true_releases_device_copies_and_texts(bool destroy)
    {
        // There is no using here, because unloading is the step under test and happens explicitly
        // below.
        var package = Every();
        var texture = package.LoadAsset<Texture>("UI/Icon.png")!;
        var text = package.LoadAsset<TextAsset>("Data/Table.txt")!;
        var device = new HeadlessTextures();
        // Asking for the handle creates the device copy, which raises device.Count to 1. Without
        // this call the count would be 0 in both cases and the check below would prove nothing.
        texture.DeviceHandle(device);

        package.Unload(destroy);

        Assert.Equal(destroy ? 0 : 1, device.Count);
        Assert.Equal(destroy, text.IsUnloaded);
        // Width stays readable in both modes: destroying releases the device copy but leaves the
        // texture object usable for its size.
        Assert.Equal(4, texture.Width);
        Assert.Null(package.LoadAsset<Texture>("UI/Icon.png"));
        Assert.Empty(package.LoadAllAssets(typeof(object)));
        // The two warnings come from the LoadAsset and LoadAllAssets calls just above; each use
        // after unloading reports itself.
        Assert.Equal(2, Lines(LogLevel.Warning).Count(w => w.Contains("is unloaded", StringComparison.Ordinal)));

        // Source still holds the file path after unloading. The new package starts with its own
        // cache, so it must build a new texture and not hand back the old one.
        var again = AssetPackage.LoadFromFile(package.Source, _log)!;
        Assert.NotSame(texture, again.LoadAsset<Texture>("UI/Icon.png"));
        again.Dispose();
    }
}
