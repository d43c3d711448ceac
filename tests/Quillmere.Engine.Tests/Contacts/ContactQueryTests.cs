/*
 * Checks the spatial queries and the pair detection of the contact system. The first test asks for
 * shapes at points and in areas, and compares both the returned count and the filled list. The
 * second compares the pair count with a brute-force count over many moving circles, then measures
 * allocations while nothing moves.
 */
using System.Numerics;
using Quillmere.Engine;
using static Quillmere.Engine.Tests.ContactScene;

namespace Quillmere.Engine.Tests;

public sealed class ContactQueryTests
{
    [Fact]
    public void Queries_find_taking_part_shapes_where_they_are_now_in_creation_order()
    {
        using var t = new TestEngine();
        var box = Shape<ContactBox2D>(t, "box", Vector3.Zero, s => s.Size = new Vector2(2, 2));
        var zone = Shape<ContactCircle>(t, "zone", new Vector3(1, 0, 0), s => { s.Radius = 1; s.IsTrigger = true; });
        var off = Shape<ContactCircle>(t, "off", Vector3.Zero);
        off.Enabled = false;
        var sphere = Shape<ContactSphere>(t, "sphere", new Vector3(0, 0, 5), s => s.Radius = 1);
        var cube = Shape<ContactBox3D>(t, "cube", new Vector3(3, 0, 5));
        t.Frames(1);
        var contacts = t.Engine.Contacts;
        var flat = new List<ContactShape2D>();
        var solid = new List<ContactShape3D>();

        // The point lies exactly on the box's right edge, which counts as inside, and at the
        // centre of the zone.
        Assert.Equal(2, contacts.FindAt(new Vector2(1, 0), flat));
        Assert.Equal([box, zone], flat);
        flat.Clear();
        Assert.Equal(1, contacts.FindAt(new Vector2(1, 0), flat, includeTriggers: false));
        Assert.Equal([box], flat);
        // The box ends at x 1, while the zone's centre is only 0.71 away from this point, within
        // its radius of 1. The zone is a trigger, so leaving triggers out finds nothing.
        Assert.Same(zone, contacts.FirstAt(new Vector2(1.5f, 0.5f)));
        Assert.Null(contacts.FirstAt(new Vector2(1.5f, 0.5f), includeTriggers: false));

        // Moved since the last step: queries see the new place.
        box.Transform.Position = new Vector3(10, 10, 0);
        flat.Clear();
        Assert.Equal(1, contacts.FindInBox(new Vector2(10, 12), new Vector2(4, 2), flat));
        Assert.Equal([box], flat);
        flat.Clear();
        // The box's nearest corner is (11, 11), about 2.12 from the centre of the query.
        Assert.Equal(0, contacts.FindInCircle(new Vector2(12.5f, 12.5f), 1f, flat));

        Assert.Equal(0, contacts.FindAt(Vector3.Zero, solid));
        Assert.Equal(1, contacts.FindAt(new Vector3(0, 1, 5), solid));
        // The query reaches from x 0.5 to 2.5, so this relies on the cube's default size extending
        // to x 2.5.
        Assert.Equal(2, contacts.FindInSphere(new Vector3(1.5f, 0, 5), 1f, solid));
        Assert.Equal(1, contacts.FindInBox(new Vector3(3, 0, 6), new Vector3(1, 1, 1), solid));
        // The list was not cleared between the queries: each one appends what it finds and returns
        // only its own count, here 0, 1, 2 and 1.
        Assert.Equal([sphere, sphere, cube, cube], solid);
    }

    [Fact]
    public void A_thousand_moving_shapes_find_the_same_pairs_as_testing_every_pair_without_allocating()
    {
        using var t = new TestEngine();
        // A fixed seed gives the same layout on each run of a given runtime.
        var random = new Random(7);
        var circles = new List<ContactCircle>();
        for (var i = 0; i < 1000; i++)
        {
            var circle = Shape<ContactCircle>(t, "c" + i, new Vector3(random.NextSingle() * 100, random.NextSingle() * 100, 0), s => s.Radius = 0.5f + random.NextSingle() * 1.5f);
            if (i % 10 == 0) circle.Owner.AddComponent(new Counter());
            circles.Add(circle);
        }

        for (var round = 0; round < 3; round++)
        {
            t.Frames(1);
            var expected = 0;
            for (var i = 0; i < circles.Count; i++)
            for (var j = i + 1; j < circles.Count; j++)
            {
                var reach = circles[i].Radius + circles[j].Radius;
                // Compares squares to avoid a root, and counts exact touching as the engine does.
                if (Vector3.DistanceSquared(circles[i].Transform.Position, circles[j].Transform.Position) <= reach * reach) expected++;
            }
            Assert.Equal(expected, t.Engine.Contacts.PairCount);
            // Moved only after the comparison, so both counts refer to the same positions. Each
            // axis changes by at most 0.5.
            foreach (var c in circles) c.Transform.Position += new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 0);
        }

        // Steady state: detection and delivery reuse their buffers.
        t.Engine.Contacts.Step(t.Engine.Log);
        Assert.Equal(0, Allocations.LeastOfWarmRuns(() =>
        {
            for (var i = 0; i < 20; i++) t.Engine.Contacts.Step(t.Engine.Log);
        }));
        // Shows that events really reached receivers, since a run that delivered nothing could
        // also allocate nothing.
        Assert.True(circles.Sum(c => c.Owner.GetComponent<Counter>()?.Heard ?? 0) > 0);
    }

    private sealed class Counter : SceneComponent, IContactReceiver2D
    {
        public int Heard;
        public void ContactBegan2D(in ContactRecord2D contact) => Heard++;
        public void ContactContinued2D(in ContactRecord2D contact) => Heard++;
        public void ContactEnded2D(in ContactRecord2D contact) => Heard++;
    }
}
