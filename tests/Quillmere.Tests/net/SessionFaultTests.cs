using Quillmere.Engine;
using Quillmere.GameServer;

namespace Quillmere.Tests.Net;

/// <summary>
/// The TCP and KCP sessions against the development game server misbehaving on 127.0.0.1: a reset in the middle of
/// a frame, a close in the middle of a header, one byte per write, a frame of 100 MB, and a lossy, duplicating,
/// reordering KCP link. Each checks the events and log lines, that the session goes on working afterwards, and that
/// the data folder is as it was.
/// </summary>
public sealed class SessionFaultTests : IDisposable
{
    private const string DisconnectLog = "----------Connection was closed by the server:>";
    private const string FrameErrorLog = "----------------SocketClient error-----------------";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly HostFixture host = new();
    private readonly NetEventCollector events = new();
    private readonly List<IDisposable> owned = [];
    private readonly SocketClient tcp = new();
    private readonly KcpClient kcp = new();
    private readonly string[] dataBefore;

    public SessionFaultTests()
    {
        NetworkEvents.ResetProcessState();
        NetworkEvents.isClose = false;
        dataBefore = DataFolder();
    }

    public void Dispose()
    {
        tcp.OnRemove();
        kcp.OnRemove();
        foreach (var item in Enumerable.Reverse(owned)) item.Dispose();
        NetworkEvents.ResetProcessState();
        host.Dispose();
    }

    // Every file of the data folder with its size, so that a test can tell that nothing was left or cut there.
    private string[] DataFolder()
    {
        var data = Path.Combine(host.Root, "data");
        return [.. Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(data, f) + " " + new FileInfo(f).Length).Order(StringComparer.Ordinal)];
    }

    private static byte[] Frame(params byte[] payload) =>
        [(byte)(payload.Length >> 24), (byte)(payload.Length >> 16), (byte)(payload.Length >> 8), (byte)payload.Length, .. payload];

    private GameServer.GameServer Serve(bool kcpToo = false)
    {
        var server = new GameServer.GameServer(new GameServerOptions
        {
            TcpPort = 0,
            KcpPort = kcpToo ? 0 : null,
            Echo = false,
            Lifetime = TimeSpan.FromMinutes(2),
        });
        server.Start();
        owned.Add(server);
        return server;
    }

    private GameServerConnection Connect(GameServer.GameServer server, int index)
    {
        var before = events.Codes().Count(c => c == Protocal.Connect);
        tcp.ConnectServer("127.0.0.1", server.TcpPort);
        Assert.True(events.WaitUntil(s => s.Count(e => e.Code == Protocal.Connect) > before, Wait));
        return server.WaitForConnection(index, Wait);
    }

    private string[] Lines(LogLevel level, string start) => host.Lines(level).Where(l => l.StartsWith(start, StringComparison.Ordinal)).ToArray();

    private static byte[] PayloadOf(NetworkEvent e) => ((ByteBuffer)e.Payload!).getAllBytes();

    // The session still works: a new connection delivers a frame whole.
    private void ReconnectAndReceive(GameServer.GameServer server, int index, byte[] payload)
    {
        var messages = events.Messages().Count;
        Connect(server, index).SendMessage(payload);
        Assert.True(events.WaitForMessages(messages + 1, Wait));
        Assert.Equal(payload, events.Messages()[^1]);
    }

    [Fact]
    public void A_reset_in_the_middle_of_a_frame_posts_102_delivers_only_the_whole_frames_and_the_next_connection_frames_afresh()
    {
        var server = Serve();
        var connection = Connect(server, 0);
        // A whole frame and the first bytes of a second one, in one write.
        connection.SendRaw([.. Frame(0x01, 0xAA), 0x00, 0x00, 0x00, 0x10, 0x01, 0x02, 0x03]);
        Assert.True(events.WaitForMessages(1, Wait));
        connection.Reset();

        Assert.True(events.WaitForCode(Protocal.Exception, Wait));
        Assert.Equal(new byte[] { 0x66, 0x00 }, PayloadOf(events.Seen.Single(e => e.Code == Protocal.Exception)));
        var line = Assert.Single(Lines(LogLevel.Information, DisconnectLog));
        Assert.EndsWith(" Distype:>Exception  OnDisconnected ", line);
        Assert.DoesNotContain(Protocal.Disconnect, events.Codes());

        // The cut frame's three bytes never join the next connection's stream.
        ReconnectAndReceive(server, 1, [0x02, 0xBB]);
        Assert.Equal([new byte[] { 0x01, 0xAA }, [0x02, 0xBB]], events.Messages());
        Assert.Empty(Lines(LogLevel.Error, FrameErrorLog));
        Assert.Equal(dataBefore, DataFolder());
    }

    [Fact]
    public void A_close_in_the_middle_of_a_header_posts_103_and_delivers_nothing()
    {
        var server = Serve();
        var connection = Connect(server, 0);
        connection.SendRaw([0x00, 0x00]);
        connection.Close();

        Assert.True(events.WaitForCode(Protocal.Disconnect, Wait));
        Assert.Equal(new byte[] { 0x67, 0x00 }, PayloadOf(events.Seen.Single(e => e.Code == Protocal.Disconnect)));
        Assert.Equal(DisconnectLog + "bytesRead < 1 Distype:>Disconnect  OnDisconnected ", Assert.Single(Lines(LogLevel.Information, DisconnectLog)));
        Assert.Empty(events.Messages());

        ReconnectAndReceive(server, 1, [0x03]);
        Assert.Equal(dataBefore, DataFolder());
    }

    [Fact]
    public void Frames_sent_one_byte_per_write_arrive_whole_and_in_order()
    {
        var random = new Random(3);
        var payloads = Enumerable.Range(1, 6).Select(i =>
        {
            var p = new byte[random.Next(1, 300)];
            random.NextBytes(p);
            p[0] = (byte)i;
            return p;
        }).ToList();
        var connection = Connect(Serve(), 0);
        foreach (var b in payloads.SelectMany(p => Frame(p))) connection.SendRaw([b]);

        Assert.True(events.WaitForMessages(payloads.Count, Wait));
        Assert.Equal(payloads, events.Messages());
        Assert.Empty(host.Lines(LogLevel.Error));
        Assert.Equal([Protocal.Connect, .. Enumerable.Repeat(Protocal.MessagePreByte, payloads.Count)], events.Codes());
        Assert.Equal(dataBefore, DataFolder());
    }

    [Fact]
    public void A_frame_of_100_MB_is_refused_as_it_streams_without_being_held_and_the_session_goes_on()
    {
        const int length = 100 * 1024 * 1024; // 06 40 00 00
        var server = Serve();
        var connection = Connect(server, 0);
        connection.SendRaw([0x06, 0x40, 0x00, 0x00]);
        // Bytes whose every four read as a length above the maximum, so nothing inside can pass for a frame.
        var chunk = Enumerable.Repeat((byte)0x01, 1024 * 1024).ToArray();
        for (var i = 0; i < 100; i++) connection.SendRaw(chunk);
        connection.Close();

        Assert.True(events.WaitForCode(Protocal.Disconnect, Wait));
        var refused = Lines(LogLevel.Error, FrameErrorLog);
        Assert.StartsWith(FrameErrorLog + "frame length " + length + " exceeds the maximum of " + SocketClient.DefaultMaxMessageLength, refused[0]);
        Assert.All(refused, l => Assert.Contains(" exceeds the maximum of ", l));
        Assert.Empty(events.Messages());
        Assert.DoesNotContain(Protocal.Exception, events.Codes());

        ReconnectAndReceive(server, 1, [0x04, 0x05]);
        Assert.Equal(dataBefore, DataFolder());
    }

    [Theory]
    [InlineData(0.3, 0.1, 0.2, 1)]
    [InlineData(0.3, 0.3, 0.3, 2)]
    public void KCP_through_a_link_that_loses_duplicates_and_reorders_carries_every_message_whole_and_in_order(double loss, double duplication, double reordering, int seed)
    {
        var server = Serve(kcpToo: true);
        var relay = new LossyUdpRelay(server.KcpPort, loss, seed, duplication, reordering);
        owned.Add(relay);
        // The network manager's timer thread, as the KCP session's own tests stand it in.
        owned.Add(new SessionPump(kcp));
        kcp.ConnectServer("127.0.0.1", relay.Port);
        Assert.Equal([Protocal.Connect], events.Codes());

        var random = new Random(seed);
        var sent = Enumerable.Range(1, 40).Select(i =>
        {
            var p = new byte[random.Next(1, 4000)];
            random.NextBytes(p);
            p[0] = (byte)i;
            return p;
        }).ToList();
        foreach (var payload in sent) kcp.WriteMessage(payload);
        var connection = server.WaitForConnection(0, Wait);
        Assert.True(connection.WaitForMessages(sent.Count, Wait));
        Assert.Equal(sent, connection.Messages.Select(m => m.Payload));

        // Server to host: frames of every size, several to one KCP message and one across several.
        var stream = sent.SelectMany(p => Frame(p)).ToArray();
        for (var at = 0; at < stream.Length;)
        {
            var size = Math.Min(stream.Length - at, random.Next(1, 6000));
            connection.SendRaw(stream[at..(at + size)]);
            at += size;
        }
        Assert.True(events.WaitForMessages(sent.Count, Wait));
        Assert.Equal(sent, events.Messages());
        Assert.True(relay.Lost > 0 && relay.Duplicated > 0 && relay.Reordered > 0, "lost " + relay.Lost + ", duplicated " + relay.Duplicated + ", reordered " + relay.Reordered);
        Assert.Empty(host.Lines(LogLevel.Error));

        kcp.Close();
        Assert.Equal(new byte[] { 0x66, 0x00 }, PayloadOf(events.Seen.Single(e => e.Code == Protocal.Exception)));
        Assert.Single(Lines(LogLevel.Information, DisconnectLog), l => l.EndsWith(" Distype:>Exception  OnDisconnected ", StringComparison.Ordinal));
        Assert.Equal(dataBefore, DataFolder());
    }
}
