/*
 * Runs a real game server and a real HttpClient against each other over loopback, one fresh pair
 * per test case. The constructor starts the server, Url builds addresses from the port it reports,
 * and Dispose takes both down again. The tests look at an exchange from two sides: the answer the
 * client receives, and what the server keeps about it, namely its recorded posts, its count of
 * stalled answers and its log lines. The last test needs no connection and only parses command
 * lines.
 */
using System.Net;
using System.Text;
using Quillmere.GameServer;

namespace Quillmere.Tests.Net;

/// <summary>The development game server's HTTP endpoint on 127.0.0.1: texts, recorded forms and the faults a query names.</summary>
public sealed class GameServerHttpTests : IDisposable
{
    /// <summary>
    /// One bound for both sides: it is the client's timeout and the limit of the waits for the
    /// server's state, so a broken server fails a test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Filled by the server's log callback while a test may be reading it, so each access takes the
    /// lock on the list itself.
    /// </summary>
    private readonly List<string> log = [];
    private readonly GameServer.GameServer server;
    private readonly HttpClient http = new() { Timeout = Wait };

    public GameServerHttpTests()
    {
        // Port 0 lets the system pick a free port, so test classes running side by side do not
        // compete for one.
        server = new GameServer.GameServer(new GameServerOptions { HttpPort = 0 }, line => { lock (log) log.Add(line); });
        server.Start();
    }

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Reads the port the server actually got, so it is only useful after Start, which the
    /// constructor has already called.
    /// </summary>
    private string Url(string pathAndQuery) => "http://127.0.0.1:" + server.HttpPort + pathAndQuery;

    /// <summary>
    /// The generated text repeats the ten digits: size=25 gives two full rounds and then 01234. A
    /// status of 404 or 500 replaces the body with "error N", even where echo was given a text.
    /// Values that cannot be read answer 400 with the permitted range, and an unknown path answers
    /// 404 with an empty body.
    /// </summary>
    [Theory]
    [InlineData("/http/text?size=25", 200, "0123456789012345678901234")]
    [InlineData("/http/text?size=0", 200, "")]
    [InlineData("/http/text?size=12&rate=40", 200, "012345678901")]
    [InlineData("/http/echo?text=%E5%80%BC%20ok", 200, "值 ok")]
    [InlineData("/http/text?status=500", 500, "error 500")]
    [InlineData("/http/echo?text=x&status=404", 404, "error 404")]
    [InlineData("/http/text?size=x", 400, "size must be 0 to 16777216\n")]
    [InlineData("/http/text?stall=later", 400, "status must be 200 to 599, stall headers or body, rate at least 1\n")]
    [InlineData("/nothing", 404, "")]
    public async Task Gets_answer_the_text_or_the_status_the_query_names(string path, int status, string body)
    {
        // GetAsync does not throw on 4xx or 5xx, so the error rows can be checked like the others.
        using var response = await http.GetAsync(Url(path));
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_post_is_recorded_with_its_fields_and_file_parts()
    {
        // The two posts are sent one after the other, because the records are later fetched by
        // their position.
        using (var urlEncoded = new FormUrlEncodedContent([new("name", "值"), new("n", "1")]))
        using (var response = await http.PostAsync(Url(HttpRoutes.Form), urlEncoded))
        {
            // The answer lists the decoded fields, one name=value line each, in the order sent.
            Assert.Equal("name=值\nn=1\n", await response.Content.ReadAsStringAsync());
        }
        // Only the second part carries a file name; that is what makes it a file and leaves the
        // first a plain field.
        using var multipart = new MultipartFormDataContent { { new StringContent("x"), "name" }, { new ByteArrayContent("PNG"u8.ToArray()), "pic", "face.png" } };
        // The status changes only the answer: this post must still turn up as record 1 below.
        using (var response = await http.PostAsync(Url(HttpRoutes.Form + "?status=503"), multipart))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        }
        // Positions count from 0 in order of arrival.
        var first = server.Http!.WaitForPost(0, Wait);
        Assert.Equal("application/x-www-form-urlencoded", first.ContentType);
        Assert.Equal([new("name", "值"), new("n", "1")], first.Fields);
        Assert.Empty(first.Files);
        var second = server.Http.WaitForPost(1, Wait);
        // Only the start is compared, since the header goes on with a boundary that differs from
        // run to run.
        Assert.StartsWith("multipart/form-data", second.ContentType, StringComparison.Ordinal);
        Assert.Equal([new("name", "x")], second.Fields);
        var file = Assert.Single(second.Files);
        Assert.Equal(("pic", "face.png"), (file.Name, file.FileName));
        Assert.Equal("PNG"u8.ToArray(), file.Bytes);
    }

    [Fact]
    public async Task A_post_that_is_not_a_form_is_refused_and_not_recorded()
    {
        using var content = new StringContent("{}", Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(Url(HttpRoutes.Form), content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The refusal has already arrived here, so an empty list means the post was turned away
        // and not merely still on its way.
        Assert.Empty(server.Http!.Posts);
    }

    [Theory]
    [InlineData("headers")]
    [InlineData("body")]
    public async Task A_stalled_answer_lasts_until_the_server_stops(string stall)
    {
        // ResponseHeadersRead lets GetAsync return once the headers are in. With stall=headers the
        // task therefore hangs in GetAsync, with stall=body in ReadExactlyAsync, which wants all
        // 100 bytes.
        var request = Task.Run(async () =>
        {
            using var response = await http.GetAsync(Url(HttpRoutes.Text + "?size=100&stall=" + stall), HttpCompletionOption.ResponseHeadersRead);
            await using var body = await response.Content.ReadAsStreamAsync();
            var got = new byte[100];
            await body.ReadExactlyAsync(got);
        });
        // The request runs on its own, so the test polls until the server counts it as stalled;
        // stopping earlier could end the request before it reached the stall.
        var until = DateTime.UtcNow + Wait;
        while (server.Http!.Stalled == 0 && DateTime.UtcNow < until) await Task.Delay(10);
        Assert.Equal(1, server.Http.Stalled);
        Assert.False(request.IsCompleted);
        server.Stop();
        // The exception type depends on where the request was waiting, so any type is accepted.
        await Assert.ThrowsAnyAsync<Exception>(() => request.WaitAsync(Wait));
        // The space after the query makes the match cover the whole stall value, with more of the
        // line following it.
        lock (log) Assert.Contains(log, l => l.StartsWith("http GET /http/text?size=100&stall=" + stall + " ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_command_line_sets_the_http_port_alone_or_with_the_others()
    {
        // Null means the option was not given, while 0 is a real value asking for a free port;
        // 70000 fails because ports end at 65535.
        Assert.Equal(0, GameServerCommandLine.Parse(["--http", "0"]).HttpPort);
        var options = GameServerCommandLine.Parse(["--tcp", "1", "--http", "8080"]);
        Assert.Equal((1, 8080), (options.TcpPort, options.HttpPort));
        Assert.Null(GameServerCommandLine.Parse(["--tcp", "1"]).HttpPort);
        Assert.Throws<FormatException>(() => GameServerCommandLine.Parse(["--http", "70000"]));
    }
}
