/*
 * Exercises how the script loader turns a module name into bytes. A name is tried against the
 * ordered search templates and, in bundle mode or when no loose file exists, looked up in a
 * registered package, whose entry is unscrambled with its own asset path as part of the key.
 * Lookups are checked through the returned text and the log lines, which show the asset name that
 * was tried. Constructing a loader also sets the static Instance, so the class joins the shared
 * collection to keep loader tests from running at the same time.
 */
using System.Text;
using Quillmere.Engine;

namespace Quillmere.Lua.Tests.Loader;

[Collection(LoaderFiles.Collection)]
public sealed class LuaFileUtilsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so no folder or log line carries
    /// over from one case to the next.
    /// </summary>
    private readonly LoaderFiles _files = new();

    public void Dispose() => _files.Dispose();

    [Fact]
    public void Adding_a_listed_template_again_is_false_and_leaves_the_list_as_it_was()
    {
        using var loader = new LuaFileUtils(_files.Context());
        Assert.True(loader.AddSearchPath("/b/?.lua", front: false));
        Assert.True(loader.AddSearchPath("/a/?.lua", front: true));
        Assert.True(loader.AddSearchPath("/c/?.lua", front: false));

        // A duplicate is refused before its position is considered: "/b/?.lua" stays second
        // although front is true.
        Assert.False(loader.AddSearchPath("/b/?.lua", front: true));
        Assert.False(loader.AddSearchPath("/c/?.lua", front: false));

        Assert.Equal(["/a/?.lua", "/b/?.lua", "/c/?.lua"], loader.SearchPaths);
    }

    [Theory]
    [InlineData("Logic/Game")]
    [InlineData("Logic/Game.lua")]
    public void FindFile_with_or_without_the_extension_looks_up_the_same_templates_and_the_first_existing_wins(string name)
    {
        // No file is written under "first", so the search must pass over that template, and
        // "third" holds a competing file that must lose to the earlier one.
        var second = _files.Write("second/Logic/Game.lua", "second");
        _files.Write("third/Logic/Game.lua", "third");
        using var loader = new LuaFileUtils(_files.Context());
        loader.AddSearchPath(_files.Root + "/first/?.lua", false);
        loader.AddSearchPath(_files.Root + "/second/?.lua", false);
        loader.AddSearchPath(_files.Root + "/third/?.lua", false);

        Assert.Equal(second, loader.FindFile(name));
        Assert.Null(loader.FindFile("Logic/Missing"));
        // An empty name comes back as an empty string, whereas a name that matches no file gives
        // null.
        Assert.Equal("", loader.FindFile(""));
    }

    [Theory]
    [InlineData("/abs/Main", "/abs/Main.lua")]
    [InlineData("/abs/Main.lua", "/abs/Main.lua")]
    public void A_rooted_name_is_returned_with_the_extension_without_looking(string name, string expected)
    {
        // No template is added and no file is created, so the result can come from the name alone.
        using var loader = new LuaFileUtils(_files.Context());
        Assert.Equal(expected, loader.FindFile(name));
    }

    [Fact]
    public void FindFileError_lists_every_template_and_for_bundle_mode_the_package_of_the_folder()
    {
        using var loader = new LuaFileUtils(_files.Context());
        loader.AddSearchPath("/x/lua/?.lua", false);
        loader.AddSearchPath("/y/?/init.lua", false);

        Assert.Equal("/abs/Main.lua", loader.FindFileError("/abs/Main.lua"));
        // The extension is dropped before the name replaces the question mark, wherever that
        // stands in the template. Otherwise the first entry would end in "c.lua.lua".
        Assert.Equal("\n\tno file '/x/lua/a/b/c.lua'\n\tno file '/y/a/b/c/init.lua'", loader.FindFileError("a/b/c.lua"));

        loader.beZip = true;
        // Bundle mode adds a last line whose package name is built from the folder part: "a/b/c"
        // gives lua_a_b.unity3d, and "Main", which has no folder, gives lua.unity3d.
        Assert.Equal("\n\tno file '/x/lua/a/b/c.lua'\n\tno file '/y/a/b/c/init.lua'\n\tno file 'a/b/c' in lua_a_b.unity3d", loader.FindFileError("a/b/c"));
        Assert.Equal("\n\tno file '/x/lua/Main.lua'\n\tno file '/y/Main/init.lua'\n\tno file 'Main' in lua.unity3d", loader.FindFileError("Main.lua"));
    }

    [Fact]
    public void Loose_files_are_read_raw_when_bundle_mode_is_off_and_the_package_is_used_when_on()
    {
        _files.Write("lua/Logic/Game.lua", "loose");
        using var loader = new LuaFileUtils(_files.Context(PlatformKind.Desktop));
        loader.AddSearchPath(_files.Root + "/lua/?.lua", false);
        loader.AddSearchBundle("textureimage", _files.Package(("Assets/Lua/Logic/Game.lua.bytes", "packed")));

        // The loose file holds plain text, so unscrambling it would garble "loose". Both sources
        // offer the same module with different text, which shows which one was read.
        Assert.Equal("loose", Encoding.UTF8.GetString(loader.ReadFile("Logic/Game")!));
        Assert.Contains("fileName  Logic/Game", _files.Messages);

        loader.beZip = true;
        Assert.Equal("packed", Encoding.UTF8.GetString(loader.ReadFile("Logic/Game")!));
        Assert.Contains("loadFile Assets/Lua/Logic/Game.lua.bytes", _files.Messages);
    }

    [Fact]
    public void A_script_missing_as_a_loose_file_is_read_from_the_package_and_one_missing_everywhere_is_null()
    {
        using var loader = new LuaFileUtils(_files.Context(PlatformKind.Ios));
        loader.AddSearchPath(_files.Root + "/lua/?.lua", false);
        // With neither a loose file nor a package the read gives null instead of throwing. Adding
        // the package is the only change before the next read.
        Assert.Null(loader.ReadFile("Main"));

        loader.AddSearchBundle("textureimage", _files.Package(("Assets/Lua/Main.lua.bytes", "from package")));
        Assert.Equal("from package", Encoding.UTF8.GetString(loader.ReadFile("Main")!));
        Assert.Null(loader.ReadFile("Other"));
    }

    /// <summary>
    /// On Android the pointer size alone decides: 8 gives ".64.bytes", 4 gives ".bytes" and another
    /// size, here 2, gives no suffix. In the other rows ".64.bytes" needs editor, Windows and
    /// 8-byte pointers together, as the iOS row with all three shows.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android, false, false, 4, ".bytes")]
    [InlineData(PlatformKind.Android, false, false, 8, ".64.bytes")]
    [InlineData(PlatformKind.Android, false, false, 2, "")]
    [InlineData(PlatformKind.Desktop, true, true, 8, ".64.bytes")]
    [InlineData(PlatformKind.Desktop, true, true, 4, ".bytes")]
    [InlineData(PlatformKind.Desktop, true, false, 8, ".bytes")]
    [InlineData(PlatformKind.Desktop, false, true, 8, ".bytes")]
    [InlineData(PlatformKind.Ios, true, true, 8, ".64.bytes")]
    [InlineData(PlatformKind.Ios, false, false, 8, ".bytes")]
    public void The_packaged_name_ends_by_platform_and_pointer_width(PlatformKind platform, bool editor, bool windows, int pointerSize, string suffix)
    {
        using var loader = new LuaFileUtils(_files.Context(platform, editor, windows, pointerSize));
        // Each script is scrambled with its full asset path, suffix included, so readable text
        // below proves that the loader used the same complete name for its key.
        loader.AddSearchBundle("textureimage", _files.Package(("Assets/Lua/Logic/Game.lua" + suffix, "game"), ("Assets/Lua/Main.lua" + suffix, "main")));

        Assert.Equal("game", Encoding.UTF8.GetString(loader.ReadZipFileHalvorn("Logic/Game")!));
        Assert.Equal("main", Encoding.UTF8.GetString(loader.ReadZipFileHalvorn("Main.lua")!));
        Assert.Contains("loadFile Assets/Lua/Logic/Game.lua" + suffix, _files.Messages);
        Assert.Contains("loadFile Assets/Lua/Main.lua" + suffix, _files.Messages);
        Assert.DoesNotContain(_files.Messages, m => m.Contains(".lua.lua", StringComparison.Ordinal));
    }

    [Fact]
    public void On_64_bit_android_a_package_of_bytes_assets_loads_through_the_fallback_with_the_bytes_name_as_key()
    {
        using var loader = new LuaFileUtils(_files.Context(PlatformKind.Android, pointerSize: 8));
        // Only the ".bytes" asset exists, while this context asks for ".64.bytes" first. The
        // fallback must also switch the name used for the key, or the bytes would be found but
        // unscrambled into garbage.
        loader.AddSearchBundle("textureimage", _files.Package(("Assets/Lua/Logic/Game.lua.bytes", "return 'game'")));

        Assert.Equal("return 'game'", Encoding.UTF8.GetString(loader.ReadZipFileHalvorn("Logic/Game")!));
        // The whole log is compared, so the failed first lookup must be logged before the
        // fallback, and an extra message from construction or registration would break the test.
        Assert.Equal(
            ["loadFile Assets/Lua/Logic/Game.lua.64.bytes", "[LuaFileUtils] .64.bytes 未命中，改用 .bytes（并同步 fileName 供 encodeLua 算 key）: Assets/Lua/Logic/Game.lua.bytes"],
            _files.Messages);
    }

    [Fact]
    public void Without_the_script_package_a_packaged_read_is_null()
    {
        using var loader = new LuaFileUtils(_files.Context());
        // The package does contain the script, but packaged reads go by the name given at
        // registration, and "other" is not the one they look for.
        loader.AddSearchBundle("other", _files.Package(("Assets/Lua/Main.lua.bytes", "x")));
        Assert.Null(loader.ReadZipFileHalvorn("Main"));
    }

    [Fact]
    public void The_last_constructed_loader_is_the_instance_until_disposed_and_dispose_unloads_its_packages()
    {
        var first = new LuaFileUtils(_files.Context());
        var second = new LuaFileUtils(_files.Context(keyWord: "abcdefg"));
        Assert.Same(second, LuaFileUtils.Instance);
        var package = _files.Package(("Assets/Lua/Main.lua.bytes", "x"));
        second.AddSearchBundle("textureimage", package);
        second.AddSearchPath("/x/?.lua", false);

        // Disposing a loader that is no longer the current one must leave Instance alone. Only the
        // disposal of second, the current one, clears it.
        first.Dispose();
        Assert.Same(second, LuaFileUtils.Instance);
        second.Dispose();

        Assert.Null(LuaFileUtils.Instance);
        // A registered package belongs to the loader, which unloads it on disposal. The
        // collections can still be read afterwards, but are empty.
        Assert.False(package.IsLoaded);
        Assert.Empty(second.SearchPaths);
        Assert.Empty(second.Packages);
    }

    [Fact]
    public void Replacing_a_package_unloads_the_old_one()
    {
        using var loader = new LuaFileUtils(_files.Context());
        var old = _files.Package(("Assets/Lua/Main.lua.bytes", "old"));
        var replacement = _files.Package(("Assets/Lua/Main.lua.bytes", "new"));
        loader.AddSearchBundle("textureimage", old);
        // Registering under a name already in use hands ownership to the new package and unloads
        // the previous one at once, so callers must not go on using it.
        loader.AddSearchBundle("textureimage", replacement);
        Assert.False(old.IsLoaded);
        Assert.Same(replacement, loader.Packages["textureimage"]);
        Assert.Equal("new", Encoding.UTF8.GetString(loader.ReadZipFileHalvorn("Main")!));
    }
}
