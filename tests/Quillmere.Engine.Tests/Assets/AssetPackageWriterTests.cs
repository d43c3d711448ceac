/*
 * Checks the bytes and names that AssetPackageWriter puts into a package, and the paths and kinds
 * it refuses. The format tests write the shared sample assets and compare whole files or reopen
 * the result as a plain zip, so the layout is checked without the engine's own reader. The refusal
 * tests look at both the message and Count, since a refused asset must leave the writer as it was.
 * Files go to a temporary folder that the constructor makes and Dispose deletes.
 */
using System.IO.Compression;
using System.Text;

namespace Quillmere.Engine.Tests.Assets;

public sealed class AssetPackageWriterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder
    /// and parallel runs cannot meet.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qm-writer-" + Guid.NewGuid().ToString("N"));

    public AssetPackageWriterTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_same_assets_in_any_order_give_byte_identical_files_and_leave_no_temporary_file()
    {
        var first = Path.Combine(_root, "one.unity3d");
        var second = Path.Combine(_root, "two.unity3d");
        Write(PackageFiles.Sample, first);
        Write(PackageFiles.Sample.Reverse(), second);
        Write(PackageFiles.Sample, second);

        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
        // The listing must hold these two names and nothing else, so a temporary file left by any
        // of the writes would fail here as a third name.
        Assert.Equal(["one.unity3d", "two.unity3d"], Directory.GetFiles(_root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Entries_are_the_index_then_lower_case_paths_sorted_with_one_fixed_time()
    {
        using var zip = new ZipArchive(new MemoryStream(PackageFiles.SampleBytes()), ZipArchiveMode.Read);
        // The sample lists Main, Logic, Empty, so the sorted order must come from the writer. The
        // index stands first although its name would sort after "assets/".
        Assert.Equal(
            ["quillmere-package.json", "assets/lua/empty.lua.bytes", "assets/lua/logic/game.lua.bytes", "assets/lua/main.lua.bytes"],
            zip.Entries.Select(e => e.FullName));
        Assert.Single(zip.Entries.Select(e => e.LastWriteTime.DateTime).Distinct());
        using var index = new StreamReader(zip.GetEntry("quillmere-package.json")!.Open(), Encoding.UTF8);
        var text = index.ReadToEnd();
        Assert.Contains("\"format\": 1", text);
        Assert.Contains("\"name\": \"textureimage\"", text);
        Assert.Contains("\"path\": \"assets/lua/main.lua.bytes\"", text);
        // Entry names are lower case, while the index keeps the spelling given to AddText under
        // "name".
        Assert.Contains("\"name\": \"Assets/Lua/Main.lua.bytes\"", text);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("../up.txt", "'..' folder")]
    [InlineData("a/./b.txt", "'.' folder")]
    [InlineData("/rooted.txt", "starts with '/'")]
    [InlineData("a\\b.txt", "contains '\\'")]
    [InlineData("c:/b.txt", "contains ':'")]
    [InlineData("a//b.txt", "empty folder name")]
    [InlineData("a/", "empty folder name")]
    [InlineData("QUILLMERE-PACKAGE.JSON", "index entry")]
    public void A_path_that_could_escape_or_clash_is_refused(string path, string reason)
    {
        var writer = new AssetPackageWriter("p");
        var error = Assert.Throws<ArgumentException>(() => writer.AddText(path, [1]));
        Assert.Contains(reason, error.Message);
        // The path is refused before anything is stored, so Count stays 0.
        Assert.Equal(0, writer.Count);
    }

    [Fact]
    public void Two_paths_that_differ_only_in_case_and_an_unknown_kind_are_refused()
    {
        var writer = new AssetPackageWriter("p");
        writer.AddText("Logic/Game.lua", [1]);
        // Both paths become logic/game.lua in lower case, and the message quotes the spelling
        // added first.
        Assert.Contains("same lower-case path as 'Logic/Game.lua'", Assert.Throws<ArgumentException>(() => writer.AddText("logic/game.LUA", [2])).Message);
        Assert.Contains("unknown kind 'movie'", Assert.Throws<ArgumentException>(() => writer.Add("x.mp4", "movie", [3])).Message);
        Assert.Equal(1, writer.Count);
    }

    private static void Write(IEnumerable<(string Path, string Text)> assets, string file)
    {
        var writer = new AssetPackageWriter("textureimage");
        foreach (var (path, text) in assets) writer.AddText(path, Encoding.UTF8.GetBytes(text));
        writer.WriteToFile(file);
    }
}
