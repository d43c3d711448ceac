/*
 * Drives a KcpClient against an in-process game server and checks both ends: the events the client
 * posts and the bytes the server receives. The constructor resets the process-wide event state and
 * starts a pump for the session, and Serve starts a server and hands it back for its port. A test
 * then connects, sends, and waits on the server's connection object for arrivals or on the
 * collector for events. The collector drains the static NetworkEvents queue, so another test
 * posting to that queue at the same time would disturb the results.
 */
using System.Text;
using Quillmere.Engine;
using Quillmere.GameServer;

namespace Quillmere.Tests.Net;

/// <summary>The KCP session against the development game server on 127.0.0.1, directly and through a lossy relay.</summary>
public sealed class KcpClientTests : IDisposable
{
    /// <summary>
    /// Upper bound for one wait. The collector's waits return as soon as their condition holds, so
    /// a passing test does not spend it there.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);
    private readonly HostFixture host = new();
    /// <summary>
    /// Reading from the collector empties the static queue into its own list, so a test that calls
    /// TryTake directly has to do so before it touches the collector.
    /// </summary>
    private readonly NetEventCollector events = new();
    /// <summary>
    /// Disposed in reverse order of adding. The constructor adds the pump first, so it outlives the
    /// servers and relays added by the tests.
    /// </summary>
    private readonly List<IDisposable> owned = [];
    private readonly KcpClient session = new();

    public KcpClientTests()
    {
        NetworkEvents.ResetProcessState();
        // This has to follow the reset, because the reset leaves the flag true.
        NetworkEvents.isClose = false;
        owned.Add(new SessionPump(session));
    }

    public void Dispose()
    {
        // The session goes first, while its pump and server still exist. The event state is reset
        // after them, so events posted during teardown do not carry over into the next test.
        session.OnRemove();
        foreach (var item in Enumerable.Reverse(owned)) item.Dispose();
        NetworkEvents.ResetProcessState();
        host.Dispose();
    }

    [Fact]
    public void Connect_posts_101_on_the_calling_thread_before_it_returns()
    {
        var server = Serve();
        session.ConnectServer("127.0.0.1", server.KcpPort);
        // There is no wait here on purpose: the take succeeds only if ConnectServer has already
        // posted the event. Its payload is an empty buffer, not null.
        Assert.True(NetworkEvents.sEvents.TryTake(out var connected));
        Assert.Equal(Protocal.Connect, connected.Code);
        Assert.Empty(((ByteBuffer)connected.Payload!).ToBytes());
        Assert.Contains("socketclient------------ connect success", host.Lines(LogLevel.Information));
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("game.example")]
    [InlineData("::1")]
    [InlineData("")]
    public void A_host_that_is_not_a_numeric_IPv4_address_fails_to_the_caller_and_posts_nothing(string name)
    {
        // The failure reaches the caller as an exception and not as a ConnectFail event. "::1" is
        // a valid address but IPv6, so it is refused like a host name.
        Assert.Throws<ArgumentException>(() => session.ConnectServer(name, 4000));
        Assert.Empty(events.Seen);
    }

    [Fact]
    public void SendConnect_uses_the_configured_address_and_port()
    {
        var server = Serve(greeting: [0x01]);
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.KcpPort;
        session.SendConnect();
        // The server sees the client only when its first datagram arrives, so something must be
        // sent before an answer can come. Either the greeting or the echo of "hi" then ends the
        // wait.
        session.WriteMessageNew(GameServer.GameServer.TextBytes("hi"));
        Assert.True(events.WaitForMessages(1, Wait));
        Assert.Equal(Protocal.Connect, events.Codes()[0]);
    }

    [Fact]
    public void A_text_goes_out_as_one_KCP_message_without_a_length_field_and_its_echo_comes_back()
    {
        var server = Serve();
        session.ConnectServer("127.0.0.1", server.KcpPort);
        session.WriteMessageNew(Encoding.UTF8.GetBytes("abc_halvorn_"));
        var connection = server.WaitForConnection(0, Wait);
        Assert.True(connection.WaitForMessages(1, Wait));
        Assert.Equal(ClientMessageKind.Text, connection.Messages[0].Kind);
        Assert.Equal("abc", connection.Messages[0].Text);
        // The 12 bytes arrive with nothing in front of them, while the Text property checked above
        // holds only the part before the suffix.
        Assert.Equal(Encoding.UTF8.GetBytes("abc_halvorn_"), connection.ReceivedBytes);
        Assert.True(events.WaitForMessages(1, Wait));
        Assert.Equal(Encoding.UTF8.GetBytes("abc_halvorn_"), events.Messages()[0]);
    }

    [Fact]
    public void A_buffer_send_goes_out_framed_with_a_2_byte_little_endian_length_and_closes_the_buffer()
    {
        var server = Serve(echo: false);
        session.ConnectServer("127.0.0.1", server.KcpPort);
        var buffer = new ByteBuffer();
        buffer.WriteByte(3);
        buffer.WriteInt(7);
        session.SendMessage(buffer);
        var connection = server.WaitForConnection(0, Wait);
        Assert.True(connection.WaitForMessages(1, Wait));
        // WriteByte gives one byte and WriteInt four, lowest byte first, so the payload is 5 bytes
        // long and the length field reads 05 00.
        Assert.Equal(new byte[] { 0x05, 0x00, 0x03, 0x07, 0x00, 0x00, 0x00 }, connection.ReceivedBytes);
        Assert.Equal(ClientMessageKind.Frame, connection.Messages[0].Kind);
        // Sending closes the buffer, so a caller has to build a new one for each message. The
        // exception type is left open.
        Assert.ThrowsAny<Exception>(() => buffer.WriteByte(1));
    }

    [Theory]
    [InlineData(65536)]
    [InlineData(100_000)]
    public void A_buffer_send_above_65535_bytes_fails_and_sends_nothing(int length)
    {
        var server = Serve(echo: false);
        session.ConnectServer("127.0.0.1", server.KcpPort);
        // 65536 is the first length that no longer fits in the 2-byte field.
        Assert.Throws<ArgumentException>(() => session.WriteMessage(new byte[length]));
        // This small message shows that the session still works and that the refused one left no
        // bytes behind: the server has 01 00 09 and nothing else.
        session.WriteMessage([9]);
        var connection = server.WaitForConnection(0, Wait);
        Assert.True(connection.WaitForMessages(1, Wait));
        Assert.Equal(new byte[] { 0x01, 0x00, 0x09 }, connection.ReceivedBytes);
    }

    [Fact]
    public void A_message_too_large_for_the_KCP_window_fails_instead_of_vanishing()
    {
        var server = Serve(echo: false);
        session.ConnectServer("127.0.0.1", server.KcpPort);
        // WriteMessageNew adds no length field, so the 65535 limit of framed sends is not the one
        // tested here.
        Assert.Throws<ArgumentException>(() => session.WriteMessageNew(new byte[400_000]));
    }

    [Fact]
    public void A_payload_of_65535_bytes_arrives_whole()
    {
        var server = Serve(echo: false);
        session.ConnectServer("127.0.0.1", server.KcpPort);
        // This is the largest length the field can hold. The values run from 1 to 251 and then
        // start again, a period that does not line up with powers of two, so a lost or shifted
        // block would show in the comparison.
        var payload = Enumerable.Range(0, 65535).Select(i => (byte)(i % 251 + 1)).ToArray();
        session.WriteMessage(payload);
        var connection = server.WaitForConnection(0, Wait);
        Assert.True(connection.WaitForMessages(1, Wait));
        Assert.Equal(payload, connection.Messages[0].Payload);
    }

    /// <summary>
    /// Frames from the server carry a 4-byte big-endian length, and message borders mean nothing to
    /// them. The cases are two frames in one message, a payload split after 01 02, a length field
    /// split in the middle, and a frame with payload 00 05, which yields no message event while the
    /// 09 after it does.
    /// </summary>
    [Theory]
    [InlineData("00 00 00 01 05 00 00 00 02 06 07", "", "05|06 07")]
    [InlineData("00 00 00 03 01 02", "03", "01 02 03")]
    [InlineData("00 00", "00 01 08", "08")]
    [InlineData("00 00 00 02 00 05", "00 00 00 01 09", "09")]
    public void KCP_messages_form_one_stream_of_frames(string firstMessage, string secondMessage, string payloads)
    {
        var server = Serve(echo: false);
        session.ConnectServer("127.0.0.1", server.KcpPort);
        // The server learns of the client from its first datagram.
        session.WriteMessageNew(GameServer.GameServer.TextBytes("hello"));
        var connection = server.WaitForConnection(0, Wait);
        connection.SendRaw(Hex.Parse(firstMessage));
        if (secondMessage.Length > 0) connection.SendRaw(Hex.Parse(secondMessage));
        var expected = payloads.Split('|').Select(Hex.Parse).ToList();
        Assert.True(events.WaitForMessages(expected.Count, Wait));
        Assert.Equal(expected, events.Messages());
    }

    [Fact]
    public void Close_posts_102_with_payload_66_00_before_it_returns_and_nothing_follows()
    {
        var server = Serve();
        session.ConnectServer("127.0.0.1", server.KcpPort);
        session.Close();
        Assert.Equal([Protocal.Connect, Protocal.Exception], events.Codes());
        // 0x66 is 102, the event's own code, written as a little-endian short.
        Assert.Equal(new byte[] { 0x66, 0x00 }, ((ByteBuffer)events.Seen[1].Payload!).ToBytes());
        Assert.Contains(host.Lines(LogLevel.Information), l => l.StartsWith("----------Connection was closed by the server:>", StringComparison.Ordinal)
            && l.EndsWith(" Distype:>Exception  OnDisconnected ", StringComparison.Ordinal));
        // A second Close posts no event, and a write on the closed session is logged as an error
        // instead of throwing.
        session.Close();
        session.WriteMessage([1]);
        Assert.Contains("client.connected----->>false   SocketClient WriteMessage", host.Lines(LogLevel.Error));
        // A later connect's events are the only ones that follow.
        session.ConnectServer("127.0.0.1", server.KcpPort);
        Assert.Equal([Protocal.Connect, Protocal.Exception, Protocal.Connect], events.Codes());
    }

    [Fact]
    public void A_new_connect_closes_the_previous_transport_without_reports_and_only_the_new_one_delivers()
    {
        // The first server has 100 sends scripted, so that it can still be sending when the client
        // switches to the second one.
        var first = Serve(echo: false, script: string.Join("\n", Enumerable.Range(0, 100).Select(_ => "after 10 send 01 01")));
        session.ConnectServer("127.0.0.1", first.KcpPort);
        session.WriteMessageNew(GameServer.GameServer.TextBytes("one"));
        Assert.True(events.WaitForMessages(2, Wait));
        var second = Serve(echo: true);
        session.ConnectServer("127.0.0.1", second.KcpPort);
        session.WriteMessageNew(GameServer.GameServer.TextBytes("two"));
        // The first byte 't' picks out the echo of "two" among messages from the first server.
        Assert.True(events.WaitUntil(s => s.Any(e => e.Code == Protocal.MessagePreByte && ((ByteBuffer)e.Payload!).getAllBytes()[0] == (byte)'t'), Wait));
        Assert.DoesNotContain(Protocal.Exception, events.Codes());
        // Skips to the first Connect and past it, then to the second Connect and past it. What
        // remains was posted after the switch and may hold only echoes of "two".
        var afterSwitch = events.Seen.SkipWhile(e => e.Code != Protocal.Connect).Skip(1).SkipWhile(e => e.Code != Protocal.Connect).Skip(1).ToList();
        Assert.All(afterSwitch, e => Assert.Equal(GameServer.GameServer.TextBytes("two"), ((ByteBuffer)e.Payload!).getAllBytes()));
        Assert.Equal("two", second.WaitForConnection(0, Wait).Messages.Single().Text);
    }

    [Fact]
    public void ReConnect_starts_a_new_conversation_on_a_new_socket()
    {
        var server = Serve();
        session.ConnectServer("127.0.0.1", server.KcpPort);
        session.WriteMessageNew(GameServer.GameServer.TextBytes("a"));
        Assert.True(events.WaitForMessages(1, Wait));
        session.ReConnect();
        session.WriteMessageNew(GameServer.GameServer.TextBytes("b"));
        // Connections count from 0, so index 1 exists only if the server took the reconnect for a
        // new client.
        var second = server.WaitForConnection(1, Wait);
        Assert.True(second.WaitForMessages(1, Wait));
        Assert.Equal("b", second.Messages[0].Text);
        // The collector counts from the start of the test, so 2 means the echo of "a" and the echo
        // of "b".
        Assert.True(events.WaitForMessages(2, Wait));
        Assert.Equal([Protocal.Connect, Protocal.MessagePreByte, Protocal.Connect, Protocal.MessagePreByte], events.Codes());
    }

    [Fact]
    public void ReConnect_without_a_transport_fails_to_the_caller()
    {
        Assert.Throws<InvalidOperationException>(() => session.ReConnect());
        Assert.Empty(events.Seen);
    }

    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.2, 2)]
    [InlineData(0.3, 3)]
    public void Messages_cross_both_ways_whole_and_in_order_despite_loss(double loss, int seed)
    {
        var server = Serve(echo: false);
        var relay = new LossyUdpRelay(server.KcpPort, loss, seed);
        owned.Add(relay);
        session.ConnectServer("127.0.0.1", relay.Port);
        var random = new Random(seed);
        var sent = Enumerable.Range(0, 60).Select(i =>
        {
            var p = new byte[random.Next(1, 3000)];
            random.NextBytes(p);
            // Written after the random fill, so the first byte is the message's position, 1 to 60.
            // It is also never 0, which matters on the way back, since a payload starting with 00
            // can go without an event.
            p[0] = (byte)(i + 1);
            return p;
        }).ToList();
        foreach (var payload in sent) session.WriteMessage(payload);
        var connection = server.WaitForConnection(0, Wait);
        Assert.True(connection.WaitForMessages(sent.Count, Wait));
        Assert.Equal(sent, connection.Messages.Select(m => m.Payload));

        foreach (var payload in sent) connection.SendMessage(payload);
        Assert.True(events.WaitForMessages(sent.Count, Wait));
        Assert.Equal(sent, events.Messages());
        // Without this check a lossy case could pass although the relay had dropped nothing.
        if (loss > 0) Assert.True(relay.Lost > 0);
    }

    /// <summary>
    /// Port 0 lets the system choose, so callers read KcpPort from the returned server. Tests that
    /// compare exact events turn the echo off.
    /// </summary>
    private GameServer.GameServer Serve(bool echo = true, byte[]? greeting = null, string script = "")
    {
        var server = new GameServer.GameServer(new GameServerOptions
        {
            KcpPort = 0,
            Echo = echo,
            Greeting = greeting,
            Script = ServerScript.Parse(script),
            Lifetime = TimeSpan.FromMinutes(1),
        });
        server.Start();
        owned.Add(server);
        return server;
    }
}
