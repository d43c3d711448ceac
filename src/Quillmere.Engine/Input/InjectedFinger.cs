using System.Numerics;

namespace Quillmere.Engine;

/// <summary>An injected finger's state in the current frame.</summary>
internal readonly record struct InjectedFinger(int Finger, Vector2 Position, bool Down, long DownFrame, bool Lifted, bool Cancelled, bool Touched);
