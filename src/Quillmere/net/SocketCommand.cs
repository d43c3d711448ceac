/*
 * Unpacks a message body of any of three accepted pair types and forwards its parts through
 * Util.CallMethod; a null body is dropped silently, and any other type throws.
 */
using Quillmere;

/// <summary>The command registered for "DispatchMessage": hands a (code, payload) pair to Network.OnSocket.</summary>
public class SocketCommand : ControllerCommand
{
    /// <inheritdoc/>
    public override void Execute(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var body = message.Body;
        if (body == null) return;
        // KeyValuePair is an invariant struct, so a boxed pair typed with ByteBuffer does not
        // match the object? pattern and needs its own arm.
        var (code, payload) = body switch
        {
            NetworkEvent e => (e.Code, e.Payload),
            KeyValuePair<int, object?> p => (p.Key, p.Value),
            KeyValuePair<int, ByteBuffer> p => (p.Key, (object?)p.Value),
            _ => throw new ArgumentException(
                "NET: SocketCommand: the body of \"" + message.Name + "\" is a " + body.GetType().Name + ", not a (code, payload) pair", nameof(message)),
        };
        Util.CallMethod("Network", "OnSocket", code, payload);
    }
}
