namespace Quillmere;

/// <summary>Carries the game's network traffic to the scripts; for now only the calls into the network script.</summary>
public class NetworkManager : Manager
{
    /// <summary>The event queue every session posts to.</summary>
    public static NetworkEventQueue sEvents => NetworkEvents.sEvents;

    /// <summary>True while the connection is closed by the host's own request.</summary>
    public static bool isClose
    {
        get => NetworkEvents.isClose;
        set => NetworkEvents.isClose = value;
    }

    /// <summary>Queues an event for the frame thread.</summary>
    public static void AddEvent(int code, object? payload) => NetworkEvents.AddEvent(code, payload);

    /// <summary>Queues a received message for the frame thread.</summary>
    public static void onMessage(ByteBuffer buffer) => NetworkEvents.onMessage(buffer);

    /// <summary>Calls Network.func with the arguments and returns its results.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod("Network", func, args);

    /// <summary>Lets the network script start.</summary>
    public void OnInit() => CallMethod("Start");

    /// <summary>Lets the network script shut down.</summary>
    public void Unload() => CallMethod("Unload");
}
