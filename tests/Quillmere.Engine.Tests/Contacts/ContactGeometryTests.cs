/*
 * Checks the overlap tests between pairs of shape kinds, and the normal, point and depth they
 * report. Make builds a shape of known size at the origin, the test then places, turns and scales
 * it, and one Step runs detection once on the final placement. Whether the shapes touch is read
 * from the event lines, while the geometry is read from the last record a probe kept.
 */
using System.Numerics;
using Quillmere.Engine;
using static Quillmere.Engine.Tests.ContactScene;

namespace Quillmere.Engine.Tests;

public sealed class ContactGeometryTests
{
    // Shape a sits at the origin; b at (x, y, z), turned about the view axis and scaled. Boxes are 2 units wide and
    // circles and spheres have radius 1, before scaling. "normal" is b's record: from a towards b ("" skips it).
    [Theory]
    [InlineData("circle", "circle", 2, 0, 0, 0, 1, true, "(1,0)")]          // touching exactly counts
    [InlineData("circle", "circle", 2.01, 0, 0, 0, 1, false, "")]
    [InlineData("circle", "circle", 1.4, 1.4, 0, 0, 1, true, "(0.71,0.71)")]
    [InlineData("circle", "circle", 3, 0, 0, 0, 2, true, "(1,0)")]            // scale grows the radius
    [InlineData("box2", "box2", 2, 0, 0, 0, 1, true, "(1,0)")]
    [InlineData("box2", "box2", 2, 2, 0, 0, 1, true, "")]                     // corners touch
    [InlineData("box2", "box2", 0, -2.01, 0, 0, 1, false, "")]
    [InlineData("box2", "box2", 2.3, 0, 0, 0, 1, false, "")]
    [InlineData("box2", "box2", 2.3, 0, 0, 45, 1, true, "(1,0)")]             // a turned box reaches further
    [InlineData("box2", "box2", 2.5, 0, 0, 45, 1, false, "")]
    [InlineData("box2", "box2", 0, 3, 0, 0, 2, true, "(0,1)")]
    [InlineData("box2", "circle", 2, 0, 0, 0, 1, true, "(1,0)")]
    [InlineData("box2", "circle", 1.8, 1.8, 0, 0, 1, false, "")]             // near the corner, outside the circle
    [InlineData("box2", "circle", 1.6, 1.6, 0, 0, 1, true, "(0.71,0.71)")]
    [InlineData("circle", "box2", 2.3, 0, 0, 45, 1, true, "(1,0)")]
    [InlineData("circle", "box2", 2.3, 0, 0, 0, 1, false, "")]
    [InlineData("sphere", "sphere", 0, 2, 0, 0, 1, true, "(0,1,0)")]
    [InlineData("sphere", "sphere", 0, 0, 2.01, 0, 1, false, "")]
    [InlineData("sphere", "sphere", 1.2, 1.2, 1.2, 0, 1, false, "")]
    [InlineData("box3", "box3", 2, 2, 2, 0, 1, true, "")]                     // corners touch
    [InlineData("box3", "box3", 0, 0, -2, 0, 1, true, "(0,0,-1)")]
    [InlineData("box3", "box3", 2.3, 0, 0, 45, 1, false, "")]                 // 3D boxes ignore rotation
    [InlineData("box3", "sphere", 2, 0, 0, 0, 1, true, "(1,0,0)")]
    [InlineData("box3", "sphere", 1.8, 1.8, 0, 0, 1, false, "")]
    [InlineData("sphere", "box3", 0, 2.5, 0, 0, 1.5, true, "(0,1,0)")]
    public void Overlap_of_two_shapes(string a, string b, float x, float y, float z, float degrees, float scale, bool touches, string normal)
    {
        // A box turned by 45 degrees reaches 1.414 along x, so it meets an unturned box at 2.3
        // (the limit is 2.414) but not at 2.5. A circle at (1.8, 1.8) is 1.13 from the box corner
        // (1, 1), beyond its radius of 1; at (1.6, 1.6) it is 0.85 away and touches.
        using var t = new TestEngine();
        var events = new List<string>();
        // Shape a is created first, which is why its line comes first in the expected events.
        Probe(Make(t, a, "a"), events, "a");
        var shapeB = Make(t, b, "b");
        shapeB.Transform.Position = new Vector3(x, y, z);
        shapeB.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        // Only b is scaled, so a circle scaled by 2 touches at 1 + 2 = 3, and a 3D box scaled by
        // 1.5 touches a sphere at 1 + 1.5 = 2.5.
        shapeB.Transform.LocalScale = new Vector3(scale);
        var probeB = Probe(shapeB, events, "b");

        var heard = Step(t, events);

        var d = shapeB.Is2D ? "2D" : "3D";
        Assert.Equal(touches ? ["a began" + d + " b", "b began" + d + " a"] : [], heard);
        // Boxes that meet at a corner overlap by the same amount, 0, on more than one axis, so no
        // single normal can be expected. Rows that do not touch leave the probe without a record.
        if (normal.Length > 0)
            Assert.Equal(normal, shapeB.Is2D ? ContactProbe.Format(probeB.Last2D.Normal) : ContactProbe.Format(probeB.Last3D.Normal));
    }

    [Fact]
    public void Contact_points_lie_in_the_middle_of_the_overlap()
    {
        using var t = new TestEngine();
        var events = new List<string>();
        var wide = Make(t, "box2", "wide");
        // Only the width is scaled: the box spans x -4 to 4 and still y -1 to 1. The overlap is
        // then much wider than it is high, which makes y the axis of the normal and 0.5 the depth.
        wide.Transform.LocalScale = new Vector3(4, 1, 1);
        var box = Make(t, "box2", "box");
        box.Transform.Position = new Vector3(1, 1.5f, 0);
        var probe = Probe(box, events, "p");
        var sphere = Make(t, "sphere", "sphere");
        var cube = Make(t, "box3", "cube");
        // The cube's lower face is at y 0.5 and the sphere's top at y 1, so the point is expected
        // at 0.75. These two share the origin with the flat boxes, but 2D and 3D shapes do not
        // pair.
        cube.Transform.Position = new Vector3(0, 1.5f, 0);
        var cubeProbe = Probe(cube, events, "c");

        Step(t, events);

        // Boxes: the overlap is x 0..2, y 0.5..1; a sphere under a box: halfway between the surfaces.
        Assert.Equal(("(1,0.75)", "(0,1)", 0.5f), (ContactProbe.Format(probe.Last2D.Point), ContactProbe.Format(probe.Last2D.Normal), probe.Last2D.Depth));
        Assert.Equal(("(0,0.75,0)", 0.5f), (ContactProbe.Format(cubeProbe.Last3D.Point), cubeProbe.Last3D.Depth));
    }

    /// <summary>
    /// Kinds other than the three named ones give a 3D box, so a misspelt kind does not fail here.
    /// </summary>
    private static ContactShape Make(TestEngine t, string kind, string name) => kind switch
    {
        "circle" => Shape<ContactCircle>(t, name, Vector3.Zero, s => s.Radius = 1),
        "box2" => Shape<ContactBox2D>(t, name, Vector3.Zero, s => s.Size = new Vector2(2, 2)),
        "sphere" => Shape<ContactSphere>(t, name, Vector3.Zero, s => s.Radius = 1),
        _ => Shape<ContactBox3D>(t, name, Vector3.Zero, s => s.Size = new Vector3(2, 2, 2)),
    };
}
