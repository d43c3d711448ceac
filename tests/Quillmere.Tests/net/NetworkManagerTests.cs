/*
 * Boots the application with two small scripts and drives NetworkManager mostly from Lua, over TCP
 * and KCP, against an in-process game server. Sessions and scripts post events to a static queue;
 * the manager drains it while engine frames run and calls the script's Network.OnSocket, which
 * records each event as a string in the global table got. A test therefore calls Boot first,
 * usually Serve and Connect next, and then RunUntil, which runs frames until got or a log shows
 * the expected result. The transport name, close flag, queue and failure interval are static, so
 * they are reset around each test.
 */
using Quillmere.Engine;
using Quillmere.GameServer;
using Quillmere.Lua;

namespace Quillmere.Tests.Net;

/// <summary>The network manager in the real boot, with real scripts, against the development game server on 127.0.0.1.</summary>
public sealed class NetworkManagerTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);
    private readonly HostFixture host = new();
    private readonly List<IDisposable> owned = [];
    /// <summary>
    /// Boot sets this and the manager. Got, Connect and RunUntil depend on it, so they cannot be
    /// used before Boot.
    /// </summary>
    private LuaState lua = null!;
    private NetworkManager manager = null!;

    /// <summary>
    /// Echo returns its arguments unchanged, which lets a test see what CallMethod passes in and
    /// hands back.
    /// </summary>
    private const string Recorder =
        "Network = {} got = {} " +
        "function Network.Start() end " +
        "function Network.Echo(...) return ... end ";

    /// <summary>
    /// Messages are queued as 105 but reach scripts as 104. Payload 03 48 69 is recorded as
    /// "104:3:03 48 69": the 3 shows that reading began at the first byte, and the hex part that
    /// getAllBytes still returns the whole payload after a read. The entry is added before failOn
    /// can raise, so a failing call is recorded as well. While failOn is unset it matches no code.
    /// </summary>
    private const string OnSocket =
        "function Network.OnSocket(code, buf) " +
        "  if code == 104 then " +
        "    local first = buf:ReadByte() local all = buf:getAllBytes() local hex = {} " +
        "    for i = 1, #all do hex[#hex + 1] = string.format('%02X', string.byte(all, i)) end " +
        "    got[#got + 1] = '104:' .. first .. ':' .. table.concat(hex, ' ') " +
        "  else got[#got + 1] = tostring(code) end " +
        "  if failOn == code then error('OnSocket failed on ' .. code) end " +
        "end ";

    public NetworkManagerTests()
    {
        ResetStatics();
    }

    public void Dispose()
    {
        // The host goes before the servers, so the client side is taken down while its peers still
        // exist.
        host.Dispose();
        foreach (var item in Enumerable.Reverse(owned)) item.Dispose();
        AppConst.UpdateMode = true;
        ResetStatics();
    }

    private static void ResetStatics()
    {
        NetworkEvents.ResetProcessState();
        NetworkManager.net_way = "tcp";
        NetworkManager.handlerWay = 1;
        // One test lowers this to 100, so the value has to be put back for the others.
        NetworkManager.FailureRepeatIntervalMs = 10_000;
    }

    /// <summary>
    /// Passing false leaves Network without an OnSocket function. The manager is looked up only
    /// after the boot, and the script global mgr is what the tests' Lua lines call.
    /// </summary>
    private void Boot(bool withOnSocket = true)
    {
        lua = host.BootWithScripts(
            ("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"),
            ("Logic/Network.lua", Recorder + (withOnSocket ? OnSocket : "")));
        manager = AppFacade.Instance.GetManager<NetworkManager>("NetworkManager")!;
        lua.DoString("mgr = Quillmere.LuaHelper.GetNetManager()");
    }

    /// <summary>
    /// Opens both transports on ports the system chooses, so one server can serve a test that
    /// changes from TCP to KCP. The echo is off by default, which keeps got free of answers a test
    /// did not ask for.
    /// </summary>
    private GameServer.GameServer Serve(byte[]? greeting = null, bool echo = false)
    {
        var server = new GameServer.GameServer(new GameServerOptions
        {
            TcpPort = 0,
            KcpPort = 0,
            Echo = echo,
            Greeting = greeting,
            Lifetime = TimeSpan.FromMinutes(1),
        });
        server.Start();
        owned.Add(server);
        return server;
    }

    private static int PortOf(GameServer.GameServer server, string way) => way == "kcp" ? server.KcpPort : server.TcpPort;

    /// <summary>
    /// SendConnect takes no arguments, so address and port go through AppConst. The text in before
    /// runs after the transport is chosen and ahead of the connect, in the same chunk, so no frame
    /// can dispatch what it queues. For KCP the added hello becomes message 0 on the server.
    /// </summary>
    private void Connect(GameServer.GameServer server, string way, string before = "")
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = PortOf(server, way);
        // A KCP server learns of a client only from its first message.
        var hello = way == "kcp" ? " mgr:SendMessageStr('hello')" : "";
        lua.DoString("Quillmere.NetworkManager.setNetWay('" + way + "') " + before + " mgr:SendConnect()" + hello);
    }

    /// <summary>
    /// Joins and splits on '|', so a recorded entry must not contain that character. With nothing
    /// recorded, the result is an empty array and not one blank entry.
    /// </summary>
    private string[] Got() => ((string)lua.DoString("return table.concat(got, '|')")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries);

    // Runs frames until the condition holds, within a bounded time.
    private void RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Wait;
        // The condition is tested before each frame, so no frame runs if it already holds. The
        // short sleep leaves time for network traffic between frames.
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition was not met in time; got: " + string.Join(",", Got()));
            host.Engine.RunFrame();
            Thread.Sleep(5);
        }
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    public void Connect_reaches_OnSocket_as_101_and_a_server_message_as_104_with_the_buffer(string way)
    {
        Boot();
        var server = Serve(greeting: [0x03, 0x48, 0x69]);
        // Queued before the connect: discarded, never dispatched.
        Connect(server, way, before: "Quillmere.NetworkManager.AddEvent(103, nil)");
        // Checked before a frame has run: the flag is cleared by the connect call itself and not
        // by the dispatch of event 101.
        Assert.False(NetworkManager.isClose);

        RunUntil(() => Got().Length >= 2);

        Assert.Equal(["101", "104:3:03 48 69"], Got());
        Assert.Contains("Socket event 101", host.Lines(LogLevel.Information));
        Assert.DoesNotContain("Socket event 103", host.Lines(LogLevel.Information));
        Assert.Equal(way == "kcp" ? typeof(KcpClient) : typeof(SocketClient), manager.SocketClient!.GetType());
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    public void SendMessage_and_SendMessageStr_reach_the_server(string way)
    {
        Boot();
        var server = Serve();
        Connect(server, way);
        RunUntil(() => Got().Contains("101"));
        // Over KCP the hello sent by Connect is message 0, so this test's own messages start at
        // index 1.
        var first = way == "kcp" ? 1 : 0;

        lua.DoString("local b = Quillmere.ByteBuffer.New() b:WriteByte(3) b:WriteByte(7) mgr:SendMessage(b)");
        var connection = server.WaitForConnection(0, Wait);
        // Waiting for the first message before sending the second fixes which index each one gets.
        Assert.True(connection.WaitForMessages(first + 1, Wait));
        lua.DoString("mgr:SendMessageStr('abc')");
        Assert.True(connection.WaitForMessages(first + 2, Wait));

        // The buffer arrives as a length-prefixed frame and the string as plain text, so the two
        // methods use different wire forms.
        Assert.Equal(ClientMessageKind.Frame, connection.Messages[first].Kind);
        Assert.Equal(new byte[] { 0x03, 0x07 }, connection.Messages[first].Payload);
        Assert.Equal(ClientMessageKind.Text, connection.Messages[first + 1].Kind);
        Assert.Equal("abc", connection.Messages[first + 1].Text);
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    public void Close_closes_the_connection_and_a_later_connect_reuses_the_session(string way)
    {
        Boot();
        var server = Serve();
        Connect(server, way);
        RunUntil(() => Got().Contains("101"));
        // Kept for comparison with the session after the second connect: Close ends the connection
        // but leaves the manager's session object in place.
        var session = manager.SocketClient;
        var connection = server.WaitForConnection(0, Wait);

        lua.DoString("mgr:Close()");
        Assert.True(NetworkManager.isClose);
        // Only TCP is checked for this, as UDP, which carries KCP, has no close of its own.
        if (way == "tcp") Assert.True(connection.WaitForClose(Wait));
        // Nothing goes out on a closed session.
        lua.DoString("mgr:SendMessageStr('late')");

        // Emptying got first makes sure that the 101 awaited next belongs to the new connection.
        lua.DoString("got = {} mgr:SendConnect()");
        RunUntil(() => Got().Contains("101"));
        Assert.Same(session, manager.SocketClient);
        lua.DoString("mgr:SendMessageStr('again')");
        var second = server.WaitForConnection(1, Wait);
        Assert.True(second.WaitForMessages(1, Wait));
        Assert.Equal("again", second.Messages[0].Text);
        Assert.DoesNotContain(connection.Messages, m => m.Text == "late");
    }

    [Fact]
    public void A_missing_OnSocket_only_warns()
    {
        Boot(withOnSocket: false);
        var server = Serve(greeting: [0x03]);
        Connect(server, "tcp");

        // Two warnings are expected, one for the connect event and one for the greeting. Events
        // are thus still taken off the queue when there is no handler.
        RunUntil(() => host.Lines(LogLevel.Information).Contains("Socket event 101") && NetworkManager.sEvents.Count == 0 &&
            host.Lines(LogLevel.Warning).Count(l => l == "Lua function Network.OnSocket not exists") >= 2);

        Assert.DoesNotContain(host.Lines(LogLevel.Error), l => l.Contains("OnSocket"));
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    public void A_script_error_inside_OnSocket_is_logged_and_later_events_are_still_dispatched(string way)
    {
        Boot();
        lua.DoString("failOn = 101");
        var server = Serve(greeting: [0x05, 0x01]);
        Connect(server, way);

        RunUntil(() => Got().Length >= 2);

        // The 101 is here although its call raised, because the script records before it fails.
        // The message behind it shows that the error did not stop the dispatch.
        Assert.Equal(["101", "104:5:05 01"], Got());
        Assert.Contains(host.Lines(LogLevel.Error), l => l.Contains("OnSocket failed on 101"));
    }

    [Fact]
    public void After_a_failed_call_the_rest_of_the_queue_is_dispatched_in_order_with_messages_at_position_0()
    {
        Boot();
        // The three events are posted in one chunk with no frame between them, so all are waiting
        // when the first call fails. The Lua string holds the two bytes 3 and 9.
        lua.DoString("failOn = 100 local N = Quillmere.NetworkManager " +
            "N.AddEvent(100, nil) N.onMessage(Quillmere.ByteBuffer.New('\\3\\9')) N.AddEvent(103, nil)");

        RunUntil(() => Got().Length >= 3);

        Assert.Equal(["100", "104:3:03 09", "103"], Got());
        Assert.Single(host.Lines(LogLevel.Error), l => l.Contains("OnSocket failed on 100"));
        Assert.Equal(0, NetworkManager.sEvents.Count);
    }

    [Fact]
    public void A_redefined_OnSocket_is_called_from_the_next_frame_on()
    {
        Boot();
        lua.DoString("Quillmere.NetworkManager.AddEvent(100, nil)");
        RunUntil(() => Got().Length >= 1);
        // The new function replaces the global after the first event was dispatched, so "new 103"
        // appears only if the manager does not hold on to the function it called before.
        lua.DoString("function Network.OnSocket(code) got[#got + 1] = 'new ' .. code end Quillmere.NetworkManager.AddEvent(103, nil)");
        RunUntil(() => Got().Length >= 2);

        Assert.Equal(["100", "new 103"], Got());
    }

    [Fact]
    public void A_SendConnect_inside_OnSocket_drops_the_events_of_the_earlier_connection()
    {
        Boot();
        AppConst.SocketAddress = "127.0.0.1";
        // Nothing listens on this port, so the connect made inside the handler ends in a
        // ConnectFail event, 100.
        AppConst.SocketPort = NetTestPorts.UnusedTcpPort();
        // The wrapper records through the old function and then reconnects on 102. The 103 was
        // queued before that reconnect and must vanish: it would otherwise stand between 102 and
        // 100 in got.
        lua.DoString("local old = Network.OnSocket function Network.OnSocket(code, buf) old(code, buf) if code == 102 then mgr:SendConnect() end end " +
            "Quillmere.NetworkManager.AddEvent(102, nil) Quillmere.NetworkManager.AddEvent(103, nil)");

        RunUntil(() => Got().Contains("100"));

        Assert.Equal(["102", "100"], Got());
    }

    [Fact]
    public void setNetWay_closes_the_old_session_and_the_next_connect_uses_the_new_transport()
    {
        Boot();
        var server = Serve();
        Connect(server, "tcp");
        RunUntil(() => Got().Contains("101"));
        var tcp = server.WaitForConnection(0, Wait);
        var old = manager.SocketClient;

        // The change of transport closes the TCP connection by itself, without a call to Close,
        // and puts a new session in place at once.
        lua.DoString("Quillmere.NetworkManager.setNetWay('kcp')");
        Assert.True(tcp.WaitForClose(Wait));
        Assert.Equal("kcp", (string)lua.DoString("return Quillmere.NetworkManager.net_way")[0]!);
        Assert.IsType<KcpClient>(manager.SocketClient);
        Assert.NotSame(old, manager.SocketClient);

        // The port still points at the TCP listener from the first connect, so it has to be
        // changed before connecting over KCP.
        AppConst.SocketPort = server.KcpPort;
        lua.DoString("got = {} mgr:SendConnect() mgr:SendMessageStr('over kcp')");
        RunUntil(() => Got().Contains("101"));
        // The server numbers its connections across both transports, so the KCP one is index 1
        // after the TCP one.
        var kcp = server.WaitForConnection(1, Wait);
        Assert.Equal("kcp", kcp.Transport, ignoreCase: true);
        Assert.True(kcp.WaitForMessages(1, Wait));
        Assert.Equal("over kcp", kcp.Messages[0].Text);
    }

    [Fact]
    public void An_unknown_net_way_has_no_session_and_operations_fail_to_the_script()
    {
        Boot();
        // Choosing an unknown name does not fail by itself. It leaves the manager without a
        // session, and the error comes with the next operation, as a Lua error that pcall can
        // catch.
        lua.DoString("Quillmere.NetworkManager.setNetWay('udp')");
        Assert.Null(manager.SocketClient);
        var error = (string)lua.DoString("local ok, e = pcall(function() mgr:SendConnect() end) return tostring(e)")[0]!;
        Assert.Contains("no session for net_way 'udp'", error);
    }

    [Fact]
    public void A_timer_step_that_keeps_failing_is_logged_once_then_counted()
    {
        // Shortened so that a repeat report appears within the time RunUntil allows. ResetStatics
        // restores it.
        NetworkManager.FailureRepeatIntervalMs = 100;
        Boot();
        lua.DoString("Quillmere.NetworkManager.setNetWay('udp')");
        string[] Failures() => host.Lines(LogLevel.Error).Where(l => l.Contains("no session for net_way 'udp'")).ToArray();
        // The test makes no connect or send call: the failures come from the manager's own timer
        // step while frames run.
        RunUntil(() => Failures().Any(l => l.Contains(" … repeated ")));

        var lines = Failures();
        Assert.DoesNotContain(" … repeated ", lines[0]);
        // Just one line may lack the repeat count, and it must be the first. The pattern below
        // also rules out a report of 0 repeats.
        Assert.Single(lines, l => !l.Contains(" … repeated "));
        Assert.Matches(@" … repeated [1-9][0-9]* times$", lines[1]);
    }

    [Fact]
    public void Statics_and_CallMethod_are_reachable_from_scripts()
    {
        Boot();
        lua.DoString("Quillmere.NetworkManager.handlerWay = 1 Quillmere.NetworkManager.isClose = false");
        Assert.False(NetworkManager.isClose);
        // The result is a .NET array, so the script indexes it from 0 and reads Length. A function
        // that does not exist gives nil instead of an error.
        Assert.Equal("7 x 2", (string)lua.DoString("local r = mgr:CallMethod('Echo', 7, 'x') return r[0] .. ' ' .. r[1] .. ' ' .. r.Length")[0]!);
        Assert.Equal(true, lua.DoString("return mgr:CallMethod('NoSuchFunction') == nil")[0]);
        Assert.Same(NetworkManager.sEvents, lua.DoString("return Quillmere.NetworkManager.sEvents")[0]);
    }

    [Fact]
    public void Scripts_count_the_queued_events_and_take_them_out_oldest_first()
    {
        Boot();
        lua.DoString("q = Quillmere.NetworkManager.sEvents " +
            "Quillmere.NetworkManager.AddEvent(101, 'first') Quillmere.NetworkManager.onMessage(Quillmere.ByteBuffer.New())");
        Assert.Equal(2.0, lua.DoString("return q.Count")[0]);
        // Take returns code and payload as two values. The count is read after it, so it shows 1
        // of the 2 events left.
        Assert.Equal("101 first 1", lua.DoString("local code, payload = q:Take() return code .. ' ' .. payload .. ' ' .. q.Count")[0]);
        Assert.Equal("105 userdata 0", lua.DoString("local code, payload = q:Take() return code .. ' ' .. type(payload) .. ' ' .. q.Count")[0]);
        // On an empty queue Take returns one value, nil, and not an empty result list, which
        // select('#') tells apart.
        Assert.Equal("1 nil", lua.DoString("return (function(...) return select('#', ...) .. ' ' .. tostring((...)) end)(q:Take())")[0]);
        lua.DoString("Quillmere.NetworkManager.AddEvent(102, 'x') q:Clear()");
        Assert.Equal(0, NetworkManager.sEvents.Count);
    }

    [Fact]
    public void A_queue_a_script_puts_in_sEvents_is_the_one_posted_to_and_drained()
    {
        Boot();
        lua.DoString("old = Quillmere.NetworkManager.sEvents mine = Quillmere.NetworkEventQueue.New() " +
            "Quillmere.NetworkManager.sEvents = mine Quillmere.NetworkManager.AddEvent(101, Quillmere.ByteBuffer.New())");
        Assert.Same(lua.GetGlobal("mine"), NetworkManager.sEvents);
        // The event went to the script's queue and the earlier one stayed empty, so AddEvent reads
        // the static at each call.
        Assert.Equal("0 1", lua.DoString("return old.Count .. ' ' .. mine.Count")[0]);

        host.Engine.RunFrame();

        Assert.Equal(["101"], Got());
        Assert.Equal(0, NetworkManager.sEvents.Count);
        // Assigning nil raises an error in the script, and the queue assigned before stays in use.
        var error = (string)lua.DoString("local ok, e = pcall(function() Quillmere.NetworkManager.sEvents = nil end) return tostring(e)")[0]!;
        Assert.Contains("sEvents", error);
        Assert.Same(lua.GetGlobal("mine"), NetworkManager.sEvents);
    }

    [Fact]
    public void SendMessage_by_method_name_reaches_the_manager_and_a_buffer_goes_to_the_session()
    {
        Boot();
        // SendMessage with a string calls a method by name, and with a buffer it sends to the
        // server. Both Unload calls arrive, giving 2. Of the two unknown names only the one
        // without DontRequireReceiver is logged, hence the single error line.
        lua.DoString("unloaded = 0 function Network.Unload() unloaded = unloaded + 1 end " +
            "mgr:SendMessage('Unload') mgr:SendMessage('Unload', Engine.SendMessageOptions.RequireReceiver) " +
            "mgr:SendMessage('NoSuchMethod', Engine.SendMessageOptions.DontRequireReceiver) mgr:SendMessage('NoSuchMethod')");
        Assert.Equal(2.0, lua.GetGlobal("unloaded"));
        Assert.Single(host.Lines(LogLevel.Error), l => l.StartsWith("SendMessage NoSuchMethod has no receiver", StringComparison.Ordinal));

        var server = Serve();
        Connect(server, "tcp");
        RunUntil(() => Got().Contains("101"));
        lua.DoString("local b = Quillmere.ByteBuffer.New() b:WriteByte(7) mgr:SendMessage(b)");
        var connection = server.WaitForConnection(0, Wait);
        Assert.True(connection.WaitForMessages(1, Wait));
        Assert.Equal(new byte[] { 7 }, connection.Messages[0].Payload);
    }

    [Fact]
    public void SocketCommand_forwards_a_pair_to_OnSocket_and_ignores_an_empty_body()
    {
        Boot();
        var command = new SocketCommand();
        // A message without a body must not reach OnSocket, so got holds only the 103 of the next
        // call. No frame is run, as the command calls the script directly.
        command.Execute(new Message("DispatchMessage"));
        command.Execute(new Message("DispatchMessage", new NetworkEvent(103, null)));
        Assert.Equal(["103"], Got());
    }

    [Fact]
    public void PrintBytes_logs_the_first_bytes_as_one_line()
    {
        Boot();
        // The second argument limits the output to two of the three bytes. Each value is followed
        // by a comma, the last one too.
        manager.PrintBytes([1, 200, 3], 2);
        Assert.Contains("1,200,", host.Lines(LogLevel.Information));
    }

    [Fact]
    public void Destroying_the_manager_closes_the_session_and_logs()
    {
        Boot();
        var server = Serve();
        Connect(server, "tcp");
        RunUntil(() => Got().Contains("101"));
        var connection = server.WaitForConnection(0, Wait);

        // Only the engine is disposed here, which destroys the manager while the server is still
        // running and can see the connection close. The host itself goes later, in Dispose.
        host.Engine.Dispose();

        Assert.True(connection.WaitForClose(Wait));
        Assert.Contains("~NetworkManager was destroy", host.Lines(LogLevel.Information));
    }
}
