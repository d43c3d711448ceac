namespace Quillmere.GameServer;

/// <summary>One line of a WebSocket script: wait DelayMs after the previous step, then act.</summary>
/// <param name="Frames">For <see cref="WebSocketAction.Split"/>: how many protocol frames carry the text.</param>
public sealed record WebSocketStep(int DelayMs, WebSocketAction Action, string Text = "", byte[]? Bytes = null, int Frames = 1);
