using System.Text;
using Quillmere.Lua;
using static Quillmere.Lua.LuaApi;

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

    /// <summary>How often a failure of the timer thread that keeps repeating is logged again, with its count.</summary>
    internal static long FailureRepeatIntervalMs = 10_000;

    // Guards creating and replacing the session; every user works on the reference it read.
    private readonly object m_sessionLock = new();
    private readonly ManualResetEventSlim m_stopTimer = new(false);
    private volatile SocketClient? socket;
    private Thread? m_timer;
    private List<NetworkEvent> m_batch = [];
    private LuaFunction? m_onSocket;
    private static volatile DataDescription[] s_dataDes = [];
    // Bumped by SendConnect so that a dispatch running around it drops the batch it was working on.
    private int m_connectGeneration;

    /// <summary>The transport of the next session: "tcp" or "kcp".</summary>
    public static volatile string net_way = "tcp";

    /// <summary>1: messages reach the scripts as buffers; any other value: as tables decoded by the data descriptions.</summary>
    public static volatile int handlerWay = 1;

    /// <summary>Every table made while decoding one frame's messages, kept referenced until the next frame's dispatch.</summary>
    public readonly DecodedTables tableList = new();

    /// <summary>The VM the decoded tables are made in, taken from the script manager when first needed.</summary>
    public LuaState? lua;

    /// <summary>The data descriptions; element i describes message type i + 1.</summary>
    public static DataDescription[] dataDesArray => s_dataDes;

    /// <summary>The event queue every session posts to; scripts may replace it (not with nil).</summary>
    public static NetworkEventQueue sEvents
    {
        get => NetworkEvents.sEvents;
        set => NetworkEvents.sEvents = value;
    }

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

    /// <summary>Parses each text as a data description and replaces all descriptions with them, in order.</summary>
    public static void setDataDes(string[] texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        var parsed = new DataDescription[texts.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            try { parsed[i] = DataDescription.Parse(texts[i]); }
            catch (System.Text.Json.JsonException e)
            {
                // Nothing is replaced: the messages keep their old descriptions.
                throw new InvalidDataException("NET: data description " + (i + 1) + " is not JSON: " + e.Message, e);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException("NET: data description " + (i + 1) + ": " + e.Message, e);
            }
        }
        s_dataDes = parsed;
    }

    /// <summary>
    /// Decodes the buffer's next bytes by the description into the table and returns the result: the table, or the
    /// array that an array record with the empty key made instead. Tables made on the way go into the list.
    /// </summary>
    public static LuaTable DecodeData(DataDescription obj, ByteBuffer buffer, LuaTable table, DecodedTables? tableList)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(table);
        var vm = table.State;
        var L = vm.MainThread;
        var top = lua_gettop(L);
        try
        {
            vm.PushValue(L, table);
            DataDecoder.Decode(vm, L, obj, buffer, tableList);
            return vm.RefTable(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Decodes the buffer's next bytes by the description into a map of host values.</summary>
    public static void DecodeDataDict(DataDescription obj, ByteBuffer buffer, Dictionary<string, object> table)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(table);
        DataDecoder.Decode(obj, buffer, table);
    }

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

    /// <summary>Lets the network script shut down; nothing to do when the scripts never started (the update never ended).</summary>
    public void Unload()
    {
        if (LuaManager?.lua == null) return;
        CallMethod("Unload");
    }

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
        if (handlerWay == 1)
        {
            Dispatch(tables: false);
            return;
        }
        lua ??= AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua;
        if (lua == null) return;
        tableList.Release();
        Dispatch(tables: true);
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
        tableList.Release();
        Util.Trace("~NetworkManager was destroy");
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
        // A lasting failure would otherwise log a line every 30 ms.
        var failures = new RepeatedFailureLog(Util.LogError, FailureRepeatIntervalMs);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!m_stopTimer.Wait(TimerStepMs))
        {
            try
            {
                Session().Update();
                failures.Succeeded(clock.ElapsedMilliseconds);
            }
            catch (Exception e)
            {
                failures.Failed(e.Message, clock.ElapsedMilliseconds);
            }
        }
        // The repeats since the last count are told before the thread goes.
        failures.Succeeded(clock.ElapsedMilliseconds);
    }

    private void Dispatch(bool tables)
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
                    if (item.Code == Protocal.MessagePreByte)
                    {
                        if (tables) DispatchDecoded(item.Payload as ByteBuffer);
                        else CallOnSocket(Protocal.Message, item.Payload as ByteBuffer);
                    }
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

    // A message that cannot be decoded, or whose script call fails, is logged and dropped; the dispatch goes on.
    private void DispatchDecoded(ByteBuffer? buffer)
    {
        try
        {
            if (buffer == null) throw new InvalidDataException("the message has no buffer");
            int type = buffer.ReadByte();
            var descriptions = s_dataDes;
            if (type > descriptions.Length)
            {
                Util.LogError("on Net Messaage data error  type is " + type);
                return;
            }
            if (type == 0) throw new InvalidDataException("message type 0 has no data description; types start at 1");
            var vm = lua!;
            var L = vm.MainThread;
            var top = lua_gettop(L);
            try
            {
                Decode(vm, L, descriptions[type - 1], type, buffer);
                OnSocket()?.InvokeWithStackValue(Protocal.Message, top + 1);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
        catch (Exception e)
        {
            Util.LogError((e is LuaScriptException s ? s.Describe() : e.Message) + "\n" + e.StackTrace);
            if (buffer != null && buffer.getAllBytes() is var bytes) PrintBytes(bytes, bytes.Length);
        }
    }

    // Pushes {dataType = type, data = the decoded table}; both are kept in tableList.
    private void Decode(LuaState vm, IntPtr L, DataDescription description, int type, ByteBuffer buffer)
    {
        lua_createtable(L, 0, 2);
        tableList.Keep(vm, L);
        lua_pushbytes(L, "dataType"u8);
        lua_pushnumber(L, type);
        lua_rawset(L, -3);
        lua_createtable(L, 0, description.Records.Length);
        tableList.Keep(vm, L);
        DataDecoder.Decode(vm, L, description, buffer, tableList);
        lua_pushbytes(L, "data"u8);
        lua_insert(L, -2);
        lua_rawset(L, -3);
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
        // Dropped at the start of each frame's dispatch; within it, valid while its VM is open.
        if (m_onSocket is { IsReleased: false } cached && !cached.State.IsClosed) return cached;
        var vm = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua;
        if (vm == null) return null;
        if (m_onSocket != null && !m_onSocket.IsReleased && ReferenceEquals(m_onSocket.State, vm)) return m_onSocket;
        m_onSocket?.Dispose();
        m_onSocket = vm.GetFunction(OnSocketName, logWhenMissing: true);
        return m_onSocket;
    }
}
