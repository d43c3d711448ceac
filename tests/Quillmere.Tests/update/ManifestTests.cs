/*
 * Checks the two halves of an update decision: the map of local files with their sizes and
 * digests, and the list of downloads that results from comparing such a map with the server's
 * JSON. The constructor lays out a small tree with content, a .meta file and a side file for the
 * map test to sort out. The comparison tests need no files, as they pass a hand-made map and JSON
 * text to FilesToDownload.
 */
using Quillmere.Engine;

namespace Quillmere.Tests.Update;

/// <summary>The local file map and the comparison with the server's digest list.</summary>
public sealed class ManifestTests : IDisposable
{
    private readonly HostFixture host = new();
    private readonly string data;

    public ManifestTests()
    {
        data = Path.Combine(host.Root, "files") + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(Path.Combine(data, "a"));
        File.WriteAllText(Path.Combine(data, "a", "b.txt"), "hello");
        File.WriteAllText(Path.Combine(data, "a", "b.txt.meta"), "meta");
        File.WriteAllText(Path.Combine(data, "c.txt"), "world");
        // Ordinary content despite its extension: it lies outside the transfer folder, so the map
        // has to include it.
        File.WriteAllText(Path.Combine(data, "a", "notes.download"), "content");
        Directory.CreateDirectory(Path.Combine(data, ThreadManager.TransferFolder));
        // Lies in the transfer folder and carries the side-file suffix, so it must stay out of the
        // map.
        File.WriteAllText(Path.Combine(data, ThreadManager.TransferFolder, "c.txt.1-1" + ThreadManager.PartSuffix), "side");
    }

    public void Dispose() => host.Dispose();

    private static string Hello => Util.md5("hello");

    [Fact]
    public void The_local_map_holds_sizes_and_digests_by_relative_path_without_meta_files_and_side_files()
    {
        var map = new UpdateManager().getAllLocalFileMap(data);
        var sep = Path.DirectorySeparatorChar;
        Assert.Equal(["a" + sep + "b.txt", "a" + sep + "notes.download", "c.txt"], map.Keys.Order());
        // An entry holds the size as text and then the digest: "hello" has five bytes, hence "5".
        Assert.Equal(["5", Hello], map["a" + sep + "b.txt"]);
        Assert.Contains(host.Lines(LogLevel.Information), l => l == Path.Combine(data, "c.txt") + "----" + Util.md5("world"));
        Assert.StartsWith("md5file() fail, error:", Assert.Throws<IOException>(() => Util.md5file(Path.Combine(data, "missing"))).Message);
    }

    /// <summary>
    /// Sizes are compared as text, so "05" differs from "5" and forces a download. Paths are
    /// brought to one separator before the lookup, and a path with the transfer folder in it is
    /// skipped even when there is no local file.
    /// </summary>
    [Theory]
    [InlineData("a\\\\b.txt", "5", false)]          // one backslash in the JSON text
    [InlineData("a\\\\\\\\b.txt", "5", false)]      // two backslashes count as one
    [InlineData("a/b.txt", "5", false)]
    [InlineData("a/b.txt", "05", true)]             // the size text differs
    [InlineData("new/d.txt", "5", true)]
    [InlineData(".transfers/d.txt", "5", false)]    // the download worker's folder is never content
    [InlineData("new\\\\.transfers\\\\d.txt", "5", false)]
    public void A_file_is_downloaded_unless_size_and_digest_match_exactly(string filePath, string size, bool needed)
    {
        // The key uses a forward slash, so the backslash cases match only if the server's path is
        // converted first.
        var local = new Dictionary<string, string[]> { ["a/b.txt"] = ["5", Hello] };
        var json = "{\"timeStr\": 1, \"md5List\": [{\"filePath\": \"" + filePath + "\", \"md5Value\": \"" + Hello + "\", \"fileSize\": \"" + size + "\"}]}";
        var list = UpdateManager.FilesToDownload(json, local, "/data/", "P");
        Assert.Equal(needed ? 1 : 0, list.Urls.Count);
    }

    /// <summary>
    /// Size and path agree here and the digests differ in case alone, so the comparison has to be
    /// exact for the file to be listed.
    /// </summary>
    [Fact]
    public void Download_addresses_follow_the_scheme_and_an_upper_case_digest_never_matches()
    {
        var local = new Dictionary<string, string[]> { ["lua/lua.unity3d"] = ["3", "abc"] };
        var json = """{"md5List": [{"filePath": "lua\\lua.unity3d", "md5Value": "ABC", "fileSize": "3"}]}""";
        var list = UpdateManager.FilesToDownload(json, local, "/data/", "P");
        // The address gets forward slashes, while the destination below keeps the backslash the
        // server sent; the conversion applies to the lookup and the address, not to the stored
        // path.
        Assert.Equal(["P" + "lua/lua.unity3d" + "-_-" + "ABC" + ".png"], list.Urls);
        Assert.Equal(["/data/lua\\lua.unity3d"], list.Destinations);
        Assert.Equal(["3"], list.Sizes);
        Assert.Contains(host.Lines(LogLevel.Information), l => l == "[HU] cmp lua\\lua.unity3d srv=3/ABC local=3/abc needDl=True");
        Assert.Empty(UpdateManager.FilesToDownload("""{"md5List": []}""", local, "/data/", "P").Urls);
        // A path that is a number rather than text stops the whole comparison with an exception
        // instead of being skipped.
        Assert.Throws<InvalidDataException>(() => UpdateManager.FilesToDownload("""{"md5List": [{"filePath": 5, "md5Value": "a", "fileSize": "1"}]}""", local, "/data/", "P"));
    }
}
