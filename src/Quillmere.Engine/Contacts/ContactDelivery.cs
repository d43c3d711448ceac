/*
 * Turns one overlapping pair into calls on the receiver components of both its objects.
 * ContactSpace calls Send once for each pair and phase; Send picks 2D or 3D from shape A and
 * trigger or contact from the pair's flag, then runs a helper once for each object. Each helper
 * checks the object first, then walks its components and calls those that implement the matching
 * interface and can hear at that moment. No state is kept here, so the order of events is the
 * caller's.
 */
using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Hands one pair's event to the receivers on both objects: the first-created shape's object first.</summary>
internal static class ContactDelivery
{
    /// <summary>
    /// For an ended pair, the overlap passed on is the one stored at the last step at which the
    /// pair touched, since the caller sends the old pair.
    /// </summary>
    public static void Send(in ContactPair pair, ContactPhase phase, EngineLog log)
    {
        if (pair.A is ContactShape2D a2)
        {
            // This cast holds because the broad phase sweeps 2D and 3D shapes apart, so a pair
            // never mixes them.
            var b2 = (ContactShape2D)pair.B;
            // Trigger receivers get only the other shape. The overlap is not read here, because
            // two boxes tested for a trigger pair leave it at default.
            if (pair.Trigger)
            {
                Trigger(a2.Owner, b2, phase, log);
                Trigger(b2.Owner, a2, phase, log);
                return;
            }
            var o = pair.Overlap;
            var point = new Vector2(o.Point.X, o.Point.Y);
            var normal = new Vector2(o.Normal.X, o.Normal.Y);
            Contact(a2.Owner, new ContactRecord2D(a2, b2, point, normal, o.Depth), phase, log);
            // The stored normal points from B towards A, so B's side gets it negated; each
            // receiver then sees a normal pointing towards its own shape.
            Contact(b2.Owner, new ContactRecord2D(b2, a2, point, -normal, o.Depth), phase, log);
        }
        else
        {
            var a3 = (ContactShape3D)pair.A;
            var b3 = (ContactShape3D)pair.B;
            if (pair.Trigger)
            {
                Trigger(a3.Owner, b3, phase, log);
                Trigger(b3.Owner, a3, phase, log);
                return;
            }
            var o = pair.Overlap;
            Contact(a3.Owner, new ContactRecord3D(a3, b3, o.Point, o.Normal, o.Depth), phase, log);
            Contact(b3.Owner, new ContactRecord3D(b3, a3, o.Point, -o.Normal, o.Depth), phase, log);
        }
    }

    /// <summary>
    /// Checked once for each object just before its components are walked. If the first object's
    /// receivers deactivate the second object, the second hears nothing. A deactivated object
    /// likewise misses the end of its own contacts, while the other object still hears it.
    /// </summary>
    private static bool Listens(SceneObject obj) => obj.ActiveInHierarchy && obj.IsAlive;

    /// <summary>
    /// Checked at each component's turn, so one that an earlier receiver disabled or began
    /// destroying is skipped within the same event.
    /// </summary>
    private static bool Hears(SceneComponent c) => c.IsCreated && c.Enabled && !c.IsDestroying && !c.IsDestroyed;

    private static void Contact(SceneObject obj, in ContactRecord2D record, ContactPhase phase, EngineLog log)
    {
        if (!Listens(obj)) return;
        var components = obj.Components;
        // Components added by a receiver hear from the next event on.
        var count = components.Count;
        // The second bound keeps the index valid if a receiver makes the list shorter during the
        // walk.
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not IContactReceiver2D receiver || !Hears(components[i])) continue;
            // The try sits inside the loop so that one throwing receiver is logged and the rest
            // are still called.
            try
            {
                if (phase == ContactPhase.Began) receiver.ContactBegan2D(record);
                else if (phase == ContactPhase.Continued) receiver.ContactContinued2D(record);
                else receiver.ContactEnded2D(record);
            }
            catch (Exception e) { log.Exception(e); }
        }
    }

    private static void Contact(SceneObject obj, in ContactRecord3D record, ContactPhase phase, EngineLog log)
    {
        if (!Listens(obj)) return;
        var components = obj.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not IContactReceiver3D receiver || !Hears(components[i])) continue;
            try
            {
                if (phase == ContactPhase.Began) receiver.ContactBegan3D(record);
                else if (phase == ContactPhase.Continued) receiver.ContactContinued3D(record);
                else receiver.ContactEnded3D(record);
            }
            catch (Exception e) { log.Exception(e); }
        }
    }

    private static void Trigger(SceneObject obj, ContactShape2D other, ContactPhase phase, EngineLog log)
    {
        if (!Listens(obj)) return;
        var components = obj.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not ITriggerReceiver2D receiver || !Hears(components[i])) continue;
            try
            {
                if (phase == ContactPhase.Began) receiver.TriggerEntered2D(other);
                else if (phase == ContactPhase.Continued) receiver.TriggerStaying2D(other);
                else receiver.TriggerLeft2D(other);
            }
            catch (Exception e) { log.Exception(e); }
        }
    }

    private static void Trigger(SceneObject obj, ContactShape3D other, ContactPhase phase, EngineLog log)
    {
        if (!Listens(obj)) return;
        var components = obj.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not ITriggerReceiver3D receiver || !Hears(components[i])) continue;
            try
            {
                if (phase == ContactPhase.Began) receiver.TriggerEntered3D(other);
                else if (phase == ContactPhase.Continued) receiver.TriggerStaying3D(other);
                else receiver.TriggerLeft3D(other);
            }
            catch (Exception e) { log.Exception(e); }
        }
    }
}
