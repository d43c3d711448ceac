/*
 * Sends HTTP requests from Lua through the HttpManager to a local game server and checks what the
 * callback gets, when it gets it and what is logged. The constructor starts the server, boots the
 * host with two stub scripts and defines the Lua function record, which appends each answer to the
 * table got. Requests are polled in frame time, which moves only with RunFrame, while the
 * transfers run in real time. The tests use that split: they hold frames back until a transfer
 * reaches a known state, or run frames quickly to reach a time-out early.
 */
using System.Net;
using System.Net.Sockets;
using Quillmere.Engine;
using Quillmere.GameServer;
using Quillmere.Lua;

namespace Quillmere.Tests.Net;

/// <summary>The scripts' HTTP requests in the real boot, against the development game server's HTTP endpoint on 127.0.0.1.</summary>
public sealed class HttpManagerTests : IDisposable
{
    /// <summary>
    /// A limit in real time that keeps a broken test from hanging. It is not the allowance given to
    /// a request, which counts frame time.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);
    private readonly HostFixture host = new();
    /// <summary>
    /// The server's log callback may run on other threads, so each access takes a lock on the list.
    /// </summary>
    private readonly List<string> serverLog = [];
    private readonly GameServer.GameServer server;
    private readonly LuaState lua;
    private readonly HttpManager manager;
    private readonly string files;

    public HttpManagerTests()
    {
        // Port 0 lets the system choose a free port, and Url reads the real one from the server
        // after the start.
        server = new GameServer.GameServer(new GameServerOptions { HttpPort = 0 }, line => { lock (serverLog) serverLog.Add(line); });
        server.Start();
        // The stubs supply Game.OnInitOK and Network.Start as empty functions, so no game logic
        // adds requests of its own.
        lua = host.BootWithScripts(
            ("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"),
            ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        manager = AppFacade.Instance.GetManager<HttpManager>("HttpManager")!;
        lua.DoString("http = Quillmere.LuaHelper.GetHttpManager() got = {} function record(text) got[#got + 1] = text end");
        files = Path.Combine(host.Root, "files");
        Directory.CreateDirectory(files);
    }

    public void Dispose()
    {
        // The host goes first, so the client side is shut down before the server it talks to.
        host.Dispose();
        server.Dispose();
    }

    private string Url(string pathAndQuery) => "http://127.0.0.1:" + server.HttpPort + pathAndQuery;

    /// <summary>
    /// The number comes back from Lua as an object, and Convert accepts whichever numeric type it
    /// holds.
    /// </summary>
    private int Got => Convert.ToInt32(lua.DoString("return #got")[0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Lua tables filled this way start at 1, so Answer(1) is the first answer.
    /// </summary>
    private string Answer(int index) => (string)lua.DoString("return got[" + index + "]")[0]!;

    /// <summary>
    /// Engine time in seconds. It stands still while a test only sleeps.
    /// </summary>
    private double Now => host.Engine.Time.Time;

    // Runs frames until the scripts got that many answers; the transfers are real, so this waits in real time, bounded.
    private void RunUntilAnswers(int count)
    {
        var until = DateTime.UtcNow + Wait;
        while (Got < count && DateTime.UtcNow < until)
        {
            host.Engine.RunFrame();
            Thread.Sleep(1);
        }
        // Fails both when the wait ran out and when one frame brought more answers than expected.
        Assert.Equal(count, Got);
    }

    /// <summary>
    /// Runs no frames, so the transfer can finish without the manager polling it.
    /// </summary>
    private static void WaitUntilDone(Quillmere.Engine.WebRequest request)
    {
        var until = DateTime.UtcNow + Wait;
        while (!request.IsDone && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.True(request.IsDone);
    }

    [Fact]
    public void A_get_that_completes_within_the_first_half_second_is_answered_at_the_first_poll_that_sees_it()
    {
        var start = Now;
        lua.DoString("http:httpGetData('" + Url(HttpRoutes.Echo + "?text=%E5%80%BC") + "', record, 10000)");
        // The request is in flight as soon as the call returns, before any frame.
        WaitUntilDone(Assert.Single(manager.InFlight));
        // The answer is in, but the request is looked at again only once the half second is over.
        while (Now - start < 0.48)
        {
            // These frames bring the clock to about 0.48 s, just short of the poll, with the
            // finished answer still held back.
            host.Engine.RunFrame();
            Assert.Equal(0, Got);
        }
        RunUntilAnswers(1);
        Assert.Equal("值", Answer(1));
        // Frames of 0.02 s end a half-second wait in the 25th or 26th frame, as float time rounds.
        Assert.InRange(Now - start, 0.5 - 1e-6, 0.52 + 1e-6);
        Assert.Empty(manager.InFlight);
    }

    /// <summary>
    /// The waits are half a second each and the request fails at the first poll where the time
    /// waited reaches the allowance. For 1200 the polls are at 0, 500, 1000 and 1500, so three
    /// waits. For 1000 the poll at 1000 already counts, so two.
    /// </summary>
    [Theory]
    [InlineData(1200, 3)]
    [InlineData(1000, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-300, 0)]
    public void A_request_that_is_not_answered_times_out_after_its_allowance_in_half_second_waits(int timeOut, int waits)
    {
        var url = Url(HttpRoutes.Text + "?stall=headers");
        var start = Now;
        lua.DoString("http:httpGetData('" + url + "', record, " + timeOut + ")");
        // The first poll runs inside the call: an allowance of 0 or less has already timed out.
        while (Got == 0 && Now - start < waits * 0.5 + 1) host.Engine.RunFrame();
        // The extra second in the loop's limit ends a run in which no time-out comes, and this
        // check then fails.
        Assert.Equal(1, Got);
        Assert.Equal("", Answer(1));
        var elapsed = Now - start;
        // Frames of 0.02 s end a half-second wait in the 25th or 26th frame, as float time rounds.
        Assert.InRange(elapsed, waits * 0.5 - 1e-6, waits * 0.52 + 1e-6);
        Assert.Contains("网络超时------------" + url, host.Lines(LogLevel.Warning));
        Assert.Empty(manager.InFlight);
    }

    [Fact]
    public void A_late_answer_after_the_time_out_is_ignored_and_its_transfer_dropped()
    {
        // 100 bytes at 20 a second take 5 s; the time-out comes after 3 waits of frame time, far sooner.
        const string path = HttpRoutes.Text + "?size=100&rate=20";
        lua.DoString("http:httpGetData('" + Url(path) + "', record, 1200)");
        var until = DateTime.UtcNow + Wait;
        while (server.Http!.Answers == 0 && DateTime.UtcNow < until) Thread.Sleep(1);
        // Frames start only after the server has begun its answer, so the time-out hits a transfer
        // that is really under way.
        Assert.Equal(1, server.Http.Answers);
        while (Got == 0) host.Engine.RunFrame();
        Assert.Equal("", Answer(1));
        until = DateTime.UtcNow + Wait;
        while (!ServerLogged("http GET " + path + " ") && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(ServerLogged("http GET " + path + " "));
        // A line with 200 and 100 would mean that all 100 bytes were sent, so its absence shows
        // that the transfer was cut short.
        Assert.False(ServerLogged("http GET " + path + " 200 100"));
        // 100 frames are 2 s of frame time, enough for several more polls if the request were
        // still watched.
        for (var i = 0; i < 100; i++) host.Engine.RunFrame();
        Assert.Equal(1, Got);
    }

    [Fact]
    public void A_body_trickled_within_the_allowance_reaches_the_callback_whole_once()
    {
        // 2,000 bytes at 4,000 a second; the allowance is frame time and far larger than the transfer needs.
        const string path = HttpRoutes.Text + "?size=2000&rate=4000";
        // The count is taken before the request, so that errors logged earlier do not matter.
        var errors = host.Lines(LogLevel.Error).Count;
        // RunUntilAnswers can run frame time up to about 20 times faster than real time, 0.02 s
        // for each sleep of 1 ms. The transfer takes about 0.5 s, which may be 10 s of frame time,
        // so the allowance is 1000 s.
        lua.DoString("http:httpGetData('" + Url(path) + "', record, 1000000)");
        RunUntilAnswers(1);

        Assert.Equal(string.Concat(Enumerable.Repeat("0123456789", 200)), Answer(1));
        for (var i = 0; i < 50; i++) host.Engine.RunFrame();
        Assert.Equal(1, Got);
        Assert.Equal(errors, host.Lines(LogLevel.Error).Count);
        Assert.Empty(manager.InFlight);
    }

    [Fact]
    public void A_body_that_stalls_half_way_times_out_with_the_empty_string_never_the_half_body()
    {
        var url = Url(HttpRoutes.Text + "?size=4000&stall=body");
        // Two half-second waits use up the allowance of 1000, however much of the body has come by
        // then.
        lua.DoString("http:httpGetData('" + url + "', record, 1000)");
        var until = DateTime.UtcNow + Wait;
        while (Got == 0 && DateTime.UtcNow < until) host.Engine.RunFrame();

        Assert.Equal(1, Got);
        Assert.Equal("", Answer(1));
        Assert.Contains("网络超时------------" + url, host.Lines(LogLevel.Warning));
        Assert.Empty(manager.InFlight);
    }

    [Fact]
    public void A_server_error_then_a_good_answer_each_reach_their_own_callback_once()
    {
        // Each closure adds its own prefix, so an answer given to the wrong callback would show. A
        // failed request passes the empty string, which leaves "first:" alone.
        lua.DoString("http:httpGetData('" + Url(HttpRoutes.Text + "?size=10&status=500") + "', function(t) record('first:' .. t) end, 1000000)");
        RunUntilAnswers(1);
        lua.DoString("http:httpGetData('" + Url(HttpRoutes.Echo + "?text=ok") + "', function(t) record('second:' .. t) end, 1000000)");
        RunUntilAnswers(2);

        Assert.Equal(["first:", "second:ok"], new[] { Answer(1), Answer(2) });
        Assert.Single(host.Lines(LogLevel.Error), l => l.StartsWith("发生错误------------HTTP/1.1 500", StringComparison.Ordinal));
        for (var i = 0; i < 50; i++) host.Engine.RunFrame();
        Assert.Equal(2, Got);
    }

    private bool ServerLogged(string start)
    {
        // Matches the start of a line. Callers end the path with a space, so that a longer path
        // with the same beginning does not match.
        lock (serverLog) return serverLog.Any(l => l.StartsWith(start, StringComparison.Ordinal));
    }

    /// <summary>
    /// The second row asks for a body together with the 404, which shows that a body sent with an
    /// error status is discarded. The third uses a path that the server does not serve.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { HttpRoutes.Text + "?status=500", "发生错误------------HTTP/1.1 500 Internal Server Error" },
        { HttpRoutes.Echo + "?text=x&status=404", "发生错误------------HTTP/1.1 404 Not Found" },
        { "/nothing", "发生错误------------HTTP/1.1 404 Not Found" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void An_error_status_gives_the_empty_string_not_the_body(string path, string logged)
    {
        lua.DoString("http:httpGetData('" + Url(path) + "', record, 10000)");
        RunUntilAnswers(1);
        Assert.Equal("", Answer(1));
        Assert.Contains(logged, host.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_refused_connection_gives_the_empty_string_and_logs_the_error()
    {
        int port;
        // The listener is opened only to learn a free port number, and it is closed again before
        // the request, so nothing listens there.
        using (var closed = new TcpListener(IPAddress.Loopback, 0))
        {
            closed.Start();
            port = ((IPEndPoint)closed.LocalEndpoint).Port;
        }
        lua.DoString("http:httpGetData('http://127.0.0.1:" + port + "/', record, 10000)");
        RunUntilAnswers(1);
        Assert.Equal("", Answer(1));
        // The length check demands some cause after the fixed prefix, without tying the test to a
        // system's wording.
        Assert.Contains(host.Lines(LogLevel.Error), l => l.StartsWith("发生错误------------", StringComparison.Ordinal) && l.Length > "发生错误------------".Length);
    }

    [Fact]
    public void A_post_of_a_text_and_a_file_is_a_multipart_form_with_the_file_under_its_own_name()
    {
        // The space and the non-ASCII characters test that the file name survives the multipart
        // header.
        var picture = Path.Combine(files, "头像 1.png");
        File.WriteAllBytes(picture, [0x89, 0x50, 0x4E, 0x47, 0, 1, 2]);
        // The prefix "file:" turns the value into an upload of the file at that path, and one such
        // field makes the whole form multipart.
        lua.DoString("http:httpPostData('" + Url(HttpRoutes.Form) + "', { name = 'x', pic = 'file:" + picture + "' }, record, 10000)");
        RunUntilAnswers(1);
        var post = server.Http!.WaitForPost(0, Wait);
        Assert.StartsWith("multipart/form-data; boundary=", post.ContentType, StringComparison.Ordinal);
        // The file must not appear among the text fields as well.
        Assert.Equal([new("name", "x")], post.Fields);
        var file = Assert.Single(post.Files);
        // Only the last part of the path is sent as the file name, and the part carries the form's
        // own type instead of an image type.
        Assert.Equal(("pic", "头像 1.png", "multipart/form-data"), (file.Name, file.FileName, file.ContentType));
        Assert.Equal(File.ReadAllBytes(picture), file.Bytes);
        Assert.Equal("name=x\npic: 头像 1.png, 7 bytes\n", Answer(1));
        Assert.Contains("find aFile  " + picture, host.Lines(LogLevel.Information));
        Assert.Contains("find file  size:7", host.Lines(LogLevel.Information));
    }

    [Fact]
    public void A_post_of_text_fields_is_url_encoded_with_every_value_as_text()
    {
        lua.DoString("http:httpPostData('" + Url(HttpRoutes.Form) + "', { name = '值 &', level = 12, rate = 0.5, on = true }, record, 10000)");
        RunUntilAnswers(1);
        var post = server.Http!.WaitForPost(0, Wait);
        Assert.Equal("application/x-www-form-urlencoded", post.ContentType);
        // Compared as a dictionary, because a Lua table has no fixed order for its keys. The
        // numbers and the boolean must arrive as their Lua text, such as 0.5 and true.
        Assert.Equal(
            new Dictionary<string, string> { ["name"] = "值 &", ["level"] = "12", ["rate"] = "0.5", ["on"] = "true" },
            post.Fields.ToDictionary(f => f.Key, f => f.Value));
        Assert.Empty(post.Files);
    }

    public static TheoryData<string, string> MissingFiles => new()
    {
        { "missing", "file not exist " },
        { "folder", "file not exist " },
        { "unreadable", "file not readable " },
    };

    [Theory]
    [MemberData(nameof(MissingFiles))]
    public void A_file_field_naming_no_readable_file_is_left_out_and_the_form_still_sent(string kind, string logged)
    {
        // A folder exists but is not a file, so it gives the same warning as a missing path.
        var path = kind switch
        {
            "missing" => Path.Combine(files, "missing.png"),
            "folder" => files,
            _ => UnreadableFile(),
        };
        lua.DoString("http:httpPostData('" + Url(HttpRoutes.Form) + "', { name = 'x', pic = 'file:" + path + "' }, record, 10000)");
        RunUntilAnswers(1);
        var post = server.Http!.WaitForPost(0, Wait);
        // The plain field shows that only the file field is dropped, not the request.
        Assert.Equal([new("name", "x")], post.Fields);
        Assert.Empty(post.Files);
        Assert.Equal("name=x\n", Answer(1));
        // Only the start is compared, so the line may go on with a reason after the path.
        Assert.Contains(host.Lines(LogLevel.Warning), l => l.StartsWith(logged + path, StringComparison.Ordinal));
    }

    // A file that exists but cannot be read; as root permissions do not stop a read, so use a file the kernel refuses.
    private string UnreadableFile()
    {
        var path = Path.Combine(files, "locked.png");
        File.WriteAllText(path, "x");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
        try
        {
            // The attempt decides. If the read succeeds in spite of the mode, permissions do not
            // bind this process, and the kernel's memory file is used: on Linux it exists and can
            // be opened, but reading from its beginning fails.
            File.ReadAllBytes(path);
            return "/proc/self/mem";
        }
        catch (UnauthorizedAccessException)
        {
            return path;
        }
    }

    [Fact]
    public void A_destroyed_manager_stops_its_transfers_and_never_calls_back()
    {
        // One request stalls before its headers and the other within its body, so the removal is
        // tested at both stages.
        lua.DoString("http:httpGetData('" + Url(HttpRoutes.Text + "?stall=headers") + "', record, 1000)");
        lua.DoString("http:httpPostData('" + Url(HttpRoutes.Form + "?stall=body") + "', { a = 'b' }, record, 1000)");
        var until = DateTime.UtcNow + Wait;
        while (server.Http!.Stalled < 2 && DateTime.UtcNow < until) Thread.Sleep(5);
        // No frame has run yet, so neither request can have timed out, and both are still open
        // when the manager is removed.
        Assert.Equal(2, server.Http.Stalled);
        AppFacade.Instance.RemoveManager("HttpManager");
        // The removal takes effect in this frame, and the list is empty directly after it.
        host.Engine.RunFrame();
        Assert.Empty(manager.InFlight);
        // Both connections end on the client's side: the server logs each stalled answer as it ends.
        until = DateTime.UtcNow + Wait;
        while (!(ServerLogged("http GET /http/text?stall=headers ") && ServerLogged("http POST /http/form?stall=body ")) && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(ServerLogged("http GET /http/text?stall=headers ") && ServerLogged("http POST /http/form?stall=body "));
        // 150 frames are 3 s of frame time, well past the allowance of 1000, so a poll that
        // survived would have called back by now.
        for (var i = 0; i < 150; i++) host.Engine.RunFrame();
        Assert.Equal(0, Got);
    }

    [Fact]
    public void A_callback_that_fails_is_logged_and_the_frames_go_on()
    {
        lua.DoString("function broken(text) error('broken ' .. text) end");
        lua.DoString("http:httpGetData('" + Url(HttpRoutes.Echo + "?text=a") + "', broken, 10000) http:httpGetData('" + Url(HttpRoutes.Echo + "?text=b") + "', record, 10000)");
        // The two answers may come in either order.
        var until = DateTime.UtcNow + Wait;
        // Waits for the list to empty instead of counting answers, because the failing callback
        // records nothing and Got may reach 1 while the other request is still open.
        while (manager.InFlight.Any() && DateTime.UtcNow < until)
        {
            host.Engine.RunFrame();
            Thread.Sleep(1);
        }
        Assert.Equal(1, Got);
        // The good callback gets its answer whether it runs before or after the failing one.
        Assert.Equal("b", Answer(1));
        Assert.Contains(host.Lines(LogLevel.Error), l => l.Contains("broken a", StringComparison.Ordinal));
    }

    /// <summary>
    /// The colon call adds http itself, so two written arguments count as 3. The other rows must
    /// name the expected type or the parameter that was nil.
    /// </summary>
    [Theory]
    [InlineData("http:httpGetData('x', record)", "no overload for method takes '3' arguments")]
    [InlineData("http:httpPostData('x', 'not a table', record, 1)", "table")]
    [InlineData("http:httpGetData(nil, record, 1)", "url")]
    public void Wrong_arguments_are_script_errors_at_the_call(string call, string message)
    {
        var error = Assert.Throws<LuaScriptException>(() => lua.DoString(call));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // A rejected call leaves no request behind that would be polled later.
        Assert.Empty(manager.InFlight);
    }
}
