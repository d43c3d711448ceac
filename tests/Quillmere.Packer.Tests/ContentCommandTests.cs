/*
 * Drives the packer's content command from a source tree to a finished content folder, and reads
 * the results back through the engine's own package loader. Tests write files through
 * ContentSource, call Pack, then check the exit code, the output text and the folder. Exit code 0
 * means packed, 1 that the source or the output folder was refused, and 2 that the command line
 * was wrong. Failure cases also check that nothing was left behind or overwritten.
 */
using System.Numerics;
using System.Text;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Packer.Tests;

public sealed class ContentCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test and each theory row, so no files
    /// carry over between them.
    /// </summary>
    private readonly ContentSource _src = new();

    public void Dispose() => _src.Dispose();

    // ui's template refers to common (main and fallback) and to itself; fx's material refers to the fallback package.
    private void SampleSource()
    {
        _src.Png("packages/common/icons/star.png", 4, 4);
        // Selects a 2x2 part of the 4x4 image. The package test later reads back this pivot, the
        // 50 pixels per unit and the width of 2.
        _src.Write("packages/common/icons/star.png.sprite.json", "{ \"pivot\": [0, 0], \"pixelsPerUnit\": 50, \"rect\": [0, 0, 2, 2] }");
        // The folder is common_res, yet references say "common/fx/glow.png", without the suffix.
        // The packer has to work out that this asset lives in the fallback package.
        _src.Png("packages/common_res/fx/glow.png", 2, 2);
        _src.Write("packages/ui/panel.prefab", ContentSource.Template("Panel", "common/icons/star.png", "common/fx/glow.png", "ui/badge.png"));
        _src.Png("packages/ui/badge.png", 2, 2);
        // A bare "badge.png" is found beside the material, so it means ui/badge.png and adds no
        // dependency on another package.
        _src.Write("packages/ui/glow.mat.json", "{ \"blend\": \"additive\", \"mainTexture\": \"badge.png\" }");
        _src.Write("packages/ui/notes.txt", "hello");
        // An extension the packer does not take as an asset. It is reported as skipped and does
        // not fail the pack.
        _src.Write("packages/ui/readme.md", "not an asset");
        _src.Write("packages/fx/fire.mat.json", "{ \"tint\": [1, 0.5, 0], \"mainTexture\": \"common/fx/glow.png\" }");
        _src.Png("Resources/boot/logo.png", 3, 3);
        _src.Write("Resources/config.json", "{ \"a\": 1 }");
        _src.Write("lua/Main.lua", "print('main')");
        _src.Write("lua/Logic/Game.lua", "return 1");
        _src.Write("boot.scene.json", "{ \"objects\": [] }");
        // Sets the keyword under which scripts are stored; the package test needs the same one to
        // get the script text back.
        _src.Write("quillmere.json", "{ \"scriptKeyWord\": \"k3yw0rd\" }");
    }

    [Fact]
    public void A_source_packs_into_a_content_folder_whose_packages_the_engine_loads()
    {
        SampleSource();

        Assert.Equal(0, _src.Pack());

        Assert.Equal("", _src.StdErr);
        // The four are panel.prefab, badge.png, glow.mat.json and notes.txt; readme.md was
        // skipped.
        Assert.Contains("content: package ui: 4 assets", _src.StdOut);
        Assert.Contains("content: skipped '" + _src.In("packages/ui/readme.md") + "'", _src.StdOut);
        // Six packages are common, common_res, fx, ui, textureimage and the manifest package
        // StreamingAssets. Nine assets are four in ui, one each in common, common_res and fx, and
        // two scripts; the sprite description is not counted apart from its image. The eleven
        // files are listed just below.
        Assert.StartsWith("content: packed 6 packages, 9 assets, 11 files, ", _src.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        Assert.Equal(
            ["Resources/boot/logo.png", "Resources/config.json", "StreamingAssets", "boot.scene.json", "common.unity3d", "common_res.unity3d",
             "files.txt", "fx.unity3d", "quillmere.json", "textureimage.unity3d", "ui.unity3d"],
            Directory.GetFiles(_src.Out, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_src.Out, f).Replace('\\', '/')).Order(StringComparer.Ordinal));
        // Only the source and the output may remain, so a working folder left beside them would
        // fail here.
        Assert.Equal(["out", "src"], Directory.GetFileSystemEntries(_src.Root).Select(Path.GetFileName).Order());

        using (var ui = _src.Package("ui.unity3d"))
        {
            var template = ui.LoadAsset<ObjectTemplate>("Assets/Resources/ui/panel.prefab")!;
            Assert.Equal("Panel", template.Name);
            Assert.Equal(["common/icons/star.png", "common/fx/glow.png", "ui/badge.png"], template.AssetNames);
            // Same object, not just an equal one: the material shares the texture that the package
            // hands out under its own name.
            Assert.Same(ui.LoadAsset<Texture>("Assets/Resources/ui/badge.png"), ui.LoadAsset<Material>("Assets/Resources/ui/glow.mat.json")!.MainTexture);
            Assert.Equal("hello", ui.LoadAsset<TextAsset>("Assets/Resources/ui/notes.txt")!.Text);
        }
        using (var common = _src.Package("common.unity3d"))
        {
            var star = common.LoadAsset<Sprite>("Assets/Resources/common/icons/star.png")!;
            Assert.Equal((Vector2.Zero, 50f, 2f), (star.Pivot, star.PixelsPerWorldUnit, star.Pixels.Width));
        }
        // Fallback assets are stored under Assets/Resources1, with the package's name given as
        // common.
        using (var fallback = _src.Package("common_res.unity3d"))
            Assert.NotNull(fallback.LoadAsset<Sprite>("Assets/Resources1/common/fx/glow.png"));

        using (var scripts = _src.Package("textureimage.unity3d"))
        {
            var stored = scripts.LoadText("Assets/Lua/Main.lua.bytes")!.Bytes;
            // Running encodeLua over the stored bytes restores the text. The asset name passed in
            // is the one the script was loaded by.
            Assert.Equal("print('main')", Encoding.UTF8.GetString(LuaFileUtils.encodeLua("Assets/Lua/Main.lua.bytes", stored, "k3yw0rd")));
        }
        Assert.Equal(File.ReadAllBytes(_src.In("Resources/boot/logo.png")), File.ReadAllBytes(Path.Combine(_src.Out, "Resources/boot/logo.png")));
        Assert.Equal(File.ReadAllText(_src.In("boot.scene.json")), File.ReadAllText(Path.Combine(_src.Out, "boot.scene.json")));
    }

    [Fact]
    public void The_manifest_lists_every_package_with_its_direct_dependencies_from_the_references()
    {
        SampleSource();
        Assert.Equal(0, _src.Pack());

        using var package = _src.Package("StreamingAssets");
        var manifest = package.LoadAsset<AssetManifest>("AssetBundleManifest")!;
        Assert.Equal(["common", "common_res", "fx", "textureimage", "ui"], manifest.AllPackages);
        // common comes from star.png and common_res from glow.png. The template's third reference,
        // ui/badge.png, is in ui itself and so is not listed.
        Assert.Equal(["common", "common_res"], manifest.GetDirectDependencies("ui"));
        Assert.Equal(["common_res"], manifest.GetDirectDependencies("fx"));
        Assert.Empty(manifest.GetDirectDependencies("common"));
    }

    [Fact]
    public void The_manifest_name_is_an_option()
    {
        _src.Png("packages/ui/a.png");
        // A null output folder selects the default, _src.Out. The option renames the package file,
        // while the manifest asset inside keeps the name AssetBundleManifest.
        Assert.Equal(0, _src.Pack(null, "--manifest-name", "Data"));
        using var package = _src.Package("Data");
        // The source has no scripts, so no textureimage package appears.
        Assert.Equal(["ui"], package.LoadAsset<AssetManifest>("AssetBundleManifest")!.AllPackages);
        Assert.False(File.Exists(Path.Combine(_src.Out, "StreamingAssets")));
    }

    [Fact]
    public void Files_txt_lists_every_other_file_sorted_with_the_hosts_digest_and_its_size()
    {
        SampleSource();
        Assert.Equal(0, _src.Pack());

        var lines = File.ReadAllText(Path.Combine(_src.Out, "files.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Rebuilds the expected lines from the folder itself, as path|digest|size in ordinal path
        // order. files.txt leaves itself out, since it cannot hold its own digest.
        var expected = Directory.GetFiles(_src.Out, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_src.Out, f).Replace('\\', '/'))
            .Where(r => r != "files.txt")
            .Order(StringComparer.Ordinal)
            .Select(r => r + "|" + Util.md5file(Path.Combine(_src.Out, r)) + "|" + new FileInfo(Path.Combine(_src.Out, r)).Length);
        Assert.Equal(expected, lines);
        // One line with a known text guards against a mistake shared by the list and the check
        // above; the JSON text is 10 bytes long.
        Assert.Contains("Resources/config.json|" + Digests.Md5Hex("{ \"a\": 1 }") + "|10", lines);
    }

    [Fact]
    public void Packing_the_same_source_twice_gives_byte_identical_folders_and_a_repack_replaces_the_old_one()
    {
        SampleSource();
        var second = Path.Combine(_src.Root, "second");
        Assert.Equal(0, _src.Pack());
        // Changes the time but not the content of a source file, so a timestamp leaking into a
        // package would make the folders differ.
        File.SetLastWriteTimeUtc(_src.In("packages/ui/panel.prefab"), new DateTime(2011, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal(0, _src.Pack(second));

        var files = Directory.GetFiles(_src.Out, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_src.Out, f)).Order().ToArray();
        Assert.Equal(files, Directory.GetFiles(second, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(second, f)).Order());
        // The lists of names were compared first, so this loop cannot miss a file that exists in
        // only one folder.
        foreach (var file in files) Assert.Equal(File.ReadAllBytes(Path.Combine(_src.Out, file)), File.ReadAllBytes(Path.Combine(second, file)));

        File.Delete(_src.In("packages/ui/notes.txt"));
        Assert.Equal(0, _src.Pack());
        Assert.DoesNotContain("ui/notes.txt", File.ReadAllText(Path.Combine(_src.Out, "files.txt")));
    }

    /// <summary>
    /// Rows hold the file to write, its text and a part of the expected message. They are added to
    /// the small valid source that the test below builds, and some depend on it: ok.png is 4x4, so
    /// a rect 9 wide does not fit, and loop.prefab makes common refer to ui, which already refers
    /// to common. Where the reason is just "template '" or "skeleton '", the rest of the message is
    /// left open.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSources => new()
    {
        { "packages/ui/bad.png", "not a png", "is not a readable PNG or JPG image" },
        { "packages/ui/bad.prefab", "{ \"name\": ", "template '" },
        { "packages/ui/bad.prefab", "{ \"name\": \"P\", \"components\": [ { \"type\": \"UiImage\", \"fields\": { \"sprite\": { \"asset\": 3 } } } ] }", "template '" },
        { "packages/ui/bad.mat.json", "{ \"blend\": \"glowing\" }", "\"blend\" 'glowing' is not one of" },
        { "packages/ui/bad.mat.json", "[1, 2]", "it is not a JSON object" },
        { "packages/ui/bad.skel.json", "{ oops", "skeleton '" },
        { "packages/ui/hero.skel.json", "{ \"bones\": [ { \"name\": \"root\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"hand\" } ] }", "at slots[0].bone: bone 'hand' does not exist" },
        { "packages/ui/hero.skel.json", "{ \"bones\": [ { \"name\": \"root\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"root\", \"attachment\": \"a\" } ], \"skins\": [ { \"name\": \"default\", \"attachments\": { \"s\": { \"a\": { } } } } ] }", "needs atlas region 'a', but there is no atlas 'hero.atlas' beside it" },
        { "packages/ui/ok.png.sprite.json", "{ \"pixelsPerUnit\": -1 }", "\"pixelsPerUnit\" is not a positive number" },
        { "packages/ui/ok.png.sprite.json", "{ \"rect\": [0, 0, 9, 1] }", "does not fit the 4x4 image" },
        { "packages/ui/ok.png.sprite.json", "{ \"size\": 1 }", "unknown key \"size\"" },
        { "packages/ui/gone.png.sprite.json", "{}", "have no image beside them" },
        { "packages/ui/missing.prefab", ContentSource.Template("M", "shop/coin.png"), "refers to asset 'shop/coin.png', which is in no package" },
        { "packages/ui/missing.mat.json", "{ \"mainTexture\": \"nothing.png\" }", "refers to asset 'nothing.png', which is in no package" },
        { "packages/common/loop.prefab", ContentSource.Template("L", "ui/ok.png"), "cycle common -> ui -> common" },
        { "files.txt", "mine", "has the name of a file the packer writes" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void A_broken_source_fails_naming_the_file_and_the_reason_and_writes_nothing(string file, string text, string reason)
    {
        _src.Png("packages/ui/ok.png");
        // Makes ui depend on common, which is half of the cycle that the loop.prefab row closes.
        _src.Write("packages/ui/uses.prefab", ContentSource.Template("U", "common/c.png"));
        _src.Png("packages/common/c.png");
        var broken = _src.Write(file, text);

        Assert.Equal(1, _src.Pack());

        Assert.StartsWith("packer: ", _src.StdErr);
        // Write returns the full path of the file, so the message must name the file and not only
        // the package.
        Assert.Contains(broken, _src.StdErr);
        Assert.Contains(reason, _src.StdErr);
        // The source folder is alone in the root: neither an output folder nor a partly written
        // one was left.
        Assert.Equal([Path.GetFileName(_src.Source)], Directory.GetFileSystemEntries(_src.Root).Select(Path.GetFileName));
    }

    [Fact]
    public void A_skeleton_packs_with_its_atlas_and_page_and_loads_from_the_package_once_its_page_is_there()
    {
        _src.Write("packages/spine/hero.skel.json", "{ \"bones\": [ { \"name\": \"root\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"root\", \"attachment\": \"ok\" } ], \"skins\": [ { \"name\": \"default\", \"attachments\": { \"s\": { \"ok\": { \"width\": 4, \"height\": 4 } } } } ] }");
        var atlas = _src.Write("packages/spine/hero.atlas", "hero.png\nsize: 4, 4\nok\nbounds: 0, 0, 4, 4\n");
        Assert.Equal(1, _src.Pack());
        Assert.Contains("atlas '" + atlas + "' line 1: page image 'hero.png' is missing", _src.StdErr);

        _src.Png("packages/spine/hero.png");
        Assert.Equal(0, _src.Pack());
        using var package = AssetPackage.LoadFromFile(Path.Combine(_src.Out, "spine.unity3d"), new EngineLog())!;
        var data = package.LoadAsset<SkeletonDataAsset>("Assets/Resources/spine/hero.skel.json")!.GetSkeletonData();
        // Slot 0 is "s", the only slot. Finding its attachment shows that skeleton, atlas and page
        // were joined from the package alone.
        Assert.Equal("ok", data.DefaultSkin!.GetAttachment(0, "ok")!.Name);
    }

    [Fact]
    public void A_failed_pack_leaves_the_earlier_content_folder_as_it_was()
    {
        _src.Png("packages/ui/ok.png");
        Assert.Equal(0, _src.Pack());
        var list = File.ReadAllText(Path.Combine(_src.Out, "files.txt"));
        // Breaks the source only after a good pack, so there is an earlier folder to lose.
        _src.Write("packages/ui/bad.png", "broken");

        Assert.Equal(1, _src.Pack());

        Assert.Equal(list, File.ReadAllText(Path.Combine(_src.Out, "files.txt")));
        // The failed run must also clear away whatever it had begun to write beside the old
        // folder.
        Assert.Equal(["out", "src"], Directory.GetFileSystemEntries(_src.Root).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// The last two rows give both required options, so that the check of the manifest name or the
    /// unknown option is what fails.
    /// </summary>
    [Theory]
    [InlineData(new[] { "content", "--out", "x" }, 2, "packer: 'content' needs --source SRC")]
    [InlineData(new[] { "content", "--source", "x" }, 2, "packer: 'content' needs --out OUT")]
    [InlineData(new[] { "content", "--source", "x", "--out", "y", "--manifest-name", "a/b" }, 2, "is not a plain file name")]
    [InlineData(new[] { "content", "--source", "x", "--out", "y", "--zip", "1" }, 2, "unknown option '--zip' for 'content'")]
    public void A_bad_content_command_line_exits_with_the_usage_code(string[] args, int code, string message)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        // Calls the command line directly and without a source tree, since these errors must
        // appear before "x" is ever read.
        Assert.Equal(code, PackerCommandLine.Run(args, stdout, stderr));
        Assert.Contains(message, stderr.ToString());
        Assert.Contains("Quillmere.Packer content --source SRC --out OUT", stderr.ToString());
    }

    [Fact]
    public void An_output_folder_that_is_not_packed_content_is_refused_untouched()
    {
        _src.Png("packages/ui/ok.png");
        var precious = Path.Combine(_src.Out, "precious.txt");
        Directory.CreateDirectory(_src.Out);
        // A single foreign file is enough for the refusal. Packing replaces the output folder,
        // which would delete whatever the user keeps there.
        File.WriteAllText(precious, "keep");

        Assert.Equal(1, _src.Pack());

        Assert.Contains("is a folder that is neither empty nor packed content", _src.StdErr);
        Assert.Equal("keep", File.ReadAllText(precious));
    }
}
