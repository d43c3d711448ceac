using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Quillmere.Debugger.Protocol;

namespace Quillmere.Debugger;

/// <summary>
/// One editor's connection: reads framed requests ("Content-Length: N", a blank line, N bytes of JSON) on its own
/// thread into a queue, and writes responses and events from any thread, one message at a time.
/// </summary>
internal sealed class DapChannel : IDisposable
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly System.Threading.Thread _reader;
    private readonly Queue<Request> _requests = new();
    private readonly object _writeGate = new();
    private readonly SemaphoreSlim _arrived = new(0);
    private int _seq;
    private volatile bool _closed;

    public DapChannel(TcpClient client, Action<string> warning)
    {
        _client = client;
        _client.NoDelay = true;
        _stream = client.GetStream();
        _reader = new System.Threading.Thread(() => ReadLoop(warning)) { IsBackground = true, Name = "Debugger reader" };
    }

    /// <summary>True once the editor went away or the channel was closed.</summary>
    public bool Closed => _closed;

    /// <summary>Starts reading requests.</summary>
    public void Start() => _reader.Start();

    /// <summary>The next request that arrived, if any. Any thread.</summary>
    public bool TryTake(out Request request)
    {
        lock (_requests)
        {
            if (_requests.Count > 0)
            {
                request = _requests.Dequeue();
                return true;
            }
        }
        request = null!;
        return false;
    }

    /// <summary>Waits until a request may have arrived or the time is up.</summary>
    public void WaitForRequest(TimeSpan timeout) => _arrived.Wait(timeout);

    /// <summary>Answers a request with a body of a generated type (or none).</summary>
    public void Respond<T>(Request request, T? body, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class =>
        Send(new Response
        {
            Seq = 0,
            Type = "response",
            RequestSeq = request.Seq,
            Success = true,
            Command = request.Command,
            Body = body == null ? null : JsonSerializer.SerializeToElement(body, type),
        });

    /// <summary>Answers a request with success and no body.</summary>
    public void Respond(Request request) =>
        Send(new Response { Seq = 0, Type = "response", RequestSeq = request.Seq, Success = true, Command = request.Command });

    /// <summary>Answers a request with a failure whose message the editor shows.</summary>
    public void Fail(Request request, string message) =>
        Send(new Response
        {
            Seq = 0,
            Type = "response",
            RequestSeq = request.Seq,
            Success = false,
            Command = request.Command,
            Message = message,
            Body = JsonSerializer.SerializeToElement(new ErrorResponseBody { Error = new Message { Id = 1, Format = message, ShowUser = true } }, ProtocolJson.Default.ErrorResponseBody),
        });

    /// <summary>Sends an event with a body of a generated type (or none). Any thread.</summary>
    public void Emit<T>(string name, T? body, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class =>
        Send(new Event { Seq = 0, Type = "event", EventValue = name, Body = body == null ? null : JsonSerializer.SerializeToElement(body, type) });

    private void Send(Response response)
    {
        lock (_writeGate) Write(JsonSerializer.SerializeToUtf8Bytes(response with { Seq = ++_seq }, ProtocolJson.Default.Response));
    }

    private void Send(Event e)
    {
        lock (_writeGate) Write(JsonSerializer.SerializeToUtf8Bytes(e with { Seq = ++_seq }, ProtocolJson.Default.Event));
    }

    private void Write(byte[] json)
    {
        if (_closed) return;
        try
        {
            var header = Encoding.ASCII.GetBytes("Content-Length: " + json.Length + "\r\n\r\n");
            _stream.Write(header);
            _stream.Write(json);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            Close();
        }
    }

    private void ReadLoop(Action<string> warning)
    {
        var buffer = new List<byte>(4096);
        var chunk = new byte[8192];
        try
        {
            while (!_closed)
            {
                var n = _stream.Read(chunk);
                if (n == 0) break;
                buffer.AddRange(chunk.AsSpan(0, n));
                while (TryCut(buffer, out var body))
                {
                    if (body == null) continue;
                    Request? request = null;
                    try { request = JsonSerializer.Deserialize(body, ProtocolJson.Default.Request); }
                    catch (JsonException e) { warning("DEBUGGER: a message from the editor is not a request (" + e.Message + "); it is ignored"); }
                    if (request == null) continue;
                    lock (_requests) _requests.Enqueue(request);
                    _arrived.Release();
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
        }
        Close();
        _arrived.Release();
    }

    // Cuts one framed message off the front; body is null for a frame without a length.
    private static bool TryCut(List<byte> buffer, out byte[]? body)
    {
        body = null;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(buffer);
        var end = span.IndexOf("\r\n\r\n"u8);
        if (end < 0) return false;
        var length = -1;
        foreach (var line in Encoding.ASCII.GetString(span[..end]).Split("\r\n"))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase)
                && int.TryParse(line[(colon + 1)..].Trim(), out var n)) length = n;
        }
        var start = end + 4;
        if (length < 0)
        {
            buffer.RemoveRange(0, start);
            return true;
        }
        if (span.Length - start < length) return false;
        body = span.Slice(start, length).ToArray();
        buffer.RemoveRange(0, start + length);
        return true;
    }

    /// <summary>Closes the connection; the reader ends.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        try { _client.Client.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _client.Dispose();
    }

    public void Dispose()
    {
        Close();
        if (_reader.IsAlive && System.Threading.Thread.CurrentThread != _reader) _reader.Join(TimeSpan.FromSeconds(2));
    }
}
