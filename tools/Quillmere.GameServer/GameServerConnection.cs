using System.Buffers.Binary;
using System.Net;

namespace Quillmere.GameServer;

/// <summary>Sends bytes from a span, with no array made.</summary>
internal delegate void SpanSender(ReadOnlySpan<byte> bytes);

/// <summary>One client connection of the game server, TCP or KCP: what it received, and sends and closes toward the client.</summary>
public sealed class GameServerConnection
{
    private readonly object gate = new();
    private readonly List<ClientMessage> messages = [];
    private readonly MemoryStream received = new();
    private readonly Action<byte[]> sendRaw;
    private readonly Action close;
    private readonly Action reset;
    private readonly SpanSender? sendSpan;
    private long bytesSent;
    private bool closed;

    internal GameServerConnection(int id, string transport, EndPoint remote, Action<byte[]> sendRaw, Action close, Action reset, SpanSender? sendSpan = null)
    {
        this.sendSpan = sendSpan;
        Id = id;
        Transport = transport;
        RemoteEndPoint = remote;
        this.sendRaw = sendRaw;
        this.close = close;
        this.reset = reset;
    }

    /// <summary>The connection's number, counted from 1 per server.</summary>
    public int Id { get; }

    /// <summary>"tcp" or "kcp".</summary>
    public string Transport { get; }

    /// <summary>The client's address and port.</summary>
    public EndPoint RemoteEndPoint { get; }

    /// <summary>Whether the connection has ended, from either side.</summary>
    public bool IsClosed
    {
        get { lock (gate) return closed; }
    }

    /// <summary>Bytes handed to the connection for the client so far (frames with their length fields), KCP's own headers aside.</summary>
    public long BytesSent => Interlocked.Read(ref bytesSent);

    /// <summary>The messages received so far, in order.</summary>
    public IReadOnlyList<ClientMessage> Messages
    {
        get { lock (gate) return [.. messages]; }
    }

    /// <summary>Every byte received so far: the TCP stream, or the KCP messages one after another.</summary>
    public byte[] ReceivedBytes
    {
        get { lock (gate) return received.ToArray(); }
    }

    /// <summary>Sends one message: a 4-byte big-endian length, then the payload.</summary>
    public void SendMessage(byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        var frame = new byte[payload.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        Interlocked.Add(ref bytesSent, frame.Length);
        sendRaw(frame);
    }

    /// <summary>Sends the bytes exactly as given; over KCP as one KCP message.</summary>
    public void SendRaw(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Interlocked.Add(ref bytesSent, bytes.Length);
        sendRaw(bytes);
    }

    /// <summary>
    /// Sends a whole frame (length field included) from a span, as a game's tick does for every player; a connection
    /// that broke meanwhile drops it, since its end is noticed by its reader.
    /// </summary>
    public void SendFrame(ReadOnlySpan<byte> frame)
    {
        Interlocked.Add(ref bytesSent, frame.Length);
        try
        {
            if (sendSpan != null) sendSpan(frame);
            else sendRaw(frame.ToArray());
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    /// <summary>
    /// Whether received bytes and messages are kept for <see cref="Messages"/> and <see cref="ReceivedBytes"/> (tests
    /// read them); a long-running game turns it off so memory stays flat.
    /// </summary>
    public bool Recording { get; set; } = true;

    /// <summary>Closes the connection in order (TCP: the client reads the end of the stream).</summary>
    public void Close() => close();

    /// <summary>Aborts a TCP connection with a reset; over KCP the same as <see cref="Close"/>.</summary>
    public void Reset() => reset();

    /// <summary>Waits until at least count messages arrived; false when the timeout passed first.</summary>
    public bool WaitForMessages(int count, TimeSpan timeout) => WaitUntil(() => messages.Count >= count, timeout);

    /// <summary>Waits until at least count bytes arrived; false when the timeout passed first.</summary>
    public bool WaitForBytes(int count, TimeSpan timeout) => WaitUntil(() => received.Length >= count, timeout);

    /// <summary>Waits until the connection has ended; false when the timeout passed first.</summary>
    public bool WaitForClose(TimeSpan timeout) => WaitUntil(() => closed, timeout);

    internal void OnBytes(ReadOnlySpan<byte> bytes)
    {
        if (!Recording) return;
        lock (gate)
        {
            received.Write(bytes);
            Monitor.PulseAll(gate);
        }
    }

    internal void OnMessage(ClientMessage message)
    {
        if (!Recording) return;
        lock (gate)
        {
            messages.Add(message);
            Monitor.PulseAll(gate);
        }
    }

    internal bool MarkClosed() => Gates.SetOnce(gate, ref closed);

    private bool WaitUntil(Func<bool> condition, TimeSpan timeout) => Gates.WaitUntil(gate, condition, timeout);
}
