namespace Quillmere.Engine;

/// <summary>The devices one backend provides. Both backends implement all of them.</summary>
public sealed record Backend(IWindowDevice Window, IDrawDevice Draw, IClockDevice Clock, string Name, IInputDevice Input, IAudioDevice Audio);
