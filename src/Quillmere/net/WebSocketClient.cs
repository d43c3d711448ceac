using System.Buffers;
using System.Net.WebSockets;
using System.Text;

namespace Quillmere;

/// <summary>
/// One WebSocket connection on <see cref="ClientWebSocket"/> that reports what happens to it as notifications, raised
/// on its receive task: opened, closed, an error with the failure, a whole text message, whole binary data. A failed
/// open or a dropped connection raises the error and then the close; an orderly close raises the close alone.
/// Sends never block the caller: they go out in order from a send task.
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    /// <summary>How long a close waits for the server's answer before the connection is dropped, in milliseconds.</summary>
    public const int CloseTimeoutMs = 2000;

    private const int ReceiveChunk = 16 * 1024;

    private readonly ClientWebSocket m_socket = new();
    private readonly CancellationTokenSource m_receiving = new();
    private readonly object m_sendLock = new();
    private readonly Queue<Outgoing> m_sendQueue = new();
    private bool m_sending;
    private bool m_closeQueued;
    private int m_opened;
    private int m_disposed;
    private int m_released;
    private Task m_loop = Task.CompletedTask;

    /// <summary>Creates a client for the address; nothing connects before <see cref="Open"/>.</summary>
    public WebSocketClient(string address)
    {
        Address = address ?? throw new ArgumentNullException(nameof(address));
    }

    /// <summary>The address the client connects to.</summary>
    public string Address { get; }

    /// <summary>Raised once the connection is open.</summary>
    public event Action? Opened;

    /// <summary>Raised once the connection has ended, after a close or an error.</summary>
    public event Action? Closed;

    /// <summary>Raised when opening fails or the connection breaks; the failure's message names its causes too.</summary>
    public event Action<Exception>? Error;

    /// <summary>Raised for every whole text message.</summary>
    public event Action<string>? MessageReceived;

    /// <summary>Raised for every whole binary message; the bytes are valid only during the call.</summary>
    public event Action<ReadOnlyMemory<byte>>? DataReceived;

    /// <summary>The connection's state.</summary>
    public WebSocketState State => m_socket.State;

    /// <summary>Ends when the connection has ended and its socket is released.</summary>
    public Task Completion => m_loop;

    /// <summary>True once the socket is released (for tests).</summary>
    internal bool IsReleased => Volatile.Read(ref m_released) != 0;

    /// <summary>Starts opening the connection; the outcome comes as notifications.</summary>
    public void Open()
    {
        if (Interlocked.Exchange(ref m_opened, 1) != 0) throw new InvalidOperationException("WEBSOCKET: the connection to " + Address + " was already opened; make a new client to connect again");
        m_loop = Task.Run(Run);
    }

    /// <summary>Sends the text as one text message when the connection is open; otherwise drops it.</summary>
    public void Send(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (m_socket.State != WebSocketState.Open) return;
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        var length = Encoding.UTF8.GetBytes(text, buffer);
        Enqueue(new Outgoing(buffer, length));
    }

    /// <summary>Starts closing the connection; the close notice follows when it has ended.</summary>
    public void Close()
    {
        if (Volatile.Read(ref m_opened) == 0 || m_loop.IsCompleted) return;
        lock (m_sendLock)
        {
            if (m_closeQueued) return;
            m_closeQueued = true;
        }
        // Whatever the server does, the connection ends within the close time-out.
        try { m_receiving.CancelAfter(CloseTimeoutMs); } catch (ObjectDisposedException) { }
        if (m_socket.State == WebSocketState.Open) Enqueue(Outgoing.CloseMarker);
        else Cancel();
    }

    /// <summary>Closes the connection if it is still up; the socket is released as soon as the connection has ended.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) != 0) return;
        if (Volatile.Read(ref m_opened) == 0)
        {
            Release();
            return;
        }
        // The receive task releases the socket when the connection has ended.
        Close();
    }

    private void Enqueue(Outgoing item)
    {
        lock (m_sendLock)
        {
            if (m_sending)
            {
                m_sendQueue.Enqueue(item);
                return;
            }
            m_sending = true;
        }
        _ = SendLoop(item);
    }

    // Runs inline while sends complete at once, which they do until the socket's buffer is full.
    private async Task SendLoop(Outgoing item)
    {
        while (true)
        {
            try
            {
                if (item.Buffer == null) await m_socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).ConfigureAwait(false);
                else await m_socket.SendAsync(item.Buffer.AsMemory(0, item.Length), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException or IOException)
            {
                // The receive task reports a broken connection; the texts still queued are dropped with it.
            }
            finally
            {
                if (item.Buffer != null) ArrayPool<byte>.Shared.Return(item.Buffer);
            }
            lock (m_sendLock)
            {
                if (!m_sendQueue.TryDequeue(out item))
                {
                    m_sending = false;
                    return;
                }
            }
        }
    }

    private async Task Run()
    {
        var failed = false;
        try
        {
            await m_socket.ConnectAsync(new Uri(Address), m_receiving.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failed = true;
            // A close asked for while connecting is not a failure of the connection.
            if (!Volatile.Read(ref m_closeQueued)) Error?.Invoke(Failure.Of(e));
        }
        if (!failed)
        {
            Opened?.Invoke();
            try
            {
                await Receive().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Once a close is under way the connection is ending anyway: a transport that breaks then (a close that
                // ran out of time, a peer that hangs up before its close frame is read) is the close, not an error.
                if (!Volatile.Read(ref m_closeQueued)) Error?.Invoke(Failure.Of(e));
            }
        }
        Closed?.Invoke();
        Release();
    }

    private async Task Receive()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ReceiveChunk);
        try
        {
            var length = 0;
            while (true)
            {
                if (length == buffer.Length) buffer = Grow(buffer, length);
                var result = await m_socket.ReceiveAsync(buffer.AsMemory(length), m_receiving.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // Answer a close the server started; after our own the socket has closed already.
                    if (m_socket.State == WebSocketState.CloseReceived)
                    {
                        lock (m_sendLock) m_closeQueued = true;
                        await m_socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, m_receiving.Token).ConfigureAwait(false);
                    }
                    return;
                }
                length += result.Count;
                if (!result.EndOfMessage) continue;
                if (result.MessageType == WebSocketMessageType.Text) MessageReceived?.Invoke(Encoding.UTF8.GetString(buffer, 0, length));
                else DataReceived?.Invoke(buffer.AsMemory(0, length));
                length = 0;
                // A huge message's buffer goes back, so one large message does not pin its memory for the connection's life.
                if (buffer.Length > 64 * ReceiveChunk)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = ArrayPool<byte>.Shared.Rent(ReceiveChunk);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static byte[] Grow(byte[] buffer, int length)
    {
        var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
        buffer.AsSpan(0, length).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(buffer);
        return larger;
    }

    private void Cancel()
    {
        try { m_receiving.Cancel(); } catch (ObjectDisposedException) { }
    }

    private void Release()
    {
        if (Interlocked.Exchange(ref m_released, 1) != 0) return;
        m_socket.Dispose();
        m_receiving.Dispose();
    }

    // The library's outer messages ("Unable to connect to the remote server") hide the cause, say a refused port or an
    // untrusted certificate; this one carries the messages of the inner failures and the outer failure's trace.
    private sealed class Failure : Exception
    {
        private readonly string? m_trace;

        private Failure(Exception cause) : base(Describe(cause), cause) => m_trace = cause.StackTrace;

        public override string? StackTrace => m_trace;

        public static Exception Of(Exception e) => e.InnerException == null ? e : new Failure(e);

        private static string Describe(Exception e)
        {
            var parts = new List<string>();
            for (var at = e; at != null; at = at.InnerException)
            {
                var text = at.Message.Replace(", see inner exception.", "", StringComparison.Ordinal).TrimEnd();
                if (text.Length > 0 && !parts.Contains(text)) parts.Add(text);
            }
            return string.Join(": ", parts);
        }
    }

    private readonly record struct Outgoing(byte[]? Buffer, int Length)
    {
        public static Outgoing CloseMarker => new(null, 0);
    }
}
