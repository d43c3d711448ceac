/*
 * Runs one SocketClient against real servers on the loopback address and checks it from three
 * sides: the events it posts, the lines it logs, and what the server's end of the connection
 * received. Serve starts a server and Connect joins the session to it, returning the server's end.
 * Network work finishes on its own time, so tests wait for an event, a log line or received data
 * before they assert. The two directions frame differently: the session sends a two-byte
 * little-endian length, the server a four-byte big-endian one.
 */
using System.Text;
using Quillmere.Engine;
using Quillmere.GameServer;

namespace Quillmere.Tests.Net;

/// <summary>The TCP session against the development game server on 127.0.0.1: connect, close, sends, events and log lines.</summary>
public sealed class SocketClientTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly HostFixture host = new();
    private readonly NetEventCollector events = new();
    /// <summary>
    /// Filled by Serve in starting order and emptied of running servers by Dispose, so a test need
    /// not stop its own.
    /// </summary>
    private readonly List<GameServer.GameServer> servers = [];
    private readonly SocketClient session = new();

    public SocketClientTests()
    {
        // The event state is static and outlives a test, so it is reset on both sides of each one;
        // isClose is cleared here because one test sets it.
        NetworkEvents.ResetProcessState();
        NetworkEvents.isClose = false;
    }

    public void Dispose()
    {
        // The session goes before the servers, so that stopping them does not reach it as a peer's
        // close.
        session.OnRemove();
        foreach (var server in servers) server.Dispose();
        NetworkEvents.ResetProcessState();
        host.Dispose();
    }

    [Fact]
    public void Connect_posts_101_with_an_empty_buffer_and_logs_success()
    {
        var server = Serve();
        session.ConnectServer("127.0.0.1", server.TcpPort);
        Assert.True(events.WaitForCode(Protocal.Connect, Wait));
        var connected = events.Seen.Single();
        Assert.Empty(((ByteBuffer)connected.Payload!).ToBytes());
        Assert.Contains("socketclient------------ connect success", host.Lines(LogLevel.Information));
        Assert.Equal("tcp", server.WaitForConnection(0, Wait).Transport);
    }

    [Fact]
    public void SendConnect_uses_the_configured_address_and_port()
    {
        var server = Serve();
        // SendConnect takes no arguments and reads these static settings, so they must be set
        // before the call.
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.TcpPort;
        session.SendConnect();
        Assert.True(events.WaitForCode(Protocal.Connect, Wait));
        server.WaitForConnection(0, Wait);
    }

    [Fact]
    public void Connect_to_a_port_nobody_listens_on_posts_100_and_ReConnect_succeeds_once_a_server_listens()
    {
        // The port is chosen before any server exists, because the same number must first refuse
        // the session and later accept it.
        var port = NetTestPorts.UnusedTcpPort();
        session.ConnectServer("127.0.0.1", port);
        Assert.True(events.WaitForCode(Protocal.ConnectFail, Wait));
        Assert.Contains("socketclient------------ connect fail ", host.Lines(LogLevel.Information));
        Assert.Empty(((ByteBuffer)events.Seen.Single().Payload!).ToBytes());

        var server = Serve(port: port);
        // ReConnect is given no address: it goes back to the one last passed to ConnectServer,
        // even though that attempt failed.
        session.ReConnect();
        Assert.True(events.WaitForCode(Protocal.Connect, Wait));
        Assert.Equal([Protocal.ConnectFail, Protocal.Connect], events.Codes());
        server.WaitForConnection(0, Wait);
    }

    [Fact]
    public void Peer_close_posts_103_with_payload_67_00_and_the_log_line()
    {
        var server = Serve(script: "after 0 close");
        session.ConnectServer("127.0.0.1", server.TcpPort);
        Assert.True(events.WaitForCode(Protocal.Disconnect, Wait));
        Assert.Equal([Protocal.Connect, Protocal.Disconnect], events.Codes());
        // The payload is the event code itself as a 16-bit little-endian number: 103 is 0x0067,
        // hence 67 00.
        Assert.Equal(new byte[] { 0x67, 0x00 }, ((ByteBuffer)events.Seen[1].Payload!).ToBytes());
        Assert.Contains(
            "----------Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect  OnDisconnected ",
            host.Lines(LogLevel.Information));
        // The session is idle again: sends are refused.
        session.WriteMessage([1]);
        Assert.Contains("client.connected----->>false   SocketClient WriteMessage", host.Lines(LogLevel.Error));
    }

    [Fact]
    public void Peer_reset_posts_102_with_payload_66_00()
    {
        var server = Serve();
        session.ConnectServer("127.0.0.1", server.TcpPort);
        // Reset once the session has its connection: a reset before that is a failed connect.
        Assert.True(events.WaitForCode(Protocal.Connect, Wait));
        server.WaitForConnection(0, Wait).Reset();
        Assert.True(events.WaitForCode(Protocal.Exception, Wait), string.Join(",", events.Codes()) + string.Join("\n", host.Lines(LogLevel.Error)));
        Assert.Equal([Protocal.Connect, Protocal.Exception], events.Codes());
        Assert.Equal(new byte[] { 0x66, 0x00 }, ((ByteBuffer)events.Seen[1].Payload!).ToBytes());
        // Only the start and end of the line are compared, since the text between them describes
        // the exception and can vary.
        Assert.Contains(host.Lines(LogLevel.Information), l => l.StartsWith("----------Connection was closed by the server:>", StringComparison.Ordinal)
            && l.EndsWith(" Distype:>Exception  OnDisconnected ", StringComparison.Ordinal));
    }

    [Fact]
    public void WriteMessage_prefixes_a_little_endian_length_and_WriteMessageNew_sends_the_bytes_as_they_are()
    {
        var connection = Connect(Serve(echo: false));
        session.WriteMessage([0x0A, 0x0B]);
        Assert.True(connection.WaitForBytes(4, Wait));
        session.WriteMessageNew([0x0A, 0x0B]);
        Assert.True(connection.WaitForBytes(6, Wait));
        // The first four bytes are the length 2, low byte first, and its payload; the last two
        // came from WriteMessageNew and have no length before them.
        Assert.Equal(new byte[] { 0x02, 0x00, 0x0A, 0x0B, 0x0A, 0x0B }, connection.ReceivedBytes);
    }

    [Fact]
    public void SendMessage_sends_the_buffer_framed_and_closes_it()
    {
        var connection = Connect(Serve(echo: false));
        var buffer = new ByteBuffer();
        buffer.WriteByte(3);
        buffer.WriteShort(300);
        session.SendMessage(buffer);
        Assert.True(connection.WaitForMessages(1, Wait));
        // The short is stored low byte first: 300 is 0x012C, so 2C 01 follows the byte 3.
        Assert.Equal(new byte[] { 0x03, 0x2C, 0x01 }, connection.Messages[0].Payload);
        Assert.Equal(ClientMessageKind.Frame, connection.Messages[0].Kind);
        // Sending uses the buffer up, so a caller needs a new one for each message.
        Assert.ThrowsAny<Exception>(() => buffer.WriteByte(1));
    }

    [Fact]
    public void Sending_while_not_connected_logs_for_WriteMessage_only()
    {
        session.WriteMessage([1, 2]);
        session.WriteMessageNew([1, 2]);
        // Two sends but a single error line: WriteMessageNew drops its bytes without a word, so
        // its callers get no sign of the loss.
        Assert.Single(host.Lines(LogLevel.Error), "client.connected----->>false   SocketClient WriteMessage");
        Assert.Empty(events.Seen);
    }

    /// <summary>
    /// From 256 on the length needs its high byte, and 65535 (FF FF) is the largest that two bytes
    /// can hold.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(65535)]
    public void Payloads_up_to_65535_bytes_arrive_whole(int length)
    {
        var connection = Connect(Serve(echo: false));
        // The pattern repeats every 251 bytes, not every 256, so a block lost or shifted by a
        // power of two would show in the comparison.
        var payload = Enumerable.Range(0, length).Select(i => (byte)(i % 251 + 1)).ToArray();
        session.WriteMessage(payload);
        Assert.True(connection.WaitForMessages(1, Wait));
        Assert.Equal(payload, connection.Messages[0].Payload);
    }

    /// <summary>
    /// 65536 is the first length that no longer fits the two-byte prefix; its low 16 bits are all
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(65536)]
    [InlineData(200_000)]
    public void A_payload_above_65535_bytes_fails_and_sends_nothing(int length)
    {
        var connection = Connect(Serve(echo: false));
        var error = Assert.Throws<ArgumentException>(() => session.WriteMessage(new byte[length]));
        Assert.Contains("65535", error.Message);
        var buffer = new ByteBuffer();
        buffer.WriteBytes(new byte[length]);
        Assert.Throws<ArgumentException>(() => session.SendMessage(buffer));
        // The buffer's bytes were taken, so it is closed all the same.
        Assert.ThrowsAny<Exception>(() => buffer.WriteByte(1));
        // Nothing sent cannot be waited for, so a small message follows. TCP keeps order, so any
        // byte of the refused payloads would stand before 01 00 07.
        session.WriteMessage([7]);
        Assert.True(connection.WaitForMessages(1, Wait));
        Assert.Equal([0x01, 0x00, 0x07], connection.ReceivedBytes);
    }

    [Fact]
    public void Frames_and_texts_sent_back_to_back_arrive_in_the_order_sent()
    {
        var connection = Connect(Serve(echo: false));
        for (var i = 0; i < 300; i++)
        {
            // Every third message is a text without a length prefix, so the server has to tell
            // both kinds apart within one stream. The frames carry their index low byte first:
            // number 299 is sent as 64 2B 01.
            if (i % 3 == 0) session.WriteMessageNew(GameServer.GameServer.TextBytes("t" + i));
            else session.WriteMessage([(byte)(i % 200 + 1), (byte)i, (byte)(i >> 8)]);
        }
        Assert.True(connection.WaitForMessages(300, Wait));
        var messages = connection.Messages;
        for (var i = 0; i < 300; i++)
        {
            if (i % 3 == 0) Assert.Equal("t" + i, messages[i].Text);
            else Assert.Equal(new[] { (byte)(i % 200 + 1), (byte)i, (byte)(i >> 8) }, messages[i].Payload);
        }
    }

    [Fact]
    public void A_text_with_the_separator_reaches_the_server_as_text_and_its_echo_comes_back_as_a_message()
    {
        Connect(Serve());
        session.WriteMessageNew(Encoding.UTF8.GetBytes("héllo wörld_halvorn_"));
        Assert.True(events.WaitForMessages(1, Wait));
        // The echo comes back with the separator still on it, while the text the server recorded
        // has it removed.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo wörld_halvorn_"), events.Messages()[0]);
        Assert.Equal("héllo wörld", servers[0].Connections[0].Messages[0].Text);
    }

    [Fact]
    public void A_greeting_arrives_after_101_as_event_105_read_from_position_0()
    {
        var server = Serve(greeting: [0x03, 0x41, 0x42]);
        session.ConnectServer("127.0.0.1", server.TcpPort);
        Assert.True(events.WaitForMessages(1, Wait));
        Assert.Equal([Protocal.Connect, Protocal.MessagePreByte], events.Codes());
        var message = (ByteBuffer)events.Seen[1].Payload!;
        // The first byte is still there to be read, so a handler must take it off before the rest
        // of the message.
        Assert.Equal(3, message.ReadByte());
        Assert.Equal(0x41, message.ReadByte());
    }

    [Fact]
    public void Close_ends_the_connection_and_its_pending_read_posts_nothing()
    {
        var connection = Connect(Serve());
        session.Close();
        Assert.True(connection.WaitForClose(Wait));
        // A second connection's events come through; nothing of the closed one is among them.
        Connect(Serve(greeting: [0x05]), index: 0);
        Assert.True(events.WaitForMessages(1, Wait));
        // A pending read that reported the close would show up here as a 102 or 103 between the
        // two connects.
        Assert.Equal([Protocal.Connect, Protocal.Connect, Protocal.MessagePreByte], events.Codes());
    }

    [Fact]
    public void With_isClose_set_the_read_loop_ends_and_a_reset_posts_nothing()
    {
        // Set before connecting, so the loop delivers the greeting it has read and then ends; the
        // reset 200 ms later finds no reader.
        NetworkEvents.isClose = true;
        var server = Serve(greeting: [0x01], script: "after 200 reset");
        session.ConnectServer("127.0.0.1", server.TcpPort);
        Assert.True(events.WaitForMessages(1, Wait));
        Assert.True(server.WaitForConnection(0, Wait).WaitForClose(Wait));
        Connect(Serve(greeting: [0x02]), index: 0);
        // One greeting from each connection makes two. The second also shows that a new connection
        // still delivers while isClose is set.
        Assert.True(events.WaitUntil(s => s.Count(e => e.Code == Protocal.MessagePreByte) == 2, Wait));
        Assert.DoesNotContain(Protocal.Exception, events.Codes());
        Assert.DoesNotContain(Protocal.Disconnect, events.Codes());
    }

    [Fact]
    public void A_new_connect_closes_the_previous_connection_whose_data_never_reaches_the_new_one()
    {
        // The first server keeps sending type-1 messages; after the switch only type-2 ones may arrive.
        var chatter = string.Join("\n", Enumerable.Range(0, 100).Select(_ => "after 10 send 01 01"));
        // The first server sends every 10 ms for about a second, so it is still sending when the
        // session switches.
        var first = Connect(Serve(script: chatter));
        Assert.True(events.WaitForMessages(2, Wait));
        var second = Serve(greeting: [0x02, 0x02], script: "after 50 send 02 03");
        session.ConnectServer("127.0.0.1", second.TcpPort);
        Assert.True(first.WaitForClose(Wait));
        // The second server sends 02 03 only 50 ms after connecting, which leaves time for stray
        // data of the first connection to turn up before the check.
        Assert.True(events.WaitUntil(s => s.Any(e => e.Code == Protocal.MessagePreByte && ((ByteBuffer)e.Payload!).getAllBytes()[1] == 3), Wait));
        var codes = events.Codes();
        Assert.Equal(2, codes.Count(c => c == Protocal.Connect));
        Assert.DoesNotContain(Protocal.Exception, codes);
        Assert.DoesNotContain(Protocal.Disconnect, codes);
        // Drops everything up to and including the second connect event, leaving what was posted
        // after the switch.
        var afterSwitch = events.Seen.SkipWhile(e => e.Code != Protocal.Connect).Skip(1).SkipWhile(e => e.Code != Protocal.Connect).Skip(1);
        Assert.All(afterSwitch, e => Assert.Equal(2, ((ByteBuffer)e.Payload!).getAllBytes()[0]));
    }

    [Fact]
    public void ReConnect_while_connected_replaces_the_connection_and_starts_framing_afresh()
    {
        // Half a frame from the first connection must not be glued to the second connection's stream; one write
        // carries a whole message and the start of another, so once the message is in, so is the half frame.
        var server = Serve(script: "after 0 raw 00 00 00 01 04 00 00 00 09 01 02");
        var first = Connect(server);
        Assert.True(events.WaitForMessages(1, Wait));
        session.ReConnect();
        Assert.True(first.WaitForClose(Wait));
        server.WaitForConnection(1, Wait);
        Assert.True(events.WaitForMessages(2, Wait));
        // The half frame announced nine bytes and brought two. Had they been kept, the next seven
        // bytes would have completed it and this message would start with 01 02 instead of being
        // 04.
        Assert.Equal(new byte[] { 0x04 }, events.Messages()[1]);
        Assert.Equal([Protocal.Connect, Protocal.MessagePreByte, Protocal.Connect, Protocal.MessagePreByte], events.Codes());
    }

    [Fact]
    public void ReConnect_after_Close_logs_an_error_and_posts_nothing()
    {
        Connect(Serve());
        session.Close();
        // Close gives up the client that ReConnect works from, unlike a failed connect, after
        // which ReConnect still works.
        session.ReConnect();
        Assert.Contains(host.Lines(LogLevel.Error), l => l.StartsWith("ReConnect: the session has no client", StringComparison.Ordinal));
        Assert.Equal([Protocal.Connect], events.Codes());
    }

    [Fact]
    public void A_connect_that_cannot_begin_logs_an_error_and_posts_nothing()
    {
        // Ports end at 65535, so the call fails before any connection is tried. The error is
        // checked without waiting, so it must be logged before ConnectServer returns.
        session.ConnectServer("127.0.0.1", 70000);
        Assert.NotEmpty(host.Lines(LogLevel.Error));
        Assert.Empty(events.Seen);
        session.WriteMessage([1]);
        Assert.Contains("client.connected----->>false   SocketClient WriteMessage", host.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_frame_length_above_the_maximum_empties_the_accumulator_and_the_next_read_frames_afresh()
    {
        session.MaxMessageLength = 100;
        var connection = Connect(Serve(echo: false));
        // The header says 0x65, which is 101 and one above the limit, and only two payload bytes
        // follow: the refusal has to come from the header alone.
        connection.SendRaw([0x00, 0x00, 0x00, 0x65, 0x01, 0x02]);
        // Waiting here keeps the two writes apart. If one read took in both, the good message
        // could be thrown out together with the refused frame.
        Assert.True(WaitForLog(LogLevel.Error, "----------------SocketClient error-----------------"));
        connection.SendMessage([0x07, 0x08]);
        Assert.True(events.WaitForMessages(1, Wait));
        Assert.Equal(new byte[] { 0x07, 0x08 }, events.Messages().Single());
        Assert.Contains(host.Lines(LogLevel.Error), l => l.Contains("exceeds the maximum of 100", StringComparison.Ordinal));
    }

    [Fact]
    public void A_frame_of_exactly_the_maximum_is_delivered()
    {
        // Together with the test above this fixes the limit as inclusive: a length equal to the
        // maximum passes, one more is refused.
        session.MaxMessageLength = 3000;
        var connection = Connect(Serve(echo: false));
        var payload = Enumerable.Repeat((byte)9, 3000).ToArray();
        connection.SendMessage(payload);
        Assert.True(events.WaitForMessages(1, Wait));
        Assert.Equal(payload, events.Messages().Single());
    }

    [Fact]
    public void Messages_split_at_random_on_the_wire_arrive_whole_and_in_order()
    {
        // The fixed seed gives the same payloads and cut points on every run, though the network
        // may still join or split the writes.
        var random = new Random(42);
        var payloads = Enumerable.Range(0, 60).Select(i =>
        {
            var p = new byte[random.Next(1, 5000)];
            random.NextBytes(p);
            // The first byte numbers the payloads from 1 to 60, so it is never zero and a swapped
            // pair is easy to see.
            p[0] = (byte)(i % 255 + 1);
            return p;
        }).ToList();
        var stream = payloads.SelectMany(p => BigEndianFrame(p)).ToArray();
        var connection = Connect(Serve(echo: false));
        for (var at = 0; at < stream.Length;)
        {
            // Pieces can be longer than the largest payload, so one may hold several frames, or
            // end inside a header or a payload.
            var size = Math.Min(random.Next(1, 7000), stream.Length - at);
            connection.SendRaw(stream[at..(at + size)]);
            at += size;
            // An occasional pause lets some pieces arrive alone; without it the network tends to
            // join small writes into larger reads.
            if (random.Next(4) == 0) Thread.Sleep(1);
        }
        Assert.True(events.WaitForMessages(payloads.Count, Wait));
        Assert.Equal(payloads, events.Messages());
    }

    [Fact]
    public void Random_bytes_from_the_server_never_break_the_read_loop()
    {
        var random = new Random(7);
        var connection = Connect(Serve(echo: false));
        for (var i = 0; i < 50; i++)
        {
            var chunk = new byte[random.Next(1, 4000)];
            random.NextBytes(chunk);
            connection.SendRaw(chunk);
        }
        connection.Close();
        // The loop survived everything it read: it still notices the end of the stream.
        Assert.True(events.WaitForCode(Protocal.Disconnect, Wait));
        // Random bytes may happen to form a frame, and such a message may be posted, but not one
        // whose first byte is zero.
        Assert.All(events.Seen.Where(e => e.Code == Protocal.MessagePreByte), e => Assert.NotEqual(0, ((ByteBuffer)e.Payload!).getAllBytes()[0]));
        Assert.DoesNotContain(Protocal.Exception, events.Codes());
    }

    /// <summary>
    /// Builds a frame as the session expects to receive it, high byte first: a payload of 300 bytes
    /// starts with 00 00 01 2C.
    /// </summary>
    private static byte[] BigEndianFrame(byte[] payload) =>
        [(byte)(payload.Length >> 24), (byte)(payload.Length >> 16), (byte)(payload.Length >> 8), (byte)payload.Length, .. payload];

    /// <summary>
    /// Looks for a line with the given start every 5 ms until the time limit. It returns false
    /// instead of throwing, so the caller must assert the result.
    /// </summary>
    private bool WaitForLog(LogLevel level, string start)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (DateTime.UtcNow < deadline)
        {
            if (host.Lines(level).Any(l => l.StartsWith(start, StringComparison.Ordinal))) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which is read from TcpPort after the start. The
    /// script is parsed before the server exists, and the lifetime ends a server that a stuck test
    /// leaves running.
    /// </summary>
    private GameServer.GameServer Serve(bool echo = true, byte[]? greeting = null, string script = "", int port = 0)
    {
        var server = new GameServer.GameServer(new GameServerOptions
        {
            TcpPort = port,
            Echo = echo,
            Greeting = greeting,
            Script = ServerScript.Parse(script),
            Lifetime = TimeSpan.FromMinutes(1),
        });
        server.Start();
        servers.Add(server);
        return server;
    }

    /// <summary>
    /// The index counts the connections of that one server, so a second connection to the same
    /// server needs 1, while the first to a new server is 0 again.
    /// </summary>
    private GameServerConnection Connect(GameServer.GameServer server, int index = 0)
    {
        // Events of earlier connections stay in the collector, so the wait is for one connect more
        // than before, not for just any.
        var before = events.Codes().Count(c => c == Protocal.Connect);
        session.ConnectServer("127.0.0.1", server.TcpPort);
        Assert.True(events.WaitUntil(s => s.Count(e => e.Code == Protocal.Connect) > before, Wait));
        return server.WaitForConnection(index, Wait);
    }
}
