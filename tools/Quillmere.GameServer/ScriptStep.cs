namespace Quillmere.GameServer;

/// <summary>One line of a server script: wait DelayMs after the previous step, then act.</summary>
public sealed record ScriptStep(int DelayMs, ScriptAction Action, byte[] Bytes);
