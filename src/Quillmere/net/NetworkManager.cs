using System.Text;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>
/// Owns the game-server session (TCP or KCP), pumps it from a timer thread every 30 ms and once per frame hands the
/// queued network events to the script function Network.OnSocket.
/// </summary>
public class NetworkManager : Manager
{
    /// <summary>The separator that ends every text sent with <see cref="SendMessageStr"/>.</summary>
    public const string TextSeparator = "_halvorn_";

    /// <summary>The pause between two steps of the timer thread, in milliseconds.</summary>
    public const int TimerStepMs = 30;

    private const string OnSocketName = "Network.OnSocket";

    // Guards creating and replacing the session; every user works on the reference it read.
    private readonly object m_sessionLock = new();
    private readonly ManualResetEventSlim m_stopTimer = new(false);
    private volatile SocketClient? socket;
    private Thread? m_timer;
    private List<NetworkEvent> m_batch = [];
    private LuaFunction? m_onSocket;
    // Bumped by SendConnect so that a dispatch running around it drops the batch it was working on.
    private int m_connectGeneration;

    /// <summary>The transport of the next session: "tcp" or "kcp".</summary>
    public static volatile string net_way = "tcp";

    /// <summary>1: messages reach the scripts as buffers; other values select the table form, which is not available yet.</summary>
    public static volatile int handlerWay = 1;

    /// <summary>The event queue every session posts to.</summary>
    public static NetworkEventQueue sEvents => NetworkEvents.sEvents;

    /// <summary>True until SendConnect, true again after Close.</summary>
    public static bool isClose
    {
        get => NetworkEvents.isClose;
        set => NetworkEvents.isClose = value;
    }

    /// <summary>The current session, created for <see cref="net_way"/> when there is none; null for an unknown way.</summary>
    public SocketClient? SocketClient
    {
        get
        {
            var current = socket;
            if (current != null) return current;
            lock (m_sessionLock)
            {
                socket ??= CreateSession(net_way);
                return socket;
            }
        }
    }

    /// <summary>Sets the transport, closes the current session and drops it, so that the next use creates one of the new kind.</summary>
    public static void setNetWay(string way)
    {
        net_way = way;
        AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)?.DropSession();
    }

    /// <summary>Queues an event for the frame thread.</summary>
    public static void AddEvent(int code, object? payload) => NetworkEvents.AddEvent(code, payload);

    /// <summary>Queues a received message for the frame thread.</summary>
    public static void onMessage(ByteBuffer buffer) => NetworkEvents.onMessage(buffer);

    /// <summary>Marks the connection open, discards queued events and connects to the configured address and port.</summary>
    public void SendConnect()
    {
        isClose = false;
        sEvents.Clear();
        // Pairs left over from an earlier connection never reach the scripts.
        m_batch.Clear();
        m_connectGeneration++;
        Session().SendConnect();
    }

    /// <summary>Sends the buffer's bytes as one framed message and closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer) => Session().SendMessage(buffer);

    /// <summary>Sends the text followed by "_halvorn_" as UTF-8, without a length field.</summary>
    public void SendMessageStr(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Session().WriteMessageNew(Encoding.UTF8.GetBytes(text + TextSeparator));
    }

    /// <summary>Connects the session again to its last address.</summary>
    public void Reconnect()
    {
        Session().ReConnect();
        Util.Log("Reconnect--------");
    }

    /// <summary>Marks the connection closed and closes the session, keeping it for a later SendConnect.</summary>
    public void Close()
    {
        isClose = true;
        Session().OnRemove();
    }

    /// <summary>Calls Network.func with the arguments and returns its results.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod("Network", func, args);

    /// <summary>Lets the network script start.</summary>
    public void OnInit() => CallMethod("Start");

    /// <summary>Lets the network script shut down.</summary>
    public void Unload() => CallMethod("Unload");

    /// <summary>Logs the first length bytes as decimal numbers, each followed by ",", as one line.</summary>
    public void PrintBytes(byte[] data, int length) => SocketClient.PrintBytes(data, length);

    /// <inheritdoc/>
    protected override void OnCreated() => SocketClient?.OnRegister();

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (m_timer != null) return;
        m_timer = new Thread(TimerThread) { IsBackground = true, Name = "NetworkManager timer" };
        m_timer.Start();
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        // The table form needs the data-description decoder; until it exists, events wait in the queue.
        if (handlerWay != 1) return;
        DispatchBuffers();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        // The timer thread must be gone before the session it pumps is closed.
        m_stopTimer.Set();
        m_timer?.Join();
        m_timer = null;
        m_stopTimer.Dispose();
        SocketClient? current;
        lock (m_sessionLock) current = socket;
        current?.OnRemove();
        m_onSocket?.Dispose();
        m_onSocket = null;
        m_batch.Clear();
        Util.Log("~NetworkManager was destroy");
    }

    private static SocketClient? CreateSession(string way) => way switch
    {
        "tcp" => new SocketClient(),
        "kcp" => new KcpClient(),
        _ => null,
    };

    private SocketClient Session() =>
        SocketClient ?? throw new InvalidOperationException("NET: there is no session for net_way '" + net_way + "'; use \"tcp\" or \"kcp\"");

    private void DropSession()
    {
        SocketClient? old;
        lock (m_sessionLock)
        {
            old = socket;
            socket = null;
        }
        old?.OnRemove();
    }

    private void TimerThread()
    {
        string? lastFailure = null;
        while (!m_stopTimer.Wait(TimerStepMs))
        {
            try
            {
                Session().Update();
                lastFailure = null;
            }
            catch (Exception e)
            {
                // A lasting failure is logged once, not every 30 ms.
                if (e.Message != lastFailure) Util.LogError(e.Message);
                lastFailure = e.Message;
            }
        }
    }

    private void DispatchBuffers()
    {
        if (m_batch.Count == 0 && sEvents.Count == 0) return;
        // Looked up once per frame with events, so a script that redefines Network.OnSocket is heard from the next frame.
        m_onSocket?.Dispose();
        m_onSocket = null;
        // Pairs left by a failed call come first; pairs added meanwhile are taken in the next round.
        while (m_batch.Count > 0 || sEvents.TakeAll(ref m_batch) > 0)
        {
            var batch = m_batch;
            var generation = m_connectGeneration;
            var i = 0;
            try
            {
                for (; i < batch.Count; i++)
                {
                    var item = batch[i];
                    if (item.Code == Protocal.MessagePreByte) CallOnSocket(Protocal.Message, item.Payload as ByteBuffer);
                    else
                    {
                        CallOnSocket(item.Code);
                        Util.Log("Socket event " + item.Code);
                    }
                    // SendConnect from inside a script call has emptied the batch.
                    if (generation != m_connectGeneration) break;
                }
            }
            catch (Exception e)
            {
                if (generation == m_connectGeneration) batch.RemoveRange(0, i + 1);
                Util.LogError("NET: " + OnSocketName + " failed: " + (e is LuaScriptException s ? s.Describe() : e.Message));
                // The rest waits for the next frame.
                return;
            }
            if (generation == m_connectGeneration) batch.Clear();
        }
    }

    private void CallOnSocket(int code)
    {
        var function = OnSocket();
        function?.Invoke(code);
    }

    private void CallOnSocket(int code, ByteBuffer? buffer)
    {
        var function = OnSocket();
        function?.Invoke(code, buffer);
    }

    // The handle is kept for the rest of the frame; a missing function is looked up (and warned about) again each time.
    private LuaFunction? OnSocket()
    {
        var vm = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua;
        if (vm == null) return null;
        if (m_onSocket != null && !m_onSocket.IsReleased && ReferenceEquals(m_onSocket.State, vm)) return m_onSocket;
        m_onSocket?.Dispose();
        m_onSocket = vm.GetFunction(OnSocketName, logWhenMissing: true);
        return m_onSocket;
    }
}
