using System.Net;
using System.Net.Sockets;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Debugger;

/// <summary>
/// The script debugger's listener: editors attach over TCP on 127.0.0.1 and speak the Debug Adapter Protocol, one
/// at a time. Connections are accepted on a thread of their own; everything that touches the VM happens in
/// <see cref="Service"/> on the frame thread (or inside the VM's hook while the game is stopped). With no editor
/// attached it sets no hook and costs one check per frame.
/// </summary>
public sealed class DebugServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Thread _acceptor;
    private readonly EngineLog _log;
    private readonly IHeldFrame _frame;
    private readonly Func<LuaState?> _currentVm;
    private TcpClient? _pending;
    private DebugSession? _session;
    private volatile bool _disposed;

    private DebugServer(TcpListener listener, EngineLog log, IHeldFrame frame, Func<LuaState?> currentVm)
    {
        _listener = listener;
        _log = log;
        _frame = frame;
        _currentVm = currentVm;
        _acceptor = new Thread(AcceptLoop) { IsBackground = true, Name = "Debugger listener" };
    }

    /// <summary>The port it listens on (the one asked for, or the one the system chose for 0).</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>True while an editor is attached.</summary>
    public bool Attached => _session is { Ended: false };

    /// <summary>
    /// Listens on 127.0.0.1:<paramref name="port"/> (0: any free port); <paramref name="currentVm"/> gives the
    /// game's VM now (null before the scripts start). Throws <see cref="SocketException"/> when the port is taken.
    /// </summary>
    public static DebugServer Start(int port, EngineLog log, IHeldFrame frame, Func<LuaState?> currentVm)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        var server = new DebugServer(listener, log, frame, currentVm);
        LuaState.Opened += server.OnVmOpened;
        server._acceptor.Start();
        log.Info("DEBUGGER: listening on 127.0.0.1:" + server.Port + " for an editor (Debug Adapter Protocol)");
        return server;
    }

    /// <summary>Takes a new editor and answers the attached one's requests. Frame thread, once per frame.</summary>
    public void Service()
    {
        if (_session == null && Volatile.Read(ref _pending) == null) return;
        if (_session is { Ended: true } ended)
        {
            ended.Dispose();
            _session = null;
        }
        if (Interlocked.Exchange(ref _pending, null) is { } client)
        {
            if (_session != null)
            {
                _log.Warning("DEBUGGER: a second editor tried to attach while one is attached; it was turned away");
                client.Dispose();
            }
            else
            {
                var channel = new DapChannel(client, _log.Warning);
                _session = new DebugSession(channel, _log, _frame);
                _session.Stopped += () =>
                {
                    Watchdog?.Pause();
                    Stopped?.Invoke();
                };
                _session.Resumed += () =>
                {
                    Watchdog?.Resume();
                    Resumed?.Invoke();
                };
                channel.Start();
            }
        }
        try
        {
            _session?.Service(_currentVm());
        }
        catch (Exception e)
        {
            // The game goes on without the debugger rather than ending with it.
            _log.Error("DEBUGGER: the debugger failed and detached: " + e);
            _session?.Dispose();
            _session = null;
        }
    }

    /// <summary>
    /// Raised on the frame thread when an editor stops the game inside a script, before the stop loop begins;
    /// <see cref="Resumed"/> follows when it goes on. Time in between is the editor's, not the script's.
    /// </summary>
    public event Action? Stopped;

    /// <summary>Raised on the frame thread when the game goes on after <see cref="Stopped"/>.</summary>
    public event Action? Resumed;

    /// <summary>The script watchdog, if one runs: a game held at a breakpoint is not a stuck script, so it is paused for the stop.</summary>
    public ScriptWatchdog? Watchdog { get; set; }

    /// <summary>Gives the hook back to the debugger after other code replaced it for a while. Frame thread.</summary>
    public void ReinstallHook() => _session?.ReinstallHook();

    // Inside the new VM's constructor: a failure here must not stop the game's start.
    private void OnVmOpened(LuaState vm)
    {
        try
        {
            _session?.UseVm(vm);
        }
        catch (Exception e)
        {
            _log.Error("DEBUGGER: attaching to the new script VM failed, so the editor is detached: " + e);
            _session?.Dispose();
            _session = null;
        }
    }

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { break; }
            if (Interlocked.Exchange(ref _pending, client) is { } earlier) earlier.Dispose();
        }
    }

    /// <summary>Detaches the editor (the VM is left as it was), stops listening and closes the connection.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        LuaState.Opened -= OnVmOpened;
        _listener.Stop();
        _acceptor.Join(TimeSpan.FromSeconds(2));
        Interlocked.Exchange(ref _pending, null)?.Dispose();
        _session?.Dispose();
        _session = null;
    }
}
