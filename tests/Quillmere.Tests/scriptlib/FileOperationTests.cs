/*
 * Runs the script-facing file operations against a real data folder and checks the outcome with
 * plain .NET file calls. The constructor boots a host, binds the Lua global H to HalvornBehaviour,
 * and prepares a second folder with one known file beside the tests' data. Most tests create
 * files, run a Lua chunk through H and then look at the disk. That second folder is the target of
 * symbolic links and parent paths, so its untouched file shows that an operation stayed within
 * bounds.
 */
using System.Text;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Scriptlib;

/// <summary>The scripts' file operations on real files of the data folder.</summary>
public sealed class FileOperationTests : IDisposable
{
    private readonly HostFixture host = new();
    private readonly LuaState lua;
    private readonly string data;
    private readonly string outside;

    public FileOperationTests()
    {
        // The boot gets the smallest game scripts that still define the tables and functions named
        // here.
        lua = host.BootWithScripts(("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"), ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        lua.DoString("H = Quillmere.HalvornBehaviour");
        // The tests append names directly, as in data + "saves", so this path has to end with a
        // separator.
        data = Util.DataPath;
        Directory.CreateDirectory(data);
        // This folder lies under the host's root but not in the data folder, and keep.txt is the
        // witness the link and escape tests look at afterwards.
        outside = Path.Combine(host.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Takes the first result, so the chunk must return a value.
    /// </summary>
    private object? Run(string chunk) => lua.DoString(chunk)[0];

    [Fact]
    public void Text_is_written_as_UTF8_without_a_mark_and_a_script_string_of_any_bytes_is_written_unchanged()
    {
        // The folder has to exist first: the end of this test shows that CreateFile throws when
        // the parent is missing.
        Directory.CreateDirectory(data + "saves");
        // The second write must replace the first. The new text is 9 bytes in UTF-8 (3 + 3 + 1 +
        // 2), and the comparison is with the whole file, so leftovers or a leading mark would fail
        // it.
        lua.DoString("H.CreateFile('saves/a.txt', 'first') H.CreateFile('saves/a.txt', '得分 12')");
        Assert.Equal(Encoding.UTF8.GetBytes("得分 12"), File.ReadAllBytes(data + "saves/a.txt"));

        // Using all 256 byte values includes zero and sequences that are not valid UTF-8, so any
        // decoding to text on the way through Lua would alter the copy.
        var bytes = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(data + "all.bin", bytes);
        lua.DoString("H.CreateFile('copy.bin', H.ReadAllByte('all.bin'))");
        Assert.Equal(bytes, File.ReadAllBytes(data + "copy.bin"));

        // From C#, a string is encoded (é becomes C3 A9) while a byte array goes out as it is; FF
        // is not valid UTF-8, so it would not survive a text conversion.
        HalvornBehaviour.CreateFile("text.txt", "é");
        HalvornBehaviour.CreateFile("raw.bin", [0xff, 0x00]);
        Assert.Equal(new byte[] { 0xc3, 0xa9 }, File.ReadAllBytes(data + "text.txt"));
        Assert.Equal(new byte[] { 0xff, 0x00 }, File.ReadAllBytes(data + "raw.bin"));

        // A failed write must not leave the missing folders behind.
        Assert.Throws<LuaScriptException>(() => lua.DoString("H.CreateFile('no/such/folder.txt', 'x')"));
        Assert.False(Directory.Exists(data + "no"));
    }

    [Fact]
    public void Reads_and_checks_give_empty_nil_or_false_for_what_is_missing_and_folders_count_as_present()
    {
        Directory.CreateDirectory(data + "sub/inner");
        // One file starts with the UTF-8 mark and the other with the UTF-16 little-endian mark.
        // The expected strings contain neither, so the reader has to use the mark to pick the
        // encoding and then drop it.
        File.WriteAllBytes(data + "marked.txt", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("ok 好")]);
        File.WriteAllBytes(data + "wide.txt", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("wide 好")]);
        // Text reads give an empty string for a missing file and for a folder, while the byte read
        // gives nil, so scripts can only tell absence from an empty file through the latter.
        lua.DoString("""
            missing = H.ReadFile('missing.txt')
            missingBytes = H.ReadAllByte('missing.txt')
            folderText = H.ReadFile('sub')
            """);
        Assert.Equal("", lua.GetGlobal("missing"));
        Assert.Null(lua.GetGlobal("missingBytes"));
        Assert.Equal("", lua.GetGlobal("folderText"));
        Assert.Equal("ok 好", Run("return H.ReadFile('marked.txt')"));
        Assert.Equal("wide 好", Run("return H.ReadFile('wide.txt')"));
        foreach (var (name, present) in new[] { ("sub", true), ("sub/inner", true), ("sub/", true), ("marked.txt", true), ("missing.txt", false), ("sub/missing", false) })
            Assert.True(present == (bool)Run($"return H.CheckFile('{name}')")!, name);
        // For a missing file or a folder there is no request object at all, so a script must test
        // for nil before yielding on it.
        Assert.Null(Run("return H.ReadFileWWW('missing.txt')"));
        Assert.Null(Run("return H.ReadFileWWW('sub')"));
    }

    [Fact]
    public void ReadFileWWW_reads_the_file_through_the_data_folder_address()
    {
        // Zero and 255 are included because a C-style string or a text decoder would cut or change
        // them.
        File.WriteAllBytes(data + "level.bin", [1, 2, 3, 0, 255]);
        lua.DoString("""
            got = nil
            request = H.ReadFileWWW('level.bin')
            StartCoroutine(function() Yield(request) got = request.bytes end)
            """);
        // The read finishes on another thread, so it is waited for by the clock, not by a count of frames.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (lua.GetGlobal("got") == null && DateTime.UtcNow < until) host.Engine.RunFrame();
        // Comparing inside Lua brings back only a boolean, so the bytes need no conversion to a C#
        // value.
        Assert.Equal(true, Run("return got == string.char(1, 2, 3, 0, 255)"));
        Assert.Equal(Util.GetRelativePath() + "level.bin", Run("return request.url"));
        Assert.Null(Run("return request.error"));
    }

    [Fact]
    public void Deleting_removes_a_file_or_a_whole_folder_and_never_follows_a_link_out_of_it()
    {
        Directory.CreateDirectory(data + "tree/a/b");
        File.WriteAllText(data + "tree/top.txt", "1");
        File.WriteAllText(data + "tree/a/b/deep.txt", "2");
        File.WriteAllText(data + "single.txt", "3");
        // Both links sit inside the tree that is deleted next. A recursive delete that walked
        // through the folder link would take keep.txt with it.
        Directory.CreateSymbolicLink(data + "tree/a/out", outside);
        File.CreateSymbolicLink(data + "tree/keep-link.txt", Path.Combine(outside, "keep.txt"));

        // The last name does not exist, so this line also requires that deleting a missing file
        // raises no error.
        lua.DoString("H.DeleteFile('single.txt') H.DeleteFile('tree') H.DeleteFile('never.txt')");
        Assert.False(File.Exists(data + "single.txt"));
        Assert.False(Directory.Exists(data + "tree"));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "keep.txt")));

        // DeleteFolder takes its path as it is.
        var elsewhere = Path.Combine(host.Root, "elsewhere");
        Directory.CreateDirectory(Path.Combine(elsewhere, "x"));
        File.WriteAllText(Path.Combine(elsewhere, "x", "f.txt"), "4");
        lua.SetGlobal("elsewhere", elsewhere);
        // The second call finds the folder already gone and must pass without an error.
        lua.DoString("H.DeleteFolder(elsewhere) H.DeleteFolder(elsewhere)");
        Assert.False(Directory.Exists(elsewhere));

        // A folder that is itself a link goes as a link; what it leads to stays.
        var link = Path.Combine(host.Root, "link");
        Directory.CreateSymbolicLink(link, outside);
        lua.SetGlobal("link", link);
        lua.DoString("H.DeleteFolder(link)");
        Assert.False(Directory.Exists(link));
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
    }

    [Theory]
    [InlineData("H.CreateFile('../escape.txt', 'x')")]
    [InlineData("H.CreateFile('sub/../../escape.txt', 'x')")]
    [InlineData("H.CreateFile('out/escape.txt', 'x')")]
    [InlineData("H.CreateFile('out-file.txt', 'x')")]
    [InlineData("H.DeleteFile('../outside')")]
    [InlineData("H.DeleteFile('out/keep.txt')")]
    [InlineData("return H.ReadFile('../outside/keep.txt')")]
    [InlineData("return H.ReadAllByte('out/keep.txt')")]
    [InlineData("return H.CheckFile('../outside')")]
    public void A_name_that_leads_out_of_the_data_folder_is_refused_and_touches_nothing(string chunk)
    {
        // These links exist for every case, so names such as out/escape.txt look local and can
        // only be refused by resolving the link. By contrast, sub/../../escape.txt leads out by
        // its text alone, since sub/.. cancels and leaves ../escape.txt.
        Directory.CreateSymbolicLink(data + "out", outside);
        File.CreateSymbolicLink(data + "out-file.txt", Path.Combine(outside, "keep.txt"));
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString(chunk));
        Assert.Contains("out of the data folder", e.Message);
        // Exactly one file left means nothing was created or deleted there; the next check covers
        // a write through out-file.txt, which would change the content but not the listing.
        Assert.Equal(["keep.txt"], Directory.GetFiles(outside).Select(Path.GetFileName));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        Assert.False(File.Exists(Path.Combine(host.Root, "escape.txt")));
    }

    [Fact]
    public void Links_that_stay_inside_the_data_folder_are_followed()
    {
        Directory.CreateDirectory(data + "real");
        // The refusal depends on where a link leads, not on its being a link: alias resolves to
        // real, which is still in the data folder.
        Directory.CreateSymbolicLink(data + "alias", data + "real");
        lua.DoString("H.CreateFile('alias/x.txt', 'inside')");
        Assert.Equal("inside", File.ReadAllText(data + "real/x.txt"));
        Assert.Equal("inside", Run("return H.ReadFile('alias/x.txt')"));
    }
}
