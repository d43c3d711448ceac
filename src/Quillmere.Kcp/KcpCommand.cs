namespace Quillmere.Kcp;

/// <summary>The command byte of a KCP segment header.</summary>
public enum KcpCommand : byte
{
    /// <summary>A data segment carrying one fragment of a message.</summary>
    Push = 81,

    /// <summary>An acknowledgement of one data segment.</summary>
    Ack = 82,

    /// <summary>A request that the peer tell its receive window (window probe).</summary>
    WindowAsk = 83,

    /// <summary>The sender's receive window, told in answer to a probe or after the window reopened.</summary>
    WindowTell = 84,
}
