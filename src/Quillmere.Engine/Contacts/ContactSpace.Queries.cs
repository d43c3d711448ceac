using System.Numerics;

namespace Quillmere.Engine;

// Overlap queries: they place every taking-part shape as it is now (not as of the last step) and test it exactly;
// touching counts. Results are appended in the shapes' creation order; each returns how many it appended.
public sealed partial class ContactSpace
{
    /// <summary>The 2D shapes that contain or touch a point.</summary>
    public int FindAt(Vector2 point, List<ContactShape2D> into, bool includeTriggers = true) =>
        Find(FlatGeometry.Circle(point, 0f), into, includeTriggers);

    /// <summary>The 2D shapes that overlap or touch an axis-aligned box given by its centre and size.</summary>
    public int FindInBox(Vector2 centre, Vector2 size, List<ContactShape2D> into, bool includeTriggers = true) =>
        Find(FlatGeometry.Box(centre, Vector2.Abs(size) * 0.5f, Vector2.UnitX), into, includeTriggers);

    /// <summary>The 2D shapes that overlap or touch a circle.</summary>
    public int FindInCircle(Vector2 centre, float radius, List<ContactShape2D> into, bool includeTriggers = true) =>
        Find(FlatGeometry.Circle(centre, MathF.Abs(radius)), into, includeTriggers);

    /// <summary>The first-created 2D shape that contains or touches a point, or null.</summary>
    public ContactShape2D? FirstAt(Vector2 point, bool includeTriggers = true)
    {
        var probe = FlatGeometry.Circle(point, 0f);
        foreach (var shape in _shapes)
        {
            if (shape is ContactShape2D flat && Matches(flat, probe, includeTriggers)) return flat;
        }
        return null;
    }

    /// <summary>The 3D shapes that contain or touch a point.</summary>
    public int FindAt(Vector3 point, List<ContactShape3D> into, bool includeTriggers = true) =>
        Find(SolidGeometry.Sphere(point, 0f), into, includeTriggers);

    /// <summary>The 3D shapes that overlap or touch an axis-aligned box given by its centre and size.</summary>
    public int FindInBox(Vector3 centre, Vector3 size, List<ContactShape3D> into, bool includeTriggers = true) =>
        Find(SolidGeometry.Box(centre, Vector3.Abs(size) * 0.5f), into, includeTriggers);

    /// <summary>The 3D shapes that overlap or touch a sphere.</summary>
    public int FindInSphere(Vector3 centre, float radius, List<ContactShape3D> into, bool includeTriggers = true) =>
        Find(SolidGeometry.Sphere(centre, MathF.Abs(radius)), into, includeTriggers);

    private int Find(in FlatGeometry probe, List<ContactShape2D> into, bool includeTriggers)
    {
        var found = 0;
        foreach (var shape in _shapes)
        {
            if (shape is not ContactShape2D flat || !Matches(flat, probe, includeTriggers)) continue;
            into.Add(flat);
            found++;
        }
        return found;
    }

    private int Find(in SolidGeometry probe, List<ContactShape3D> into, bool includeTriggers)
    {
        var found = 0;
        foreach (var shape in _shapes)
        {
            if (shape is not ContactShape3D solid || !solid.TakesPart || (solid.IsTrigger && !includeTriggers)) continue;
            if (!SolidNarrowPhase.Test(solid.Place(), probe, out _)) continue;
            into.Add(solid);
            found++;
        }
        return found;
    }

    private static bool Matches(ContactShape2D flat, in FlatGeometry probe, bool includeTriggers) =>
        flat.TakesPart && (includeTriggers || !flat.IsTrigger) && FlatNarrowPhase.Test(flat.Place(), probe, false, out _);
}
