/*
 * Runs the development update server on a local port over a temporary content folder and checks
 * what it lists, serves, refuses and logs. The constructor writes the folder and starts the
 * server; tests then build request paths with Url and Download and compare status codes, bodies
 * and the log lines collected in a shared list. A file is requested by game id, relative path and
 * digest, so most refusal tests send the digest of the real bytes to show that something other
 * than a mismatch caused the refusal. The remaining tests call the command line parser and the
 * range parser directly, without HTTP.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Quillmere.UpdateServer;
using Server = Quillmere.UpdateServer.UpdateServer;

namespace Quillmere.Tests.Update;

/// <summary>The development update server over real HTTP on 127.0.0.1, and its command line.</summary>
public sealed class UpdateServerToolTests : IDisposable
{
    private const string Game = "g1";
    /// <summary>
    /// A fresh GUID per instance keeps test cases from sharing a folder, which matters because
    /// Dispose deletes it whole.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "quillmere-update-" + Guid.NewGuid().ToString("N"));
    private readonly string content;
    private readonly HttpClient http = new();
    /// <summary>
    /// Filled from the server's log callback, which can run while a test is reading; the callback
    /// therefore adds under a lock on this list.
    /// </summary>
    private readonly List<string> lines = [];
    private readonly Server server;

    public UpdateServerToolTests()
    {
        // The published folder is a child of root, so that secret.txt, written next to it, is a
        // real file just one ".." outside.
        content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Resources", "boot"));
        File.WriteAllText(Path.Combine(root, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(content, "b.unity3d"), "bee");
        File.WriteAllText(Path.Combine(content, "a.json"), "{}");
        File.WriteAllText(Path.Combine(content, "Resources", "boot", "logo.png"), "logo bytes");
        // A host's transfer folder, were a data folder published: never listed, never served.
        Directory.CreateDirectory(Path.Combine(content, ".transfers"));
        File.WriteAllText(Path.Combine(content, ".transfers", "b.unity3d.1-1.download"), "side");
        // files.txt order, not path order; a.json is not listed, so it comes after.
        File.WriteAllText(Path.Combine(content, "files.txt"), "b.unity3d|x|3\nResources/boot/logo.png|x|10\nmissing.txt|x|1\n");
        server = new Server(new UpdateServerOptions { Folder = content, GameId = Game }, line => { lock (lines) lines.Add(line); });
        server.Start();
    }

    public void Dispose()
    {
        // The server goes first, so that it no longer has files open when the folder is deleted;
        // on Windows an open file would make the deletion fail.
        server.Dispose();
        http.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Hashes the UTF-8 bytes of the text, which are also what File.WriteAllText puts on disk, so a
    /// digest can be worked out from the text alone.
    /// </summary>
    private static string Md5(string text) => PublishedFolder.Md5(Encoding.UTF8.GetBytes(text));

    // Sent as written: no dot-segment or slash clean-up by the client.
    private Uri Url(string pathAndQuery) =>
        new("http://127.0.0.1:" + server.Port + "/" + pathAndQuery, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });

    /// <summary>
    /// For b.unity3d this gives "update/downFile/-_-g1-_-b.unity3d-_-" followed by the digest and
    /// ".png". The ending is part of the URL form and is added whatever the type of the file.
    /// </summary>
    private string Download(string relative, string md5, string game = Game) => "update/downFile/-_-" + game + "-_-" + relative + "-_-" + md5 + ".png";

    [Fact]
    public async Task The_digest_list_gives_every_file_but_files_txt_as_strings_in_files_txt_order()
    {
        var body = await http.GetStringAsync(Url("update/getMd5List?gameId=" + Game));
        using var json = JsonDocument.Parse(body);
        // The time and the file size are checked as JSON strings, not numbers, because GetString
        // would throw on a number.
        Assert.Equal(JsonValueKind.String, json.RootElement.GetProperty("timeStr").ValueKind);
        var entries = json.RootElement.GetProperty("md5List").EnumerateArray()
            .Select(e => (e.GetProperty("filePath").GetString(), e.GetProperty("md5Value").GetString(), e.GetProperty("fileSize").GetString()))
            .ToList();
        // Digests and sizes come from the files themselves: files.txt says "x" for each digest,
        // yet the real MD5 is expected. Its entry missing.txt names no file and is dropped, and
        // the .transfers file does not appear.
        Assert.Equal(
            [("b.unity3d", Md5("bee"), "3"), ("Resources/boot/logo.png", Md5("logo bytes"), "10"), ("a.json", Md5("{}"), "2")],
            entries);
        Assert.Contains(lines, l => l.StartsWith("GET /update/getMd5List?gameId=g1 200 ", StringComparison.Ordinal));

        // Without files.txt the order is by path.
        File.Delete(Path.Combine(content, "files.txt"));
        using var sorted = JsonDocument.Parse(await http.GetStringAsync(Url("update/getMd5List?gameId=" + Game)));
        // The order is ordinal, by character code, so the capital R of "Resources" comes before
        // the small letters; a culture-aware sort would put a.json first.
        Assert.Equal(["Resources/boot/logo.png", "a.json", "b.unity3d"], sorted.RootElement.GetProperty("md5List").EnumerateArray().Select(e => e.GetProperty("filePath").GetString()));
    }

    /// <summary>
    /// Url already adds a slash, so the rows that start with one request a path beginning with two,
    /// and that form must work as well. An extra time parameter is ignored, while a wrong or absent
    /// game id and an unknown path give 404.
    /// </summary>
    [Theory]
    [InlineData("update/getMd5List?gameId=g1", HttpStatusCode.OK)]
    [InlineData("/update/getMd5List?gameId=g1", HttpStatusCode.OK)]
    [InlineData("update/getMd5List?gameId=g1&time=1700000000", HttpStatusCode.OK)]
    [InlineData("/update/getMd5List?gameId=g1&time=5", HttpStatusCode.OK)]
    [InlineData("update/getMd5List?gameId=g2", HttpStatusCode.NotFound)]
    [InlineData("update/getMd5List", HttpStatusCode.NotFound)]
    [InlineData("update/other?gameId=g1", HttpStatusCode.NotFound)]
    public async Task The_digest_list_answers_its_url_forms_for_the_game_id_only(string pathAndQuery, HttpStatusCode status)
    {
        using var response = await http.GetAsync(Url(pathAndQuery));
        Assert.Equal(status, response.StatusCode);
    }

    /// <summary>
    /// The text column decides the digest sent. "stale" stands for outdated content and fails on
    /// the digest, whereas files.txt and the .transfers file are asked for with their true digests
    /// and are refused all the same.
    /// </summary>
    [Theory]
    [InlineData("", "Resources/boot/logo.png", "logo bytes", HttpStatusCode.OK)]
    [InlineData("/", "b.unity3d", "bee", HttpStatusCode.OK)]
    [InlineData("", "b.unity3d", "stale", HttpStatusCode.NotFound)]
    [InlineData("", "files.txt", null, HttpStatusCode.NotFound)]
    [InlineData("", "nothing.txt", "", HttpStatusCode.NotFound)]
    [InlineData("", ".transfers/b.unity3d.1-1.download", "side", HttpStatusCode.NotFound)]
    public async Task A_download_is_served_only_under_the_current_digest(string lead, string relative, string? text, HttpStatusCode status)
    {
        // Null means "use the digest of the file as it is on disk", which keeps the files.txt row
        // correct if the constructor's text for it changes.
        var md5 = text == null ? PublishedFolder.Md5(File.ReadAllBytes(Path.Combine(content, relative))) : Md5(text);
        using var response = await http.GetAsync(Url(lead + Download(relative, md5)));
        Assert.Equal(status, response.StatusCode);
        if (status == HttpStatusCode.OK) Assert.Equal(File.ReadAllBytes(Path.Combine(content, relative)), await response.Content.ReadAsByteArrayAsync());
        // Repeats the request under another game id, so even the rows that are served prove that
        // the id is checked for downloads too.
        using var wrongGame = await http.GetAsync(Url(Download(relative, md5, "g2")));
        Assert.Equal(HttpStatusCode.NotFound, wrongGame.StatusCode);
    }

    /// <summary>
    /// The rows spell the way out in different forms: plain dot segments, encoded dots (%2E), an
    /// encoded backslash (%5C) or slash (%2F), and an absolute path. They reach the server
    /// unchanged because Url switches off the client's clean-up.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("%2E%2E/secret.txt")]
    [InlineData("Resources/../../secret.txt")]
    [InlineData("..%5Csecret.txt")]
    [InlineData("..%2Fsecret.txt")]
    [InlineData("/ROOT/secret.txt")]
    [InlineData("./b.unity3d")]
    public async Task A_path_escaping_the_folder_is_never_served(string relative)
    {
        // Puts the absolute path of the parent folder in place of the marker, with forward
        // slashes, as backslashes from a Windows path do not belong in a URL.
        var path = relative.Replace("/ROOT", root.Replace('\\', '/'), StringComparison.Ordinal);
        using var response = await http.GetAsync(Url(Download(path, Md5("secret"))));
        // Either status counts as a refusal. The digest sent is that of secret.txt's real text, so
        // a path that did reach that file would have matched.
        Assert.Contains(response.StatusCode, new[] { HttpStatusCode.NotFound, HttpStatusCode.BadRequest });
        Assert.DoesNotContain("secret", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    // A link in the folder and its target (ROOT: the folder's parent, CONTENT: the folder), the file asked for through
    // it, its text when it is served, and the line the server logs when it refuses the link.
    public static TheoryData<string, string, string, string?, string?> Links => new()
    {
        { "out.txt", "ROOT/private/key.txt", "out.txt", null, "not publishing the link out.txt to ROOT/private/key.txt: it leads outside the published folder CONTENT" },
        { "rel.txt", "../private/key.txt", "rel.txt", null, "not publishing the link rel.txt to ROOT/private/key.txt: it leads outside" },
        { "outdir", "ROOT/private", "outdir/key.txt", null, "not publishing the link outdir to ROOT/private: it leads outside" },
        { "Resources/hop", "../out-again", "Resources/hop/key.txt", null, "not publishing the link Resources/hop to ROOT/private: it leads outside" },
        { "loop", ".", "loop/a.json", null, "not publishing the link loop to CONTENT: it leads back into a folder that holds it" },
        { "alias.png", "Resources/boot/logo.png", "alias.png", "logo bytes", null },
        { "assets", "CONTENT/Resources", "assets/boot/logo.png", "logo bytes", null },
    };

    /// <summary>
    /// Each row creates one link and asks for a file through it. A null served text means refusal,
    /// and then the refusal column holds the expected log line; otherwise the link must behave like
    /// an ordinary file under its own name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Links))]
    public async Task A_link_is_served_as_its_target_only_while_it_stays_inside_the_folder(string link, string target, string requested, string? served, string? refusal)
    {
        const string Private = "PRIVATE KEY BYTES";
        Directory.CreateDirectory(Path.Combine(root, "private"));
        File.WriteAllText(Path.Combine(root, "private", "key.txt"), Private);
        // Present for all rows, but needed by the Resources/hop row: that link points to
        // ../out-again, which stays inside the folder, and only this second link leads out. The
        // expected log names the final target, ROOT/private, so the whole chain has to be
        // followed.
        File.CreateSymbolicLink(Path.Combine(content, "out-again"), Path.Combine(root, "private"));
        // Used for the link's target as well as the expected log line, since the temporary path is
        // not known when the rows are written.
        string Expand(string text) => text.Replace("ROOT", root, StringComparison.Ordinal).Replace("CONTENT", content, StringComparison.Ordinal);
        File.CreateSymbolicLink(Path.Combine(content, link), Expand(target));

        var list = await http.GetStringAsync(Url("update/getMd5List?gameId=" + Game));
        // For a refused link the digest is that of the private text, so the links leading to
        // key.txt cannot be refused merely for a wrong digest.
        using var response = await http.GetAsync(Url(Download(requested, Md5(served ?? Private))));
        var body = await response.Content.ReadAsStringAsync();

        if (served != null)
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(served, body);
            // A link that stays inside is listed under its own name with its target's digest, not
            // under the target's path.
            Assert.Contains("\"filePath\":\"" + requested + "\",\"md5Value\":\"" + Md5(served) + "\"", list, StringComparison.Ordinal);
            return;
        }
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain(Private, body, StringComparison.Ordinal);
        Assert.DoesNotContain("\"filePath\":\"" + requested + "\"", list, StringComparison.Ordinal);
        // Searching for the digest also catches the private file being listed under some other
        // name, such as out-again/key.txt.
        Assert.DoesNotContain(Md5(Private), list, StringComparison.Ordinal);
        string[] logged;
        // Copies the lines under the same lock the callback takes, so the asserts below can
        // enumerate without the list changing under them.
        lock (lines) logged = [.. lines];
        // Compares the beginning only, because some rows give just the first part of the message.
        Assert.Contains(logged, l => l.StartsWith(Expand(refusal!), StringComparison.Ordinal));
        Assert.DoesNotContain(logged, l => l.Contains(Private, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_changed_file_is_listed_with_its_new_digest_and_the_old_one_is_no_longer_served()
    {
        // Downloading the file before changing it matters: a digest remembered from this request
        // would show up as a failure further down.
        Assert.Equal("bee", await http.GetStringAsync(Url(Download("b.unity3d", Md5("bee")))));
        File.WriteAllText(Path.Combine(content, "b.unity3d"), "a new bee");
        File.WriteAllText(Path.Combine(content, "c.txt"), "sea");
        var body = await http.GetStringAsync(Url("update/getMd5List?gameId=" + Game));
        // The server is not restarted, so the new text, 9 bytes long, must be picked up by the
        // next request. The list also gains c.txt, although files.txt does not name it.
        Assert.Contains("{\"filePath\":\"b.unity3d\",\"md5Value\":\"" + Md5("a new bee") + "\",\"fileSize\":\"9\"}", body, StringComparison.Ordinal);
        Assert.Contains("\"filePath\":\"c.txt\"", body, StringComparison.Ordinal);
        using var stale = await http.GetAsync(Url(Download("b.unity3d", Md5("bee"))));
        Assert.Equal(HttpStatusCode.NotFound, stale.StatusCode);
        Assert.Equal("a new bee", await http.GetStringAsync(Url(Download("b.unity3d", Md5("a new bee")))));
    }

    /// <summary>
    /// A fault belongs to one relative path and a later one takes the place of an earlier one:
    /// after Fail, the Throttle call alone makes the file available again, and Clear ends the
    /// stall.
    /// </summary>
    [Fact]
    public async Task Faults_fail_throttle_and_stall_a_file_until_cleared()
    {
        var url = Url(Download("Resources/boot/logo.png", Md5("logo bytes")));
        server.Fail("Resources/boot/logo.png");
        using (var failed = await http.GetAsync(url)) Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        // Another file keeps working while the first one fails.
        Assert.Equal("bee", await http.GetStringAsync(Url(Download("b.unity3d", Md5("bee")))));

        server.Throttle("Resources/boot/logo.png", 100);
        Assert.Equal("logo bytes", await http.GetStringAsync(url));

        server.Stall("Resources/boot/logo.png");
        // Uses its own client because a stalled answer would otherwise hold the test for the
        // default timeout of 100 seconds. The timeout surfaces as TaskCanceledException, a
        // subclass, hence ThrowsAny rather than Throws.
        using (var impatient = new HttpClient { Timeout = TimeSpan.FromSeconds(1) })
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => impatient.GetByteArrayAsync(url));

        server.Clear("Resources/boot/logo.png");
        Assert.Equal("logo bytes", await http.GetStringAsync(url));
        // A path that leads out of the folder is rejected when the fault is set, not when a
        // request comes in.
        Assert.Throws<ArgumentException>(() => server.Fail("../x"));
    }

    [Fact]
    public void The_command_line_sets_folder_port_game_lifetime_and_faults()
    {
        var options = UpdateServerCommandLine.Parse(
            ["--folder", content, "--port", "0", "--game-id", "g7", "--seconds", "3", "--fail", "a.json", "--stall", "x/y.bin", "--throttle", "b.unity3d:500"]);
        Assert.Equal((content, 0, "g7", TimeSpan.FromSeconds(3)), (options.Folder, options.Port, options.GameId, options.Lifetime));
        Assert.Equal(Fault.Fail, options.Faults["a.json"]);
        Assert.Equal(Fault.Stall, options.Faults["x/y.bin"]);
        // The throttle argument is a path and a number joined by a colon, so "b.unity3d:500"
        // becomes a fault of 500 stored under "b.unity3d".
        Assert.Equal(Fault.Throttle(500), options.Faults["b.unity3d"]);
        // Without --seconds the lifetime is five minutes.
        Assert.Equal(TimeSpan.FromMinutes(5), UpdateServerCommandLine.Parse(["--folder", content, "--port", "4200", "--game-id", "g"]).Lifetime);
    }

    /// <summary>
    /// Both ends are inclusive, so the last byte of 100 is 99. An end beyond it is cut (90-200
    /// gives 90 to 99), and "-5" means the last five bytes, 95 to 99. Starting at 100 or asking for
    /// the last 0 bytes cannot be satisfied. A reversed range, several ranges, another unit or a
    /// non-number count as no range at all, and the whole file is meant.
    /// </summary>
    [Theory]
    [InlineData("", ByteRange.Outcome.Whole, 0, 99)]
    [InlineData("bytes=0-", ByteRange.Outcome.Range, 0, 99)]
    [InlineData("bytes=10-", ByteRange.Outcome.Range, 10, 99)]
    [InlineData("bytes=10-19", ByteRange.Outcome.Range, 10, 19)]
    [InlineData("bytes=90-200", ByteRange.Outcome.Range, 90, 99)]
    [InlineData("bytes=-5", ByteRange.Outcome.Range, 95, 99)]
    [InlineData("bytes=-500", ByteRange.Outcome.Range, 0, 99)]
    [InlineData("bytes=100-", ByteRange.Outcome.Unsatisfiable, 100, 99)]
    [InlineData("bytes=-0", ByteRange.Outcome.Unsatisfiable, 0, 99)]
    [InlineData("bytes=5-2", ByteRange.Outcome.Whole, 5, 2)]
    [InlineData("bytes=0-5,7-9", ByteRange.Outcome.Whole, 0, 99)]
    [InlineData("items=0-1", ByteRange.Outcome.Whole, 0, 99)]
    [InlineData("bytes=x-", ByteRange.Outcome.Whole, 0, 99)]
    public void A_range_header_names_one_part_of_a_100_byte_file_or_the_whole(string header, ByteRange.Outcome outcome, long from, long to)
    {
        Assert.Equal(outcome, ByteRange.Parse(header, 100, out var first, out var last));
        // The bounds are compared for the Range outcome alone; in the other rows the from and to
        // columns are not checked.
        if (outcome == ByteRange.Outcome.Range) Assert.Equal((from, to), (first, last));
    }

    [Fact]
    public void The_command_line_sets_the_signing_key_ranges_and_corrupted_files()
    {
        var key = Path.Combine(content, "..", "list.pem");
        // An empty file is enough at this point: parsing accepts the path, and the content of the
        // key is judged when a server is constructed from the options.
        File.WriteAllText(key, "");
        var options = UpdateServerCommandLine.Parse(["--folder", content, "--port", "0", "--game-id", "g", "--private-key", key, "--no-ranges", "--corrupt", "a/b.bin"]);
        Assert.Equal((key, false), (options.PrivateKeyFile, options.ServesRanges));
        Assert.Equal(Fault.Corrupt, options.Faults["a/b.bin"]);
        Assert.True(UpdateServerCommandLine.Parse(["--folder", content, "--port", "0", "--game-id", "g"]).ServesRanges);
        // A key file that is no key stops the server before it listens, without showing the file's text.
        File.WriteAllText(key, "not a key");
        var e = Assert.Throws<ArgumentException>(() => new Quillmere.UpdateServer.UpdateServer(options));
        Assert.DoesNotContain("not a key", e.Message);
    }

    /// <summary>
    /// DIR stands for the content folder and is filled in after the split, so a temporary path
    /// containing spaces stays one argument. The empty row becomes an empty argument list. Each
    /// other row breaks one rule, such as a required option left out, a port above 65535, a
    /// lifetime or rate of 0, or a fault path with ".." or a backslash.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--folder DIR --port 0 --game-id g --private-key DIR/none.pem")]
    [InlineData("--folder DIR --port 0 --game-id g --corrupt ../a")]
    [InlineData("--port 0 --game-id g")]
    [InlineData("--folder DIR --game-id g")]
    [InlineData("--folder DIR --port 0")]
    [InlineData("--folder DIR/none --port 0 --game-id g")]
    [InlineData("--folder DIR --port x --game-id g")]
    [InlineData("--folder DIR --port 70000 --game-id g")]
    [InlineData("--folder DIR --port 0 --game-id")]
    [InlineData("--folder DIR --port 0 --game-id g --seconds 0")]
    [InlineData("--folder DIR --port 0 --game-id g --fail ../a")]
    [InlineData("--folder DIR --port 0 --game-id g --stall a\\b")]
    [InlineData("--folder DIR --port 0 --game-id g --throttle a.json")]
    [InlineData("--folder DIR --port 0 --game-id g --throttle a.json:0")]
    [InlineData("--folder DIR --port 0 --game-id g --bogus")]
    public void Wrong_command_lines_fail_with_a_message(string line) =>
        Assert.Throws<FormatException>(() => UpdateServerCommandLine.Parse(
            line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a.Replace("DIR", content, StringComparison.Ordinal)).ToArray()));
}
