/*
 * Speaks length-prefixed JSON requests over a loopback socket to a debug server living in the same
 * process. The server answers only while the pump callback runs, so Request writes on the calling
 * thread, reads on a pool thread and keeps pumping until the reader finishes. Requests must not
 * overlap, because two readers would share one stream.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Quillmere.DebuggerBench;

/// <summary>The least of an editor: connects, initializes, attaches and ends the configuration; disconnects on Dispose.</summary>
internal sealed class BenchClient : IDisposable
{
    private readonly TcpClient _client = new();
    private readonly NetworkStream _stream;
    private int _seq;

    public BenchClient(int port, Action pump)
    {
        _client.Connect("127.0.0.1", port);
        _stream = _client.GetStream();
        Request("initialize", "{\"adapterID\":\"bench\"}", pump);
        Request("attach", "{}", pump);
        Request("configurationDone", "{}", pump);
    }

    // Sends a request and runs frames (pump) until its answer came.
    public void Request(string command, string arguments, Action pump)
    {
        var seq = ++_seq;
        // The arguments go in unescaped and so must already be valid JSON; the header counts UTF-8
        // bytes, not characters.
        var body = Encoding.UTF8.GetBytes("{\"seq\":" + seq + ",\"type\":\"request\",\"command\":\"" + command + "\",\"arguments\":" + arguments + "}");
        _stream.Write(Encoding.ASCII.GetBytes("Content-Length: " + body.Length + "\r\n\r\n"));
        _stream.Write(body);
        var reading = Task.Run(() => ReadResponse(seq));
        while (!reading.IsCompleted) pump();
        if (!reading.Result) throw new InvalidOperationException("debugger bench: the request " + command + " failed");
    }

    private bool ReadResponse(int seq)
    {
        while (true)
        {
            var header = new StringBuilder();
            while (!header.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                var b = _stream.ReadByte();
                // A connection closed here counts as a failed request; one closed inside the body
                // makes ReadExactly throw instead.
                if (b < 0) return false;
                header.Append((char)b);
            }
            var length = int.Parse(header.ToString().Split(':')[1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            var body = new byte[length];
            _stream.ReadExactly(body);
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            // Events and answers to other sequence numbers are read whole and dropped, which
            // leaves the stream at a message boundary.
            if (root.GetProperty("type").GetString() == "response" && root.GetProperty("request_seq").GetInt32() == seq)
                return root.GetProperty("success").GetBoolean();
        }
    }

    public void Disconnect(Action pump) => Request("disconnect", "{}", pump);

    /// <summary>
    /// Closes the socket only; call Disconnect first to end the session by request.
    /// </summary>
    public void Dispose() => _client.Dispose();
}
