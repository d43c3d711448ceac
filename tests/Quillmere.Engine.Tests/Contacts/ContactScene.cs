using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

/// <summary>Builds objects with one contact shape and, optionally, a probe.</summary>
internal static class ContactScene
{
    public static T Shape<T>(TestEngine t, string name, Vector3 position, Action<T>? set = null) where T : ContactShape, new()
    {
        var obj = t.Scene.CreateObject(name);
        obj.Transform.Position = position;
        var shape = new T();
        set?.Invoke(shape);
        obj.AddComponent(shape);
        return shape;
    }

    public static ContactProbe Probe(ContactShape shape, List<string> events, string id, bool recordStays = true) =>
        (ContactProbe)shape.Owner.AddComponent(new ContactProbe { Events = events, Id = id, RecordStays = recordStays });

    /// <summary>Runs one frame (one fixed step at 0.02 s) and returns what was heard, then forgets it.</summary>
    public static List<string> Step(TestEngine t, List<string> events)
    {
        t.Frames(1);
        var heard = events.ToList();
        events.Clear();
        return heard;
    }
}
