using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmere.Engine.Tests.Web;

/// <summary>GETs of local files, application package entries (folder and archive) and HTTP on 127.0.0.1.</summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "qm-web-" + Guid.NewGuid().ToString("N"));

    public WebRequestTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "app", "assets", "lua"));
        File.WriteAllText(Path.Combine(root, "app", "assets", "lua", "a.txt"), "\uFEFF包内文本");
        ZipFile.CreateFromDirectory(Path.Combine(root, "app"), Path.Combine(root, "game.apk"));
    }

    public void Dispose() => Directory.Delete(root, true);

    private static WebRequest Finished(string url)
    {
        var request = WebRequest.Get(url);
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

    [Theory]
    [InlineData("jar:file://{0}/app!/assets/lua/missing.txt")]
    [InlineData("jar:file://{0}/game.apk!/assets/missing.txt")]
    [InlineData("jar:file://{0}/nothing.apk!/assets/lua/a.txt")]
    [InlineData("jar:file://{0}/game.apk/assets/lua/a.txt")]
    [InlineData("file://{0}/missing.txt")]
    public void A_local_address_that_names_nothing_fails_at_once(string pattern)
    {
        var request = WebRequest.Get(string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, root));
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
            foreach (var answer in new[] { "200 OK", "404 Not Found" })
            {
                using var client = await listener.AcceptTcpClientAsync();
                using var stream = client.GetStream();
                var buffer = new byte[4096];
                var got = "";
                while (!got.Contains("\r\n\r\n", StringComparison.Ordinal)) got += Encoding.ASCII.GetString(buffer, 0, await stream.ReadAsync(buffer));
                var body = Encoding.UTF8.GetBytes("{\"k\":\"值\"}");
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 " + answer + "\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n"));
                await stream.WriteAsync(body);
            }
        });
        var ok = Finished("http://127.0.0.1:" + port + "/list");
        Assert.Null(ok.Error);
        Assert.Equal("{\"k\":\"值\"}", ok.Text);
        var missing = Finished("http://127.0.0.1:" + port + "/gone");
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        Assert.Null(missing.Text);
        await serving.WaitAsync(TimeSpan.FromSeconds(10));
    }
}
