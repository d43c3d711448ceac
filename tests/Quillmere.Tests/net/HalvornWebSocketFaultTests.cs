/*
 * Runs the WebSocket component in a scripted host against servers that refuse, drop, flood or stay
 * silent, and checks callback order, log lines and the end of the client socket. A test sets up
 * its server, defines any script hook such as onText or onOpened, connects through the rig, and
 * then runs engine frames until a given number of callbacks is recorded. The recorded list is
 * never cleared within a test, so the counts passed to RunUntilGot are running totals. Network
 * work goes on between frames but callbacks come only in frames, which is why some tests wait for
 * a state first and run a frame afterwards.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Quillmere.Engine;
using Quillmere.GameServer;
using Quillmere.Lua;

namespace Quillmere.Tests.Net;

/// <summary>The WebSocket component against servers that misbehave, and its lifecycle: reconnect, close and destruction.</summary>
public sealed class HalvornWebSocketFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so servers, script globals and
    /// recorded callbacks start afresh each time.
    /// </summary>
    private readonly WebSocketRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The prefix keeps only the component's own failures, so a script error logged at the same
    /// level does not change the counts that the tests check.
    /// </summary>
    private string[] ChannelErrors() => rig.Host.Lines(LogLevel.Error).Where(l => l.StartsWith("HalvornWebSocket  error ", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The first text picks the set-up inside the test: only the exact words "closed port" take the
    /// first branch, so a renamed row would connect to the refusing server instead.
    /// </summary>
    public static TheoryData<string, string> Unreachable => new()
    {
        // A closed port on 127.0.0.1, whose line names the cause, and a server that answers the upgrade with 403.
        { "closed port", "Unable to connect to the remote server: Connection refused" },
        { "refused upgrade", "403" },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void A_connection_that_cannot_open_reports_the_error_before_the_close_and_logs_it(string what, string expected)
    {
        var address = what == "closed port"
            ? "ws://127.0.0.1:" + NetTestPorts.UnusedTcpPort() + "/"
            : WebSocketRig.AddressOf(rig.DevServer(o => o.WebSocketRefuseStatus = 403));
        rig.Connect(address);

        // The list is exact, so it also proves that onOpen is not called for a connection that
        // failed to open.
        Assert.Equal(["error", "close"], rig.RunUntilGot(2));
        // Single fails on a second line as well as on none: one failure must be logged once,
        // although it reaches the script as two callbacks.
        var line = Assert.Single(ChannelErrors());
        Assert.Contains(expected, line);
        // The log carries the failure's stack trace after two spaces.
        Assert.Contains("  at ", line);
        // The recorded close only proves that the script was told; the end of the client itself is
        // awaited separately.
        WebSocketRig.WaitEnded(rig.Component.websocket!);
    }

    [Fact]
    public void A_server_that_drops_the_connection_in_the_middle_of_a_message_gives_an_error_and_a_close_and_no_text()
    {
        // The server's only step is the drop, with no text before it, so the exact list below
        // leaves no room for a message entry.
        var server = rig.DevServer(o => o.WebSocketScript = [new WebSocketStep(50, WebSocketAction.Drop)]);
        rig.Connect(WebSocketRig.AddressOf(server));

        Assert.Equal(["open", "error", "close"], rig.RunUntilGot(3));
        Assert.Single(ChannelErrors());
    }

    [Fact]
    public void A_server_that_drops_every_connection_after_a_text_is_reported_each_time_and_reconnect_recovers()
    {
        // The steps run anew for each connection, so each round adds the same four entries.
        var server = rig.DevServer(o => o.WebSocketScript = [new WebSocketStep(20, WebSocketAction.Text, "hello"), new WebSocketStep(50, WebSocketAction.Drop)]);
        rig.Connect(WebSocketRig.AddressOf(server));
        Assert.Equal(["open", "msg:hello", "error", "close"], rig.RunUntilGot(4));

        // Rounds 2 and 3 wait for 8 and 12 entries in total. Each reConnect comes only after the
        // previous close was recorded, so the calls do not merge into one.
        for (var round = 2; round <= 3; round++)
        {
            rig.Lua.DoString("ws:reConnect()");
            rig.RunUntilGot(4 * round);
        }

        Assert.Equal(Enumerable.Range(0, 3).SelectMany(_ => new[] { "open", "msg:hello", "error", "close" }), rig.Got());
        Assert.Equal(3, ChannelErrors().Length);
        // Three connections give two reconnect lines, because the first is opened by the
        // component's start. The match is on the whole line, spelling included.
        Assert.Equal(2, rig.Host.Lines(LogLevel.Information).Count(l => l == "wesocket reconnect"));
        Assert.Equal(3, server.WebSockets!.Connections.Count);
        // Each dropped connection has ended on the host's side too.
        WebSocketRig.WaitEnded(rig.Component.websocket!);
    }

    [Fact]
    public void A_text_of_ten_megabytes_from_the_server_arrives_whole()
    {
        var server = rig.DevServer();
        // The script compares the text itself, because the recorded entry for a long text holds
        // only its length. The hook must exist before the text arrives.
        rig.Lua.DoString("onText = function(t) same = (t == string.rep('x', 10 * 1024 * 1024)) end");
        rig.Connect(WebSocketRig.AddressOf(server));
        rig.RunUntilGot(1);

        server.WebSockets!.WaitForConnection(0, WebSocketRig.Wait).SendText(new string('x', 10 * 1024 * 1024));

        // 10 * 1024 * 1024 is 10485760, the number in the entry.
        Assert.Equal(["open", "msg:#10485760"], rig.RunUntilGot(2));
        Assert.Equal(true, rig.Lua.DoString("return same")[0]);
    }

    [Fact]
    public void A_failing_messageReceive_logs_the_failure_and_drops_the_texts_pending_after_it()
    {
        var server = rig.DevServer(o => o.Echo = false);
        // The hook fails for "one" only, so that "four" can later show that the component still
        // delivers.
        rig.Lua.DoString("onText = function(t) if t == 'one' then error('cannot take ' .. t) end end");
        rig.Connect(WebSocketRig.AddressOf(server));
        rig.RunUntilGot(1);
        var connection = server.WebSockets!.WaitForConnection(0, WebSocketRig.Wait);

        foreach (var text in new[] { "one", "two", "three" }) connection.SendText(text);
        // All three texts must be waiting before the single frame runs. One that came after the
        // failure would not be dropped, and a later frame would hand it over.
        WebSocketRig.WaitUntil(() => rig.Component.PendingMessageCount == 3, "three pending texts");
        rig.Host.Engine.RunFrame();

        // The entry for "one" is there although its hook failed, while "two" and "three" were
        // thrown away in the same frame.
        Assert.Equal(["open", "msg:one"], rig.Got());
        var failure = Assert.Single(rig.Host.Lines(LogLevel.Error), l => l.Contains("cannot take one", StringComparison.Ordinal));
        Assert.Contains("   stack traceback:", failure);
        Assert.Equal(0, rig.Component.PendingMessageCount);
        // Later texts are handed over as usual.
        connection.SendText("four");
        Assert.Equal(["open", "msg:one", "msg:four"], rig.RunUntilGot(3));
    }

    [Fact]
    public void A_failing_onOpen_ends_that_frames_step_and_the_texts_wait_for_the_next_frame()
    {
        var server = rig.DevServer(o => { o.WebSocketFloodCount = 2; o.WebSocketFloodText = "early"; });
        rig.Lua.DoString("onOpened = function() error('open failed') end");
        rig.Connect(WebSocketRig.AddressOf(server));
        // This frame starts the component and so the connection. No frame runs during the wait
        // that follows, so the open notice and both texts pile up for one step.
        rig.Host.Engine.RunFrame();
        WebSocketRig.WaitUntil(() => rig.Component.openB && rig.Component.PendingMessageCount == 2, "the open notice and two texts");

        rig.Host.Engine.RunFrame();
        // The open notice is handled before the texts, and its failure leaves them queued. A
        // failing message callback, by contrast, empties the queue.
        Assert.Equal(["open"], rig.Got());
        // A failing onOpen is logged at the Exception level, not at Error as a failing
        // messageReceive is.
        Assert.Contains(rig.Host.Lines(LogLevel.Exception), l => l.Contains("open failed", StringComparison.Ordinal));

        rig.Host.Engine.RunFrame();
        Assert.Equal(["open", "msg:early", "msg:early"], rig.Got());
    }

    [Fact]
    public void Two_reconnects_within_a_second_make_one_new_connection_to_the_address_set_last()
    {
        var first = rig.DevServer();
        var second = rig.DevServer();
        rig.Connect(WebSocketRig.AddressOf(first));
        rig.RunUntilGot(1);

        // The address is changed first, so the reconnect goes to the second server. The second
        // reConnect finds one already under way and adds neither a log line nor a connection.
        rig.Lua.DoString("ws:setServerAddress('" + WebSocketRig.AddressOf(second) + "', true) ws:reConnect() ws:reConnect()");
        // The flag is already set when the script call returns, before any frame has run.
        Assert.True(rig.Component.isReconnecting);
        rig.RunUntilGot(2);

        Assert.Equal(["open", "open"], rig.Got());
        Assert.True(rig.Component.autoReconnect);
        Assert.Single(rig.Host.Lines(LogLevel.Information), l => l == "wesocket reconnect");
        Assert.True(first.WebSockets!.WaitForConnection(0, WebSocketRig.Wait).WaitForClose(WebSocketRig.Wait));
        Assert.Single(first.WebSockets.Connections);
        Assert.Single(second.WebSockets!.Connections);
        Assert.False(rig.Component.isReconnecting);
        // The replaced connection's close is not reported.
        for (var i = 0; i < 5; i++) rig.Host.Engine.RunFrame();
        Assert.Equal(["open", "open"], rig.Got());
    }

    [Fact]
    public void Sending_before_the_start_is_a_script_error_and_before_the_open_sends_and_reports_nothing()
    {
        // A TCP server that never answers the upgrade keeps the connection opening.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        // The system completes the TCP connection for a listening socket, but nobody answers the
        // upgrade, so the client stays in Connecting.
        silent.Start();
        HalvornWebSocket component;
        try
        {
            var port = ((IPEndPoint)silent.LocalEndpoint).Port;
            rig.Connect("ws://127.0.0.1:" + port + "/");
            // Kept in a local because the object is destroyed before the client's end is checked.
            component = rig.Component;
            // No frame has run since Connect, so the component has not started and has no
            // connection to send on.
            var error = Assert.Throws<LuaScriptException>(() => rig.Lua.DoString("ws:sendMessage('too early')"));
            Assert.Contains("sendMessage before the component started", error.Message);

            // The frame starts the connection. Without it the blocking accept on the next line
            // would wait forever.
            rig.Host.Engine.RunFrame();
            using var accepted = silent.AcceptTcpClient();
            rig.Lua.DoString("ws:sendMessage('still opening')");
            for (var i = 0; i < 5; i++) rig.Host.Engine.RunFrame();

            Assert.Equal(WebSocketState.Connecting, component.websocket!.State);
            Assert.Empty(rig.Got());
            // Only the upgrade request came, with no message after it.
            var stream = accepted.GetStream();
            var request = new byte[4096];
            var length = 0;
            var text = "";
            // TCP may deliver the request in pieces, so reading goes on until the blank line that
            // ends the headers.
            while (!text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                length += stream.Read(request, length, request.Length - length);
                text = System.Text.Encoding.ASCII.GetString(request, 0, length);
            }
            // Bytes of a message read together with the request would follow the blank line and
            // fail this check.
            Assert.EndsWith("\r\n\r\n", text);
            Assert.StartsWith("GET / HTTP/1.1", text);
        }
        finally
        {
            silent.Stop();
        }
        rig.Lua.DoString("Engine.SceneObject.Destroy(go)");
        // The destruction takes effect in this frame, and the client must end even though it never
        // opened.
        rig.Host.Engine.RunFrame();
        WebSocketRig.WaitEnded(component.websocket!);
    }

    [Fact]
    public void Close_reaches_onClose_in_a_later_frame_and_the_server_sees_an_orderly_close()
    {
        var server = rig.DevServer();
        rig.Connect(WebSocketRig.AddressOf(server));
        rig.RunUntilGot(1);

        rig.Lua.DoString("ws:close()");
        // The flag is set inside the call, while the callback waits for a frame.
        Assert.True(rig.Component.closeByUser);
        Assert.Equal(["open", "close"], rig.RunUntilGot(2));

        var connection = server.WebSockets!.WaitForConnection(0, WebSocketRig.Wait);
        Assert.True(connection.WaitForClose(WebSocketRig.Wait));
        WebSocketRig.WaitEnded(rig.Component.websocket!);
        // Closed, unlike Aborted, means that the closing handshake was completed.
        Assert.Equal(WebSocketState.Closed, rig.Component.websocket!.State);
        Assert.Empty(ChannelErrors());
        // A closed connection drops what is sent.
        rig.Lua.DoString("ws:sendMessage('after the close')");
        Assert.Empty(connection.Texts);
    }

    [Fact]
    public void Destroying_the_object_closes_the_connection_and_leaves_no_socket_or_task_behind()
    {
        var server = rig.DevServer();
        rig.Connect(WebSocketRig.AddressOf(server));
        rig.RunUntilGot(1);
        var component = rig.Component;
        // Both references are taken while the object still lives, since the client is checked
        // after the destruction.
        var client = component.websocket!;

        rig.Lua.DoString("Engine.SceneObject.Destroy(go)");
        rig.Host.Engine.RunFrame();

        Assert.Contains("HalvornWebSocket was destroy", rig.Host.Lines(LogLevel.Information));
        Assert.True(server.WebSockets!.WaitForConnection(0, WebSocketRig.Wait).WaitForClose(WebSocketRig.Wait));
        WebSocketRig.WaitEnded(client);
    }
}
