using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Quillmere;

/// <summary>
/// The TCP session: connects to the game server, sends the scripts' messages (2-byte little-endian length, then the
/// payload), cuts the incoming stream into messages (4-byte big-endian length, then the payload) and reports
/// everything as events on the network event queue. The base of the KCP session, which keeps the receive framing.
/// </summary>
public class SocketClient
{
    /// <summary>The most bytes one socket read takes.</summary>
    public const int MAX_READ = 2048;

    /// <summary>The default largest incoming payload accepted, 16 MiB.</summary>
    public const int DefaultMaxMessageLength = 16 * 1024 * 1024;

    /// <summary>The largest outgoing payload the 2-byte length field can describe.</summary>
    public const int MaxSendLength = ushort.MaxValue;

    // Guards the connection fields and the accumulator; completions take it to see whether they are still current.
    private protected readonly object m_syncRoot = new();

    private TcpClient? client;
    private NetworkStream? outStream;
    private TcpWriteQueue? writes;
    private byte[] byteBuffer = new byte[MAX_READ];
    private int maxMessageLength = DefaultMaxMessageLength;

    // The receive accumulator: bytes received and not yet framed, the first `accumulated` of the array; null once released.
    private byte[]? accumulator;
    private int accumulated;

    /// <summary>The host given to the last connect.</summary>
    private protected string host = "";

    /// <summary>The port given to the last connect.</summary>
    private protected int port;

    /// <summary>Creates an idle session.</summary>
    public SocketClient()
    {
        NewAccumulator();
    }

    /// <summary>The largest incoming payload accepted; a longer frame length is treated like a negative one.</summary>
    public int MaxMessageLength
    {
        get => maxMessageLength;
        set => maxMessageLength = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "at least 1");
    }

    /// <summary>No action; the network manager's timer thread calls it every 30 ms.</summary>
    public virtual void Update()
    {
    }

    /// <summary>No action.</summary>
    public virtual void OnRegister()
    {
    }

    /// <summary>Closes the connection, then releases the receive accumulator.</summary>
    public virtual void OnRemove()
    {
        lock (m_syncRoot)
        {
            Close();
            accumulator = null;
            accumulated = 0;
        }
    }

    /// <summary>Closes what the session had and begins a new asynchronous connect; its result arrives as event 101 or 100.</summary>
    public virtual void ConnectServer(string host, int port)
    {
        TcpClient fresh;
        lock (m_syncRoot)
        {
            OnRemove();
            NewAccumulator();
            this.host = host;
            this.port = port;
            fresh = NewClient();
            client = fresh;
        }
        BeginConnect(fresh);
    }

    /// <summary>Connects again to the stored host and port on a fresh socket; without a client only an error is logged.</summary>
    public virtual void ReConnect()
    {
        TcpClient fresh;
        lock (m_syncRoot)
        {
            if (client == null)
            {
                try
                {
                    throw new InvalidOperationException("ReConnect: the session has no client; connect first");
                }
                catch (InvalidOperationException e)
                {
                    Close();
                    Util.LogError(e.Message + e.StackTrace);
                }
                return;
            }
            // A socket cannot connect twice; the old connection and its unfinished frame bytes go.
            DropClient();
            accumulated = 0;
            fresh = NewClient();
            client = fresh;
        }
        BeginConnect(fresh);
    }

    /// <summary>Sends the payload after a 2-byte little-endian length; a payload above 65535 bytes fails.</summary>
    public virtual void WriteMessage(byte[] message)
    {
        var frame = BuildFrame(message);
        TcpWriteQueue? queue;
        lock (m_syncRoot) queue = client is { Connected: true } ? writes : null;
        if (queue == null)
        {
            Util.LogError("client.connected----->>false   SocketClient WriteMessage");
            return;
        }
        queue.Enqueue(frame);
    }

    /// <summary>Writes the bytes as they are, without a length field, when connected; otherwise does nothing.</summary>
    public virtual void WriteMessageNew(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        TcpWriteQueue? queue;
        lock (m_syncRoot) queue = client is { Connected: true } ? writes : null;
        // Outside the session lock, so that a blocked write never stalls the read path.
        queue?.WriteNow(message);
    }

    /// <summary>Closes the connection (also one still connecting) and drops it; its pending completions post nothing.</summary>
    public virtual void Close()
    {
        lock (m_syncRoot) DropClient();
    }

    /// <summary>Connects to the configured socket address and port.</summary>
    public virtual void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    /// <summary>Sends the buffer's bytes with <see cref="WriteMessage"/>, then closes the buffer.</summary>
    public virtual void SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        try
        {
            WriteMessage(buffer.ToBytes());
        }
        finally
        {
            buffer.Close();
        }
    }

    /// <summary>Logs the first length bytes as decimal numbers, each followed by ",", as one line.</summary>
    public static void PrintBytes(byte[] data, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        var line = new StringBuilder(length * 4);
        for (var i = 0; i < length && i < data.Length; i++) line.Append(data[i]).Append(',');
        Util.Log(line.ToString());
    }

    /// <summary>The 2-byte little-endian length followed by the payload.</summary>
    private protected static byte[] BuildFrame(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        // A cut length would make the server misread this message and every one after it.
        if (message.Length > MaxSendLength)
        {
            throw new ArgumentException(
                "NET: WriteMessage: the message is " + message.Length + " bytes; at most " + MaxSendLength + " fit the 2-byte length field",
                nameof(message));
        }
        var frame = new byte[message.Length + 2];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)message.Length);
        message.CopyTo(frame, 2);
        return frame;
    }

    /// <summary>Appends received bytes to the accumulator and delivers every complete frame, keeping the rest.</summary>
    internal void OnReceive(byte[] bytes, int length)
    {
        lock (m_syncRoot)
        {
            if (accumulator == null) NewAccumulator();
            if (accumulator!.Length - accumulated < length) Array.Resize(ref accumulator, Math.Max(accumulator.Length * 2, accumulated + length));
            Buffer.BlockCopy(bytes, 0, accumulator, accumulated, length);
            accumulated += length;
            var data = accumulator;
            var at = 0;
            try
            {
                while (accumulated - at > 4)
                {
                    var messageLen = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
                    if (messageLen == 0)
                    {
                        Util.LogError("messaageLen is 0  length= " + length + "  RemainingBytes()" + (accumulated - at - 4));
                        PrintBytes(new byte[4], 4);
                        PrintBytes(bytes, length);
                        // Resume one byte after where this header began.
                        at += 1;
                        continue;
                    }
                    if (messageLen < 0 || messageLen > maxMessageLength)
                    {
                        throw new InvalidDataException(
                            "frame length " + messageLen + (messageLen < 0 ? " is negative" : " exceeds the maximum of " + maxMessageLength));
                    }
                    if (accumulated - at - 4 < messageLen) break;
                    OnReceivedMessage(data.AsSpan(at + 4, messageLen));
                    at += 4 + messageLen;
                }
            }
            catch (Exception e)
            {
                accumulated = 0;
                Util.LogError("----------------SocketClient error-----------------" + e.Message + "-----------" + e.StackTrace);
                return;
            }
            // Nothing consumed means nothing to move; this keeps a large frame's arrival linear.
            if (at == 0) return;
            accumulated -= at;
            Buffer.BlockCopy(data, at, data, 0, accumulated);
        }
    }

    /// <summary>Empties the accumulator: a new connection starts a new stream.</summary>
    private protected void ResetAccumulator()
    {
        lock (m_syncRoot) accumulated = 0;
    }

    private void NewAccumulator()
    {
        accumulator = new byte[MAX_READ * 2];
        accumulated = 0;
    }

    /// <summary>Posts a payload as event 105 unless its first byte is 0.</summary>
    private protected static void OnReceivedMessage(ReadOnlySpan<byte> message)
    {
        if (message.Length == 0) throw new EndOfStreamException("Unable to read beyond the end of the stream.");
        if (message[0] == 0) return;
        NetworkEvents.onMessage(new ByteBuffer(message.ToArray()));
    }

    /// <summary>Ends the session and posts event 102 or 103 with the code as its 2-byte payload.</summary>
    private protected void OnDisconnected(DisType dis, string msg)
    {
        CloseForDisconnect();
        var code = dis == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        var buffer = new ByteBuffer();
        buffer.WriteShort((ushort)code);
        NetworkEvents.AddEvent(code, buffer);
        Util.Log("----------Connection was closed by the server:>" + msg + " Distype:>" + dis + "  OnDisconnected ");
    }

    /// <summary>The close a disconnect performs; the KCP session closes without its own report.</summary>
    private protected virtual void CloseForDisconnect() => Close();

    private static TcpClient NewClient() => new(AddressFamily.InterNetwork) { NoDelay = true };

    private void DropClient()
    {
        var old = client;
        if (old == null) return;
        client = null;
        outStream = null;
        writes = null;
        old.Dispose();
    }

    private void BeginConnect(TcpClient target)
    {
        try
        {
            var connecting = target.ConnectAsync(host, port);
            connecting.ContinueWith(t => OnConnect(target, t), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            lock (m_syncRoot)
            {
                if (ReferenceEquals(client, target)) Close();
            }
            Util.LogError(e.Message + e.StackTrace);
        }
    }

    private void OnConnect(TcpClient target, Task connecting)
    {
        // Observed here so that a failed connect never surfaces as an unobserved task exception.
        var failed = connecting.Exception != null || !connecting.IsCompletedSuccessfully;
        NetworkStream stream;
        byte[] buffer;
        lock (m_syncRoot)
        {
            if (!ReferenceEquals(client, target))
            {
                // Closed or replaced meanwhile: this connection no longer belongs to the session.
                target.Dispose();
                return;
            }
            if (failed || !target.Connected)
            {
                Util.Log("socketclient------------ connect fail ");
                NetworkEvents.AddEvent(Protocal.ConnectFail, new ByteBuffer());
                return;
            }
            stream = target.GetStream();
            outStream = stream;
            writes = new TcpWriteQueue(stream, e => OnWrite(target, e));
            byteBuffer = new byte[MAX_READ];
            buffer = byteBuffer;
            // Posted before the first read begins, so that no message can overtake it.
            NetworkEvents.AddEvent(Protocal.Connect, new ByteBuffer());
            Util.Log("socketclient------------ connect success");
        }
        _ = ReadLoop(target, stream, buffer);
    }

    private async Task ReadLoop(TcpClient target, NetworkStream stream, byte[] buffer)
    {
        // A loop instead of chained callbacks: reads that complete at once cannot deepen the stack.
        while (true)
        {
            int bytesRead;
            try
            {
                bytesRead = await stream.ReadAsync(buffer.AsMemory(0, MAX_READ)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                OnReadFailed(target, e);
                return;
            }
            if (!OnRead(target, buffer, bytesRead)) return;
        }
    }

    private bool OnRead(TcpClient target, byte[] buffer, int bytesRead)
    {
        lock (m_syncRoot)
        {
            try
            {
                if (!ReferenceEquals(client, target) || !target.Connected) return false;
                if (bytesRead < 1)
                {
                    OnDisconnected(DisType.Disconnect, "bytesRead < 1");
                    return false;
                }
                try
                {
                    OnReceive(buffer, bytesRead);
                }
                catch (Exception e)
                {
                    accumulated = 0;
                    PrintBytes(buffer, bytesRead);
                    Util.LogError(e.Message + e.StackTrace);
                }
                if (NetworkEvents.isClose) return false;
                Array.Clear(buffer);
                return true;
            }
            catch (Exception e)
            {
                Util.LogError(e.Message);
                if (!NetworkEvents.isClose) OnDisconnected(DisType.Exception, e.Message + " " + e.StackTrace);
                return false;
            }
        }
    }

    private void OnReadFailed(TcpClient target, Exception e)
    {
        lock (m_syncRoot)
        {
            // A read cut short by our own close or replacement is no failure of the current connection.
            if (!ReferenceEquals(client, target)) return;
            Util.LogError(e.Message);
            if (!NetworkEvents.isClose) OnDisconnected(DisType.Exception, e.Message + " " + e.StackTrace);
        }
    }

    private void OnWrite(TcpClient target, Exception e)
    {
        lock (m_syncRoot)
        {
            if (!ReferenceEquals(client, target)) return;
        }
        Util.LogError("OnWrite--->>>" + e.Message);
    }
}
