/*
 * Exercises WebRequest from the caller's side: start a request, poll IsDone, then look at Text,
 * Bytes and Error. The constructor builds a temporary tree holding one text file, both as a folder
 * and as an archive, and Dispose removes it after each test. HTTP tests run a small hand-written
 * server on a loopback port chosen by the system, so the exact bytes in both directions are under
 * the test's control. Local failures must be complete when the call returns, while network results
 * are awaited through Finished.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmere.Engine.Tests.Web;

/// <summary>GETs of local files, application package entries (folder and archive) and HTTP on 127.0.0.1; form POSTs.</summary>
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// A fresh GUID for each test instance keeps tests from sharing or deleting each other's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "qm-web-" + Guid.NewGuid().ToString("N"));

    public WebRequestTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "app", "assets", "lua"));
        // The leading U+FEFF is stored as a UTF-8 byte order mark. The reads below expect the text
        // without it, so they also check that Text drops the mark.
        File.WriteAllText(Path.Combine(root, "app", "assets", "lua", "a.txt"), "\uFEFF包内文本");
        // The base directory is not included, so the entry is named "assets/lua/a.txt". The
        // archive is written beside "app" rather than inside it, so it doesn't try to pack itself.
        ZipFile.CreateFromDirectory(Path.Combine(root, "app"), Path.Combine(root, "game.apk"));
    }

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// Starts the request through the delegate when one is given, otherwise as a GET, then polls
    /// for up to ten seconds. For a delegate the url serves just as the failure message. A finished
    /// request may still carry an error, which the caller checks.
    /// </summary>
    private static WebRequest Finished(string url, Func<WebRequest>? start = null)
    {
        var request = start?.Invoke() ?? WebRequest.Get(url);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsDone && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(request.IsDone, url);
        return request;
    }

    [Fact]
    public void Local_files_and_package_entries_read_from_a_folder_or_an_archive()
    {
        foreach (var url in new[]
        {
            "jar:file://" + root + "/app!/assets/lua/a.txt",
            "jar:file://" + root + "/game.apk!/assets/lua/a.txt",
            "file://" + root + "/app/assets/lua/a.txt",
            "file:///" + root + "/app/assets/lua/a.txt",
            root + "/app/assets/lua/a.txt",
        })
        {
            var request = Finished(url);
            Assert.Null(request.Error);
            Assert.Equal("包内文本", request.Text);
            Assert.Equal(1f, request.Progress);
        }
    }

    /// <summary>
    /// The cases are a missing entry in a folder and in an archive, a missing archive, an address
    /// without the "!" separator, and a missing plain file.
    /// </summary>
    [Theory]
    [InlineData("jar:file://{0}/app!/assets/lua/missing.txt")]
    [InlineData("jar:file://{0}/game.apk!/assets/missing.txt")]
    [InlineData("jar:file://{0}/nothing.apk!/assets/lua/a.txt")]
    [InlineData("jar:file://{0}/game.apk/assets/lua/a.txt")]
    [InlineData("file://{0}/missing.txt")]
    public void A_local_address_that_names_nothing_fails_at_once(string pattern)
    {
        var request = WebRequest.Get(string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, root));
        // No polling here: a local failure has to be visible as soon as Get returns.
        Assert.True(request.IsDone);
        Assert.NotNull(request.Error);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public async Task An_http_get_gives_the_body_and_an_error_status_is_an_error()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serving = Task.Run(async () =>
        {
            // One connection is accepted per answer, in this order, so the requests below must be
            // made one after the other in the same order.
            foreach (var answer in new[] { "200 OK", "404 Not Found" })
            {
                using var client = await listener.AcceptTcpClientAsync();
                using var stream = client.GetStream();
                var buffer = new byte[4096];
                var got = "";
                while (!got.Contains("\r\n\r\n", StringComparison.Ordinal)) got += Encoding.ASCII.GetString(buffer, 0, await stream.ReadAsync(buffer));
                // Content-Length counts bytes, not characters: this body has 9 characters but 11
                // bytes, because 值 takes three in UTF-8.
                var body = Encoding.UTF8.GetBytes("{\"k\":\"值\"}");
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 " + answer + "\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n"));
                await stream.WriteAsync(body);
            }
        });
        var ok = Finished("http://127.0.0.1:" + port + "/list");
        Assert.Null(ok.Error);
        Assert.Equal("{\"k\":\"值\"}", ok.Text);
        var missing = Finished("http://127.0.0.1:" + port + "/gone");
        // The error is the whole status line, and Text stays null although the server did send a
        // body with the 404.
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        Assert.Null(missing.Text);
        // Awaiting the server task brings out any exception it threw, and the limit keeps a stuck
        // server from hanging the test.
        await serving.WaitAsync(TimeSpan.FromSeconds(10));
    }

    // Answers one request with its own content type and body, so the test sees exactly what went over the wire.
    private static async Task<(string ContentType, string Body)> Receive(TcpListener listener)
    {
        using var client = await listener.AcceptTcpClientAsync();
        using var stream = client.GetStream();
        // Bytes are gathered first and decoded later, since a read may end in the middle of a
        // UTF-8 character.
        var received = new List<byte>();
        var buffer = new byte[4096];
        int end;
        // ASCII decoding yields one character per byte, so this index is also a byte offset. The
        // body begins four bytes after it, past the blank line.
        while ((end = Encoding.ASCII.GetString([.. received]).IndexOf("\r\n\r\n", StringComparison.Ordinal)) < 0)
            received.AddRange(buffer.AsSpan(0, await stream.ReadAsync(buffer)).ToArray());
        var head = Encoding.ASCII.GetString([.. received], 0, end).Split("\r\n");
        // Header names are matched without regard to case. A missing header makes First throw,
        // which fails the test through the awaited task.
        string Header(string name) => head.First(h => h.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))[(name.Length + 1)..].Trim();
        var length = int.Parse(Header("Content-Length"), System.Globalization.CultureInfo.InvariantCulture);
        while (received.Count < end + 4 + length) received.AddRange(buffer.AsSpan(0, await stream.ReadAsync(buffer)).ToArray());
        var body = Encoding.UTF8.GetString([.. received], end + 4, length);
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
        return (Header("Content-Type"), body);
    }

    [Fact]
    public async Task A_form_of_text_fields_is_posted_url_encoded_and_one_with_a_file_as_multipart()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/form";

        var text = new WebForm();
        text.AddText("name", "值 x");
        text.AddText("n", "1&2");
        // The server side is started before the post, and its task is awaited afterwards for what
        // arrived.
        var serving = Receive(listener);
        var posted = Finished(url, () => WebRequest.Post(url, text));
        var (type, body) = await serving.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(posted.Error);
        Assert.Equal("ok", posted.Text);
        Assert.False(text.HasFiles);
        Assert.Equal("application/x-www-form-urlencoded", type);
        // 值 is E5 80 BC in UTF-8, the space becomes "+", and "&" becomes %26 so that it can't be
        // read as a field separator.
        Assert.Equal("name=%E5%80%BC+x&n=1%262", body);

        var files = new WebForm();
        files.AddText("name", "x");
        // The last argument is the content type of this one part, which is why the same words
        // appear again inside the body below.
        files.AddFile("pic", Encoding.ASCII.GetBytes("PNGDATA"), "face.png", "multipart/form-data");
        serving = Receive(listener);
        posted = Finished(url, () => WebRequest.Post(url, files));
        (type, body) = await serving.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(posted.Error);
        Assert.True(files.HasFiles);
        Assert.StartsWith("multipart/form-data; boundary=", type, StringComparison.Ordinal);
        // Field names are written without quotes; the blank line ends the part's headers and the
        // value follows.
        Assert.Contains("name=name\r\n\r\nx\r\n", body, StringComparison.Ordinal);
        Assert.Contains("Content-Type: multipart/form-data\r\nContent-Disposition: form-data; name=pic; filename=face.png", body, StringComparison.Ordinal);
        Assert.Contains("\r\n\r\nPNGDATA\r\n", body, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("file:///tmp/x.txt")]
    [InlineData("jar:file:///tmp/game.apk!/assets/x")]
    [InlineData("http://")]
    public void A_post_to_an_address_that_is_not_http_fails_at_once(string url)
    {
        var request = WebRequest.Post(url, new WebForm());
        Assert.True(request.IsDone);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void A_refused_connection_is_an_error()
    {
        int port;
        // Binding to port 0 and then closing the listener yields a port that was just free, so a
        // connection to it should be refused.
        using (var closed = new TcpListener(IPAddress.Loopback, 0))
        {
            closed.Start();
            port = ((IPEndPoint)closed.LocalEndpoint).Port;
        }
        var request = Finished("http://127.0.0.1:" + port + "/");
        Assert.NotNull(request.Error);
        Assert.Null(request.Text);
    }
}
