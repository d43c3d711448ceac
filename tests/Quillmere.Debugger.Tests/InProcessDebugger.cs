using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Debugger.Tests;

/// <summary>
/// A VM and the debugger's listener in the test's process, the test thread standing for the frame thread, and a raw
/// protocol client on 127.0.0.1 whose requests run on another thread while the test thread runs frames.
/// </summary>
internal sealed class InProcessDebugger : IDisposable
{
    public InProcessDebugger(Dictionary<string, string> scripts)
    {
        Files = new MemoryScripts(scripts);
        Vm = new LuaState(Files);
        Server = DebugServer.Start(0, new EngineLog(), new NoFrame(), () => Vm);
    }

    public MemoryScripts Files { get; }

    public LuaState Vm { get; }

    public DebugServer Server { get; }

    public Client? Editor { get; private set; }

    /// <summary>The Lua code one frame runs after the debugger's service (a global function's name, or none).</summary>
    public string? FrameFunction { get; set; }

    /// <summary>One frame: the debugger's service, then the frame's script.</summary>
    public void Frame()
    {
        Server.Service();
        if (FrameFunction == null) return;
        using var f = Vm.GetFunction(FrameFunction);
        f!.Call();
    }

    /// <summary>Runs frames until the task is done (at most 100,000).</summary>
    public T RunUntil<T>(Task<T> task)
    {
        for (var i = 0; i < 100_000 && !task.IsCompleted; i++)
        {
            Frame();
            if (!task.IsCompleted) Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "the client's work did not end within 100,000 frames");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Connects the client and runs initialize, attach and configurationDone.</summary>
    public Client Attach()
    {
        Editor = new Client(Server.Port);
        RunUntil(Task.Run(async () =>
        {
            await Editor.Request("initialize", "{\"adapterID\":\"test\"}");
            await Editor.Request("attach", "{}");
            await Editor.Request("configurationDone", "{}");
            return true;
        }));
        return Editor;
    }

    /// <summary>True when the VM has a hook now, and its mask.</summary>
    public (bool Set, int Mask) Hook => (LuaDebugApi.lua_gethook(Vm.MainThread) != IntPtr.Zero, LuaDebugApi.lua_gethookmask(Vm.MainThread));

    public void Dispose()
    {
        Editor?.Dispose();
        Server.Dispose();
        Vm.Dispose();
    }

    private sealed class NoFrame : IHeldFrame
    {
        public void ShowHeldFrame() { }

        public bool EndRequested => false;
    }

    /// <summary>Scripts held in memory, by name ("Logic/Game").</summary>
    internal sealed class MemoryScripts(Dictionary<string, string> scripts) : IScriptFileSource
    {
        public byte[]? ReadFile(string fileName) =>
            scripts.TryGetValue(fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName, out var text) ? Encoding.UTF8.GetBytes(text) : null;

        public string FindFileError(string fileName) => "";

        public bool AddSearchPath(string path, bool front) => false;
    }

    /// <summary>A raw client: framed JSON requests, their responses and the events, read on a thread of its own.</summary>
    internal sealed class Client : IDisposable
    {
        private readonly TcpClient _tcp = new();
        private readonly NetworkStream _stream;
        private readonly BlockingCollection<JsonElement> _events = [];
        private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _waiting = new();
        private int _seq;

        public Client(int port)
        {
            _tcp.Connect("127.0.0.1", port);
            _stream = _tcp.GetStream();
            new Thread(Read) { IsBackground = true }.Start();
        }

        /// <summary>Sends a request; the response (failed ones too).</summary>
        public Task<JsonElement> Request(string command, string arguments)
        {
            var seq = Interlocked.Increment(ref _seq);
            var done = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiting[seq] = done;
            var body = Encoding.UTF8.GetBytes("{\"seq\":" + seq + ",\"type\":\"request\",\"command\":\"" + command + "\",\"arguments\":" + arguments + "}");
            lock (_stream)
            {
                _stream.Write(Encoding.ASCII.GetBytes("Content-Length: " + body.Length + "\r\n\r\n"));
                _stream.Write(body);
            }
            return done.Task;
        }

        /// <summary>The next event of a name (earlier ones of other names are dropped).</summary>
        public Task<JsonElement> Event(string name) => Task.Run(() =>
        {
            while (true)
            {
                if (!_events.TryTake(out var e, TimeSpan.FromMinutes(1))) throw new TimeoutException("no '" + name + "' event came");
                if (e.GetProperty("event").GetString() == name) return e;
            }
        });

        private void Read()
        {
            try
            {
                while (true)
                {
                    var header = new StringBuilder();
                    while (!header.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                    {
                        var b = _stream.ReadByte();
                        if (b < 0) return;
                        header.Append((char)b);
                    }
                    var length = int.Parse(header.ToString().Split(':')[1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                    var body = new byte[length];
                    _stream.ReadExactly(body);
                    var message = JsonDocument.Parse(body).RootElement.Clone();
                    if (message.GetProperty("type").GetString() == "event") _events.Add(message);
                    else if (_waiting.TryRemove(message.GetProperty("request_seq").GetInt32(), out var done)) done.SetResult(message);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }
            finally
            {
                _events.CompleteAdding();
            }
        }

        public void Dispose() => _tcp.Dispose();
    }
}
