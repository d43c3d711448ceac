/*
 * Checks how BuiltInResources turns a path without extension and a wanted type into an asset from
 * a folder on disk. The constructor fills a temporary Resources folder with one or more files per
 * kind, places a secret file beside it and a link that leads out to it, and collects log entries
 * in a list. Each test then loads paths and reads that list, because the log is what tells a
 * missing file, a wrong kind and a forbidden path apart when all of them return null.
 */
using System.Text;

namespace Quillmere.Engine.Tests.Assets;

public sealed class BuiltInResourcesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qm-resources-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new();
    private readonly List<LogEntry> _lines = [];
    private readonly BuiltInResources _resources;

    public BuiltInResourcesTests()
    {
        var folder = Path.Combine(_root, "Resources");
        Put(folder, "update/update.prefab", AssetSamples.Template);
        // The Png helper writes a scratch file into the root before this Put runs, so the root
        // must already exist. The Put above has created it.
        Put(folder, "UI/Icon.png", AssetSamples.Png(_root));
        Put(folder, "UI/Icon.txt", "icon notes");
        Put(folder, "UI/Glow.mat.json", AssetSamples.Material);
        Put(folder, "Data/config.json", "{ \"a\": 1 }");
        Put(folder, "Data/Table.lua.bytes", "return 1");
        Put(folder, "Data/Broken.png", "not an image");
        Put(folder, "Spine/Hero.skel.json", AssetSamples.Skeleton);
        Put(folder, "Sound/Click.wav", AssetSamples.Wav(1, 22050, 22050));
        // The link points at the parent of the resources folder, so Outside/secret would reach
        // secret.txt if links were followed.
        Directory.CreateSymbolicLink(Path.Combine(folder, "Outside"), _root);
        Put(_root, "secret.txt", "outside");
        // Subscribed before the store is built, so entries logged by its constructor would be
        // collected too.
        _log.Subscribe(e => _lines.Add(e));
        _resources = new BuiltInResources(folder, _log);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static void Put(string folder, string relative, string text) => Put(folder, relative, Encoding.UTF8.GetBytes(text));

    private static void Put(string folder, string relative, byte[] data)
    {
        var file = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
    }

    /// <summary>
    /// The wanted type picks among files that share a path: UI/Icon gives Icon.png for a Texture or
    /// Sprite and Icon.txt for a TextAsset. Case need not match, as ui/icon shows. A texture is
    /// named by its relative path with extension, a template by the "name" in its JSON
    /// (update.prefab gives "Update"), and Table.lua.bytes loses only its last extension.
    /// </summary>
    [Theory]
    [InlineData("update/update", typeof(ObjectTemplate), "Update")]
    [InlineData("UI/Icon", typeof(Texture), "UI/Icon.png")]
    [InlineData("ui/icon", typeof(Sprite), "Icon")]
    [InlineData("UI/Icon", typeof(TextAsset), "Icon")]
    [InlineData("UI/Glow", typeof(Material), "Glow")]
    [InlineData("Data/config", typeof(TextAsset), "config")]
    [InlineData("Data/Table.lua", typeof(TextAsset), "Table.lua")]
    [InlineData("Spine/Hero", typeof(SkeletonDataAsset), "Hero")]
    [InlineData("Sound/Click", typeof(AudioClip), "Click")]
    [InlineData("Sound/Click", typeof(object), "Click")]
    public void A_path_without_extension_finds_the_file_of_the_kind_asked(string path, Type wanted, string name)
    {
        var loaded = _resources.Load(path, wanted);
        Assert.IsType(wanted == typeof(object) ? typeof(AudioClip) : wanted, loaded);
        var actual = loaded switch
        {
            ObjectTemplate t => t.Name, Texture t => t.Name, Sprite s => s.Name, TextAsset a => a.Name, Material m => m.Name,
            SkeletonDataAsset k => k.Name, AudioClip c => c.Name, _ => "",
        };
        Assert.Equal(name, actual);
        // A repeated load must return the same object, not an equal copy.
        Assert.Same(loaded, _resources.Load(path, wanted));
        Assert.Empty(_lines);
    }

    [Fact]
    public void A_material_texture_and_a_wav_length_come_from_the_folder()
    {
        var material = _resources.Load<Material>("UI/Glow")!;
        // The material's JSON says only "Icon.png", which is found next to the material and shares
        // the instance that a direct load gives.
        Assert.Same(_resources.Load<Texture>("UI/Icon"), material.MainTexture);
        // The file holds 22050 frames at 22050 per second, which is 1.0 second.
        Assert.Equal(1.0, _resources.Load<AudioClip>("Sound/Click")!.LengthSeconds);
    }

    [Fact]
    public void Missing_is_quiet_a_wrong_kind_warns_and_broken_bytes_are_an_error()
    {
        Assert.Null(_resources.Load<Texture>("UI/Nothing"));
        Assert.Null(_resources.Load<Texture>("Nowhere/Icon"));
        Assert.Empty(_lines);

        // UI/Icon exists as an image and a text, so unlike a missing path this logs a warning.
        Assert.Null(_resources.Load<AudioClip>("UI/Icon"));
        Assert.Contains("none of which loads as an AudioClip", Assert.Single(_lines).Message);

        Assert.Null(_resources.Load<Texture>("Data/Broken"));
        // The earlier warning is still in the list, so the newest entry is taken from the end.
        var error = _lines[^1];
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("asset 'Data/Broken.png' cannot be loaded as a Texture: ", error.Message);
        Assert.Contains("resources folder '" + _resources.Folder + "'", error.Message);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("UI/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("UI\\Icon")]
    [InlineData("C:/secret")]
    [InlineData("")]
    public void A_path_leaving_the_folder_is_null_with_a_warning(string path)
    {
        Assert.Null(_resources.Load<TextAsset>(path));
        Assert.Contains("is not allowed", Assert.Single(_lines).Message);
        Assert.Equal(LogLevel.Warning, _lines[0].Level);
    }

    [Fact]
    public void A_link_to_outside_the_folder_is_not_followed()
    {
        Assert.Null(_resources.Load<TextAsset>("Outside/secret"));
        // Lookup ignores case, so the link is tried in its exact spelling and in lower case.
        Assert.Null(_resources.Load<TextAsset>("outside/secret"));
    }
}
