namespace Quillmere;

/// <summary>The network event codes that cross the event queue and reach Network.OnSocket.</summary>
public static class Protocal
{
    /// <summary>A connect completed without a connection.</summary>
    public const int ConnectFail = 100;

    /// <summary>A connect succeeded.</summary>
    public const int Connect = 101;

    /// <summary>A session ended through a failure.</summary>
    public const int Exception = 102;

    /// <summary>The peer closed the connection.</summary>
    public const int Disconnect = 103;

    /// <summary>The code under which every message is handed to the scripts; never queued.</summary>
    public const int Message = 104;

    /// <summary>A message was received; its payload is the message as a read-mode buffer.</summary>
    public const int MessagePreByte = 105;
}
