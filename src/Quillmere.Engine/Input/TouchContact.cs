using System.Numerics;

namespace Quillmere.Engine;

/// <summary>A finger's contact in one frame as the sources report it, before it becomes a touch with a stage.</summary>
internal readonly record struct TouchContact(int Finger, Vector2 Position, TouchContactKind Kind);

/// <summary>Whether a contact is down, lifted this frame or cancelled this frame.</summary>
internal enum TouchContactKind
{
    Down,
    Lifted,
    Cancelled,
}
