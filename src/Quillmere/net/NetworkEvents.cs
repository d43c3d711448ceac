namespace Quillmere;

/// <summary>
/// The process-wide network event queue with its posting operations and the close flag the sessions read; the
/// network manager exposes them as its own static members.
/// </summary>
public static class NetworkEvents
{
    /// <summary>The one queue every session posts to and the network manager drains.</summary>
    public static readonly NetworkEventQueue sEvents = new();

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

    /// <summary>Empties the queue and sets the close flag, as at process start.</summary>
    internal static void ResetProcessState()
    {
        sEvents.Clear();
        isClose = true;
    }
}
