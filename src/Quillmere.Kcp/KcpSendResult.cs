namespace Quillmere.Kcp;

/// <summary>Outcome of <see cref="KcpEngine.Send"/>.</summary>
public enum KcpSendResult
{
    /// <summary>The message was queued for sending.</summary>
    Ok,

    /// <summary>The message needs more fragments than a receive window holds; nothing was queued.</summary>
    TooLarge,
}
