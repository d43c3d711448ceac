/*
 * Checks when contact and trigger events are sent, to whom and in which order, by moving shapes
 * between frames and comparing lines of text. The tests create named shapes through the shared
 * scene helpers and attach probes that write to one common list. Step then runs a frame, returns
 * the lines heard and clears the list. Because the list is shared, its order is the delivery order
 * across objects, so the order in which shapes and probes are created is part of what is expected.
 */
using System.Numerics;
using Quillmere.Engine;
using static Quillmere.Engine.Tests.ContactScene;

namespace Quillmere.Engine.Tests;

public sealed class ContactEventTests
{
    [Fact]
    public void A_circle_moving_through_a_box_begins_continues_and_ends_and_both_objects_hear_in_order()
    {
        using var t = new TestEngine();
        var events = new List<string>();
        var wall = Shape<ContactBox2D>(t, "wall", Vector3.Zero, b => b.Size = new Vector2(2, 2));
        Probe(wall, events, "w1");
        // Added after w1 on the same object, so it has to hear after w1. With stays off, it adds
        // nothing to the continued lines.
        Probe(wall, events, "w2", recordStays: false);
        var ball = Shape<ContactCircle>(t, "ball", new Vector3(-2.5f, 0, 0));
        var probe = Probe(ball, events, "b");

        var seen = new List<string>();
        ContactRecord2D touching = default;
        // Steps of 0.5 are exact in binary floating point, so the loop reaches 2.5 and the
        // comparison with -1.5 is reliable. The wall spans x -1 to 1 and the ball touches it while
        // its centre is within 1.5 of the origin: it begins at -1.5, still touches at 1.5 and is
        // gone at 2.
        for (var x = -2.5f; x <= 2.5f; x += 0.5f)
        {
            ball.Transform.Position = new Vector3(x, 0, 0);
            seen.Add(x + ": " + string.Join(", ", Step(t, events)));
            // The probe overwrites its record on later contact events, so the one from the first
            // touch has to be kept here.
            if (x == -1.5f) touching = probe.Last2D;
        }

        const string stay = "w1 continued2D ball, b continued2D wall";
        Assert.Equal(
        [
            "-2.5: ", "-2: ",
            "-1.5: w1 began2D ball, w2 began2D ball, b began2D wall",
            "-1: " + stay, "-0.5: " + stay, "0: " + stay, "0.5: " + stay, "1: " + stay, "1.5: " + stay,
            "2: w1 ended2D ball, w2 ended2D ball, b ended2D wall",
            "2.5: ",
        ], seen);

        // Touching exactly at the edge: the ball's record points away from the wall, at the touching point.
        Assert.Same(ball, touching.Shape);
        Assert.Same(wall, touching.Other);
        Assert.Same(wall.Owner, touching.OtherObject);
        // Depth is 0 because the surfaces only meet. The ball was moved by setting its position,
        // and the record reports no relative velocity for that.
        Assert.Equal(("(-1,0)", "(-1,0)", 0f, Vector2.Zero),
            (ContactProbe.Format(touching.Normal), ContactProbe.Format(touching.Point), touching.Depth, touching.RelativeVelocity));
    }

    [Fact]
    public void Ends_come_before_begins_pairs_go_by_creation_order_and_a_failing_receiver_does_not_stop_the_others()
    {
        using var t = new TestEngine();
        var events = new List<string>();
        var left = Shape<ContactBox2D>(t, "left", Vector3.Zero);
        Probe(left, events, "l");
        var ball = Shape<ContactCircle>(t, "ball", Vector3.Zero);
        // Added before probe b, so it throws first and b still has to hear the same event.
        ball.Owner.AddComponent(new FailingReceiver());
        Probe(ball, events, "b");
        var right = Shape<ContactBox2D>(t, "right", new Vector3(10, 0, 0));
        Probe(right, events, "r");

        Assert.Equal(["l began2D ball", "b began2D left"], Step(t, events));
        ball.Transform.Position = new Vector3(10, 0, 0);
        // The ball leaves one box and reaches the other within a single frame. Within one event
        // the object created first hears first: the ball is older than right, so b comes before r.
        Assert.Equal(["l ended2D ball", "b ended2D left", "b began2D right", "r began2D ball"], Step(t, events));
        // One throw for the first begin, one for the end and one for the second begin make 3.
        Assert.Equal(3, t.Log.Count(e => e.Level == LogLevel.Exception && e.Message.Contains("receiver failed")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_trigger_reports_entering_staying_and_leaving_with_the_other_shape_and_turns_into_a_contact(bool flat)
    {
        using var t = new TestEngine();
        var events = new List<string>();
        // At 4 units wide the zone spans -2 to 2, so the visitor is outside at 5 and -5 and inside
        // at 1.
        ContactShape zone = flat
            ? Shape<ContactBox2D>(t, "zone", Vector3.Zero, b => { b.Size = new Vector2(4, 4); b.IsTrigger = true; })
            : Shape<ContactBox3D>(t, "zone", Vector3.Zero, b => { b.Size = new Vector3(4, 4, 4); b.IsTrigger = true; });
        Probe(zone, events, "z");
        ContactShape visitor = flat ? Shape<ContactCircle>(t, "visitor", new Vector3(5, 0, 0)) : Shape<ContactSphere>(t, "visitor", new Vector3(5, 0, 0));
        Probe(visitor, events, "v");
        var d = flat ? "2D" : "3D";

        Assert.Empty(Step(t, events));
        visitor.Transform.Position = new Vector3(1, 0, 0);
        Assert.Equal(["z entered" + d + " visitor", "v entered" + d + " zone"], Step(t, events));
        // Only the 2D probe listens to staying; the 3D one leaves the interface's default.
        Assert.Equal(flat ? ["z staying2D visitor", "v staying2D zone"] : [], Step(t, events));
        visitor.Transform.Position = new Vector3(-5, 0, 0);
        Assert.Equal(["z left" + d + " visitor", "v left" + d + " zone"], Step(t, events));

        visitor.Transform.Position = Vector3.Zero;
        Step(t, events);
        // The shapes keep overlapping while the pair changes its kind, so the next step has to
        // close the trigger before it begins a contact, giving four lines in one frame.
        zone.IsTrigger = false;
        Assert.Equal(["z left" + d + " visitor", "v left" + d + " zone", "z began" + d + " visitor", "v began" + d + " zone"], Step(t, events));
    }

    [Fact]
    public void Shapes_touch_only_shapes_of_their_own_kind_on_other_objects()
    {
        using var t = new TestEngine();
        var events = new List<string>();
        var flatBox = Shape<ContactBox2D>(t, "flat", Vector3.Zero);
        // Overlaps the box but belongs to the same object, so the two must not pair.
        flatBox.Owner.AddComponent(new ContactCircle());
        Probe(flatBox, events, "f");
        var solidBox = Shape<ContactBox3D>(t, "solid", Vector3.Zero);
        Probe(solidBox, events, "s");
        var sphere = Shape<ContactSphere>(t, "sphere", new Vector3(0.5f, 0, 0));

        Assert.Equal(["s began3D sphere"], Step(t, events));
        // Four shapes make six possible pairs: one shares an object and four mix 2D with 3D, which
        // leaves solid with sphere. Unlike the lines, this count does not depend on who has a
        // probe.
        Assert.Equal(1, t.Engine.Contacts.PairCount);
    }

    [Fact]
    public void Disabling_a_shape_or_its_object_ends_its_contacts_and_destroying_it_drops_them()
    {
        using var t = new TestEngine();
        var events = new List<string>();
        var wall = Shape<ContactBox2D>(t, "wall", Vector3.Zero);
        Probe(wall, events, "w");
        // A disabled receiver must stay silent, so no "deaf" line may appear in the steps below.
        Probe(wall, events, "deaf").Enabled = false;
        var ball = Shape<ContactCircle>(t, "ball", Vector3.Zero);
        Probe(ball, events, "b", recordStays: false);

        Assert.Equal(["w began2D ball", "b began2D wall"], Step(t, events));
        // Only the shape is switched off. The ball's probe is a separate component and stays
        // enabled, so both sides hear the end.
        ball.Enabled = false;
        Assert.Equal(["w ended2D ball", "b ended2D wall"], Step(t, events));
        Assert.Empty(Step(t, events));
        ball.Enabled = true;
        Assert.Equal(["w began2D ball", "b began2D wall"], Step(t, events));

        // An inactive object's components hear nothing; the other side hears the end.
        ball.Owner.SetActive(false);
        Assert.Equal(["w ended2D ball"], Step(t, events));
        ball.Owner.SetActive(true);
        Assert.Equal(["w began2D ball", "b began2D wall"], Step(t, events));

        // Destroying the object removes its shape and pairs without an ended event, even for the
        // wall, which lives on. The second step shows that nothing arrives late, and the counts
        // leave just the wall.
        t.Scene.Destroy(ball.Owner);
        Assert.Empty(Step(t, events));
        Assert.Empty(Step(t, events));
        Assert.Equal((1, 0), (t.Engine.Contacts.ShapeCount, t.Engine.Contacts.PairCount));
    }

    /// <summary>
    /// Throws on begins and ends but not on continued contacts, so the number of logged exceptions
    /// equals the number of begins and ends it received.
    /// </summary>
    private sealed class FailingReceiver : SceneComponent, IContactReceiver2D
    {
        public void ContactBegan2D(in ContactRecord2D contact) => throw new InvalidOperationException("receiver failed");
        public void ContactContinued2D(in ContactRecord2D contact) { }
        public void ContactEnded2D(in ContactRecord2D contact) => throw new InvalidOperationException("receiver failed");
    }
}
