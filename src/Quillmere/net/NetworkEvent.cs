namespace Quillmere;

/// <summary>One network happening on its way to the frame thread: an event code of <see cref="Protocal"/> and its payload.</summary>
public readonly record struct NetworkEvent(int Code, object? Payload);
