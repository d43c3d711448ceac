using System.Collections;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>
/// A text channel to a WebSocket server for scripts. The client's notices arrive on its own task and only set the
/// three flags and fill the locked message list; once per frame the component hands them to the script callbacks,
/// in the order error, open, close, then the messages. Reconnects only when a script asks.
/// </summary>
public class HalvornWebSocket : SceneComponent
{
    /// <summary>The address used until a script sets another.</summary>
    public const string DefaultAddress = "ws://127.0.0.1:8888/";

    /// <summary>One received text message.</summary>
    public delegate void onMessage(string message);

    /// <summary>An open, close or error notice.</summary>
    public delegate void onEvent();

    /// <summary>The current connection; none before the component started.</summary>
    public WebSocketClient? websocket;

    /// <summary>The server's WebSocket address; takes effect at the next open.</summary>
    public string ServerAdress = DefaultAddress;

    /// <summary>Called for every text message.</summary>
    public onMessage? messageReceive;

    /// <summary>Called after the connection closed.</summary>
    public onEvent? onClose;

    /// <summary>Called after an error.</summary>
    public onEvent? onError;

    /// <summary>Called after the connection opened.</summary>
    public onEvent? onOpen;

    /// <summary>Stored by <see cref="setServerAddress"/>; nothing reads it.</summary>
    public bool autoReconnect;

    /// <summary>Set by <see cref="close"/>; nothing reads it.</summary>
    public bool closeByUser;

    /// <summary>Texts received and not yet handed to the script, guarded by its own lock.</summary>
    public List<string> messageList = [];

    /// <summary>True while a reconnect is waiting.</summary>
    public bool isReconnecting;

    /// <summary>An error notice is pending.</summary>
    public volatile bool errorB;

    /// <summary>A close notice is pending.</summary>
    public volatile bool closeB;

    /// <summary>An open notice is pending.</summary>
    public volatile bool openB;

    // Guards messageList, which the frame thread swaps with m_handing so the receive task never waits for the scripts.
    private readonly object m_messageLock = new();
    private List<string> m_handing = [];
    private readonly Action m_opened;
    private readonly Action m_closed;
    private readonly Action<Exception> m_error;
    private readonly Action<string> m_text;
    private readonly Action<ReadOnlyMemory<byte>> m_data;

    /// <summary>Creates the component with its fields at their initial values.</summary>
    public HalvornWebSocket()
    {
        m_opened = () => openB = true;
        m_closed = () => closeB = true;
        m_error = e =>
        {
            Util.LogError("HalvornWebSocket  error " + e.Message + "  " + e.StackTrace);
            errorB = true;
        };
        m_text = text =>
        {
            lock (m_messageLock) messageList.Add(text);
        };
        m_data = _ => Util.Log("HalvornWebSocket  websocket_MessageReceived ");
    }

    /// <summary>Texts waiting for the next frame (for tests).</summary>
    internal int PendingMessageCount
    {
        get { lock (m_messageLock) return messageList.Count; }
    }

    /// <summary>Stores the address and the reconnect wish; the address is used at the next open.</summary>
    public void setServerAddress(string serverAddress, bool autoReconnect)
    {
        ServerAdress = serverAddress;
        this.autoReconnect = autoReconnect;
    }

    /// <summary>Closes the connection; the close notice follows in a later frame.</summary>
    public void close()
    {
        closeByUser = true;
        websocket?.Dispose();
    }

    /// <summary>Sends the text as one text message if the connection is open; otherwise drops it.</summary>
    public void sendMessage(string message)
    {
        var current = websocket ?? throw new InvalidOperationException(
            "HalvornWebSocket: sendMessage before the component started: there is no connection to " + ServerAdress + " yet; send from onOpen");
        current.Send(message);
    }

    /// <summary>Replaces the connection with a new one for the current address after 1 second, once however often asked.</summary>
    public void reConnect()
    {
        if (isReconnecting) return;
        isReconnecting = true;
        StartRoutine(Reconnect());
    }

    /// <inheritdoc/>
    protected override void OnStart() => Open();

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        // A failure in these three is not caught here: it ends this frame's step, and the messages wait a frame.
        if (errorB)
        {
            errorB = false;
            onError?.Invoke();
        }
        if (openB)
        {
            openB = false;
            onOpen?.Invoke();
        }
        if (closeB)
        {
            closeB = false;
            onClose?.Invoke();
        }
        var texts = m_handing;
        lock (m_messageLock)
        {
            if (messageList.Count == 0) return;
            m_handing = messageList;
            messageList = texts;
        }
        texts = m_handing;
        try
        {
            // Read once per text: a callback may replace the slot for the texts after it.
            for (var i = 0; i < texts.Count; i++) messageReceive?.Invoke(texts[i]);
        }
        catch (Exception e)
        {
            // The texts after the failing one are dropped with it.
            Util.LogError(e.Message + "   " + (e is LuaScriptException s ? s.LuaTraceback : e.StackTrace));
        }
        texts.Clear();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        close();
        Util.Trace("HalvornWebSocket was destroy");
    }

    private void Open()
    {
        var client = new WebSocketClient(ServerAdress);
        client.Opened += m_opened;
        client.Closed += m_closed;
        client.Error += m_error;
        client.MessageReceived += m_text;
        client.DataReceived += m_data;
        websocket = client;
        client.Open();
    }

    private IEnumerator Reconnect()
    {
        yield return new WaitSeconds(1);
        isReconnecting = false;
        if (websocket is { } old)
        {
            // The replaced connection's late notices are not this connection's: closing it reports nothing.
            old.Opened -= m_opened;
            old.Closed -= m_closed;
            old.Error -= m_error;
            old.MessageReceived -= m_text;
            old.DataReceived -= m_data;
            old.Dispose();
        }
        Util.Log("wesocket reconnect");
        Open();
    }
}
