/*
 * Checks publishing: after a pack, the content folder is copied to a publish folder, which an
 * update server can serve directly or a static site can serve from its .quillmere subfolder. Tests
 * pack and publish, change the source, publish again and compare the folder with the packed output
 * and with the answers of a running server. They also cover the signed digest list, and options or
 * folders that must be refused before any packing starts.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Quillmere.UpdateServer;
using Server = Quillmere.UpdateServer.UpdateServer;

namespace Quillmere.Packer.Tests;

public sealed class ContentPublishTests : IDisposable
{
    /// <summary>
    /// A time far from the present, put on published files so that a later write shows as a changed
    /// time.
    /// </summary>
    private static readonly DateTime Marked = new(2011, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private readonly ContentSource _src = new();

    /// <summary>
    /// Lies beside the source and the output, because a publish folder inside either is refused.
    /// Only the path is set here, and tests rely on the folder not existing yet.
    /// </summary>
    public ContentPublishTests() => Published = Path.Combine(_src.Root, "published");

    private string Published { get; }

    public void Dispose() => _src.Dispose();

    private void SampleSource()
    {
        _src.Png("packages/ui/badge.png", 2, 2);
        _src.Write("packages/ui/panel.prefab", ContentSource.Template("Panel", "ui/badge.png"));
        _src.Write("Resources/a.txt", "first");
        _src.Write("Resources/old/gone.txt", "stale soon");
        _src.Write("lua/Main.lua", "print('main')");
        _src.Write("boot.scene.json", "{ \"objects\": [] }");
    }

    // One changed, one removed (the last file of its folder), one added in a new folder.
    private void ChangeSource()
    {
        // "first" becomes "second", so both the size and the digest of the file change.
        _src.Write("Resources/a.txt", "second");
        // Leaves Resources/old without files, which lets a test check that publishing removes the
        // empty folder as well.
        File.Delete(_src.In("Resources/old/gone.txt"));
        _src.Write("Resources/new/added.txt", "new");
    }

    private int PackAndPublish() => _src.Pack(null, "--publish", Published);

    /// <summary>
    /// AttributesToSkip = 0 matters: by default the enumeration skips hidden entries, and on Unix
    /// that includes names starting with a dot, such as .quillmere and an interrupted publish's
    /// leftover. Ordinal order makes the results comparable with files.txt.
    /// </summary>
    private static string[] Files(string folder) =>
        Directory.GetFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    // The published folder is the content folder: same files, same bytes, nothing else beside the static site's folder.
    private void AssertCopyOfOut()
    {
        var files = Files(_src.Out);
        Assert.Equal(files, Files(Published).Where(f => !f.StartsWith(".quillmere/", StringComparison.Ordinal)));
        foreach (var file in files) Assert.Equal(File.ReadAllBytes(Path.Combine(_src.Out, file)), File.ReadAllBytes(Path.Combine(Published, file)));
    }

    private string LastLine => _src.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];

    [Fact]
    public void A_first_publish_into_an_empty_folder_copies_every_listed_file_and_files_txt()
    {
        SampleSource();
        Directory.CreateDirectory(Published);

        Assert.Equal(0, PackAndPublish());

        Assert.Equal("", _src.StdErr);
        // The six are a.txt, gone.txt, boot.scene.json, ui.unity3d, textureimage.unity3d and
        // StreamingAssets. files.txt is published too but not counted.
        Assert.Equal("packer: published 6 files to " + Published + " (6 added, 0 changed, 0 removed)", LastLine);
        AssertCopyOfOut();
    }

    [Fact]
    public void A_second_publish_writes_only_what_changed_and_removes_stale_files_and_their_empty_folder()
    {
        SampleSource();
        Assert.Equal(0, PackAndPublish());
        foreach (var file in Files(Published)) File.SetLastWriteTimeUtc(Path.Combine(Published, file), Marked);
        // Imitates the temporary file of a publish that stopped halfway; the next one has to
        // remove it.
        File.WriteAllText(Path.Combine(Published, "Resources", ".a.txt.publishing"), "left by an interrupted publish");
        ChangeSource();

        Assert.Equal(0, PackAndPublish());

        Assert.Equal("", _src.StdErr);
        // Added is added.txt and changed is a.txt; removed are gone.txt and the leftover temporary
        // file. files.txt is rewritten but again not counted.
        Assert.Equal("packer: published 6 files to " + Published + " (1 added, 1 changed, 2 removed)", LastLine);
        AssertCopyOfOut();
        Assert.Equal("second", File.ReadAllText(Path.Combine(Published, "Resources/a.txt")));
        Assert.False(Directory.Exists(Path.Combine(Published, "Resources", "old")));
        string[] written = ["Resources/a.txt", "Resources/new/added.txt", "files.txt"];
        foreach (var file in Files(Published).Where(f => !f.StartsWith(".quillmere/", StringComparison.Ordinal)))
            Assert.True(written.Contains(file) != (File.GetLastWriteTimeUtc(Path.Combine(Published, file)) == Marked), file);
    }

    [Fact]
    public async Task The_static_site_holds_the_servers_digest_list_and_each_file_under_its_path_and_digest_and_drops_old_digests()
    {
        SampleSource();
        Assert.Equal(0, _src.Pack(null, "--publish", Published, "--game-id", "g_7", "--nginx-port", "18080"));
        ChangeSource();
        // Publishing a second time, after a change, gives the site old digests to drop.
        Assert.Equal(0, _src.Pack(null, "--publish", Published, "--game-id", "g_7", "--nginx-port", "18080"));

        using var server = new Server(new UpdateServerOptions { Folder = Published, GameId = "g_7" });
        server.Start();
        using var http = new HttpClient();
        using var served = JsonDocument.Parse(await http.GetStringAsync(server.BaseAddress + "update/getMd5List?gameId=g_7"));
        using var site = JsonDocument.Parse(File.ReadAllText(Path.Combine(Published, ".quillmere", "getMd5List.json")));
        // Compares the raw JSON text, so order, spelling and number format must match what the
        // server sends. The rest of the two answers is not compared.
        Assert.Equal(served.RootElement.GetProperty("md5List").GetRawText(), site.RootElement.GetProperty("md5List").GetRawText());
        var named = site.RootElement.GetProperty("md5List").EnumerateArray()
            .Select(e => (Path: e.GetProperty("filePath").GetString()!, Md5: e.GetProperty("md5Value").GetString()!)).ToList();
        var files = Path.Combine(Published, ".quillmere", "files");
        // Equality of the whole list does two jobs: each listed file is there, and no file remains
        // under the digest of the first publish.
        Assert.Equal(named.Select(n => n.Path + "-_-" + n.Md5).Order(StringComparer.Ordinal), Files(files));
        foreach (var (path, md5) in named) Assert.Equal(File.ReadAllBytes(Path.Combine(Published, path)), File.ReadAllBytes(Path.Combine(files, path + "-_-" + md5)));
        var conf = File.ReadAllText(Path.Combine(Published, ".quillmere", "nginx", "update-server.conf"));
        Assert.Contains("listen 127.0.0.1:18080;", conf);
        Assert.Contains("if ($arg_gameId != \"g_7\")", conf);
        // The pattern takes the path and a digest of 32 hex digits out of the download address,
        // with the game id fixed between the separators.
        Assert.Contains("location ~ \"^/update/downFile/-_-g_7-_-(.+)-_-([0-9a-f]{32})\\.png$\"", conf);
        Assert.Contains("include update-server.conf;", File.ReadAllText(Path.Combine(Published, ".quillmere", "nginx", "nginx.conf")));
    }

    [Fact]
    public void With_a_private_key_the_static_digest_list_is_signed_for_the_content_key()
    {
        SampleSource();
        // Kept outside the source and the publish folder, so the key is neither packed nor
        // published.
        var key = Path.Combine(_src.Root, "list.pem");
        File.WriteAllText(key, DigestListSignature.PrivateKeyPem(DigestListSignature.NewPrivateKey()));
        Assert.Equal(0, _src.Pack(null, "--publish", Published, "--private-key", key));

        var body = File.ReadAllBytes(Path.Combine(Published, ".quillmere", "getMd5List.json"));
        var publicKey = DigestListSignature.ParsePublicKey(DigestListSignature.PublicKeyText(DigestListSignature.ReadPrivateKey(File.ReadAllText(key))))!;
        // Verify hands back the signed list in its out parameter, and the other one gives the
        // reason shown if the check fails.
        Assert.True(DigestListSignature.Verify(body, publicKey, out var list, out var why), why);
        Assert.Equal(JsonDocument.Parse(body).RootElement.GetProperty("md5List").GetRawText(), System.Text.Encoding.UTF8.GetString(list));
        Assert.DoesNotContain(File.ReadAllText(key).Split('\n')[1], _src.StdOut + _src.StdErr);
    }

    [Theory]
    [InlineData("--game-id", "a-b", "must be letters, digits")]
    [InlineData("--nginx-port", "0", "is not a port")]
    [InlineData("--private-key", "none.pem", "is not a file")]
    public void Wrong_site_options_are_refused_before_packing(string option, string value, string message)
    {
        SampleSource();
        // Code 2 marks a command line error. The publish folder must not even have been created.
        Assert.Equal(2, _src.Pack(null, "--publish", Published, option, value));
        Assert.Contains(message, _src.StdErr);
        Assert.False(Directory.Exists(Published));
    }

    /// <summary>
    /// Folders are relative to the test root. The first five rows overlap the content or the
    /// source, which the paths alone show, so they count as usage errors with code 2. "other" is a
    /// valid place but holds a foreign file, so it gives code 1 and no usage text.
    /// </summary>
    [Theory]
    [InlineData("out", 2, "is the content folder")]
    [InlineData("out/", 2, "is the content folder")]
    [InlineData("out/published", 2, "is inside the content folder")]
    [InlineData(".", 2, "contains the content folder")]
    [InlineData("src/published", 2, "is inside the source")]
    [InlineData("other", 1, "is neither empty nor published content")]
    public void A_publish_folder_that_overlaps_the_content_or_holds_other_files_is_refused_before_packing(string folder, int code, string message)
    {
        SampleSource();
        var keep = Path.Combine(_src.Root, "other", "keep.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(keep)!);
        File.WriteAllText(keep, "keep");

        Assert.Equal(code, _src.Pack(null, "--publish", Path.Combine(_src.Root, folder)));

        Assert.StartsWith("packer: publish folder '", _src.StdErr);
        Assert.Contains(message, _src.StdErr);
        if (code == 2) Assert.Contains("[--publish DIR]", _src.StdErr);
        Assert.Equal("", _src.StdOut);
        // The output folder is missing, which proves that the refusal came before packing and not
        // after it.
        Assert.False(Directory.Exists(_src.Out));
        Assert.Equal("keep", File.ReadAllText(keep));
    }

    [Fact]
    public async Task The_running_update_server_lists_the_packed_files_with_their_digests_after_each_publish()
    {
        SampleSource();
        Assert.Equal(0, PackAndPublish());
        using var server = new Server(new UpdateServerOptions { Folder = Published, GameId = "14" });
        server.Start();
        using var client = new HttpClient { BaseAddress = server.BaseAddress };

        Assert.Equal(PackedFiles(), await Listed(client));

        ChangeSource();
        Assert.Equal(0, PackAndPublish());

        // The same server keeps running through the second publish, so it must pick up the new
        // files without a restart.
        Assert.Equal(PackedFiles(), await Listed(client));
        var md5 = Convert.ToHexStringLower(MD5.HashData("second"u8));
        // The download address carries game id, path and digest, divided by "-_-" and ended by
        // ".png", though the answer is the plain file.
        Assert.Equal("second"u8.ToArray(), await client.GetByteArrayAsync("update/downFile/-_-14-_-Resources/a.txt-_-" + md5 + ".png"));
    }

    // From the content folder's bytes, in files.txt's order (by path), not from files.txt itself.
    private string[] PackedFiles() =>
        Files(_src.Out).Where(f => f != "files.txt")
            .Select(f => f + "|" + Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(_src.Out, f)))) + "|" + new FileInfo(Path.Combine(_src.Out, f)).Length)
            .ToArray();

    /// <summary>
    /// Builds path|digest|size strings from the server's answer, in the order it sends them, to
    /// match PackedFiles. fileSize is read with GetString, so the server must send it as a JSON
    /// string; a number would throw.
    /// </summary>
    private static async Task<string[]> Listed(HttpClient client)
    {
        using var list = JsonDocument.Parse(await client.GetStringAsync("update/getMd5List?gameId=14"));
        return list.RootElement.GetProperty("md5List").EnumerateArray()
            .Select(f => f.GetProperty("filePath").GetString() + "|" + f.GetProperty("md5Value").GetString() + "|" + f.GetProperty("fileSize").GetString())
            .ToArray();
    }
}
