namespace Quillmere;

/// <summary>
/// The process-wide network event queue with its posting operations and the close flag the sessions read; the
/// network manager exposes them as its own static members.
/// </summary>
public static class NetworkEvents
{
    private static volatile NetworkEventQueue s_events = new();

    /// <summary>
    /// The one queue every session posts to and the network manager drains. Scripts may put another queue in its
    /// place; a post racing with the swap may land in the old one, which stays the script's to drain.
    /// </summary>
    public static NetworkEventQueue sEvents
    {
        get => s_events;
        set => s_events = value ?? throw new ArgumentNullException(nameof(value), "NET: sEvents cannot be nil; give it a queue, for example Quillmere.NetworkEventQueue.New()");
    }

    // Volatile: written by the frame thread, read by I/O completion threads.
    /// <summary>True while the network manager considers the connection closed by its own request; true at start.</summary>
    public static volatile bool isClose = true;

    /// <summary>Queues a pair; for every code but 105 logs "AddEvent " + code + "  data size " + count to the engine log and the log file.</summary>
    public static void AddEvent(int code, object? payload)
    {
        var count = sEvents.Add(code, payload);
        if (code == Protocal.MessagePreByte) return;
        // Built and written outside the queue's lock.
        var line = "AddEvent " + code + "  data size " + count;
        Util.Log(line);
        LogFileManager.addLog(line);
    }

    /// <summary>Queues a received message: <see cref="AddEvent"/> with code 105.</summary>
    public static void onMessage(ByteBuffer buffer) => AddEvent(Protocal.MessagePreByte, buffer);

    /// <summary>An empty queue and the close flag set, as at process start.</summary>
    internal static void ResetProcessState()
    {
        s_events.Clear();
        s_events = new NetworkEventQueue();
        isClose = true;
    }
}
