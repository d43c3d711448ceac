using System.Runtime.InteropServices;

namespace Quillmere.Engine;

/// <summary>
/// The engine's contact shapes and the pairs that overlap. After the components' fixed steps, each fixed step places
/// every taking-part shape, finds the overlapping pairs and tells the receivers what began, continued and ended
/// since the step before. Frame thread only.
/// </summary>
/// <remarks>
/// Delivery order within a step: first every end, then the begins and continues together. Within each, pairs go by
/// the creation order of their shapes (the pair whose first-created shape is older goes first, then by the second
/// shape). For each pair, the components of the first-created shape's object hear first, then those of the other
/// object, each in the order of its components; only enabled components of active objects hear. A receiver that throws
/// is logged and the others still hear.
/// </remarks>
public sealed partial class ContactSpace
{
    private readonly List<ContactShape> _shapes = [];
    private readonly ContactBroadPhase _broad = new();
    // The pairs of the last step, and a spare list that holds the step before while delivering.
    private List<ContactPair> _pairs = [];
    private List<ContactPair> _spare = [];
    private bool _anyRemoved;
    private int _nextSerial;

    internal ContactSpace() { }

    /// <summary>Number of shapes created and not destroyed, taking part or not.</summary>
    public int ShapeCount => _anyRemoved ? CountLive() : _shapes.Count;

    /// <summary>Number of overlapping pairs (contacts and trigger overlaps) found at the last step.</summary>
    public int PairCount => _pairs.Count;

    internal void Add(ContactShape shape)
    {
        shape.Space = this;
        shape.Serial = ++_nextSerial;
        _shapes.Add(shape);
    }

    internal void Remove(ContactShape shape)
    {
        if (shape.Space != this) return;
        shape.Space = null;
        _anyRemoved = true;
    }

    /// <summary>Runs one step of detection and delivery; receivers' exceptions go to the log.</summary>
    internal void Step(EngineLog log)
    {
        if (_anyRemoved)
        {
            _shapes.RemoveAll(static s => s.Space == null);
            _anyRemoved = false;
        }

        _broad.Clear();
        foreach (var shape in _shapes)
        {
            if (!shape.TakesPart) continue;
            if (shape is ContactShape2D flat)
            {
                flat.Geometry = flat.Place();
                _broad.Add(flat);
            }
            else
            {
                var solid = (ContactShape3D)shape;
                solid.Geometry = solid.Place();
                _broad.Add(solid);
            }
        }

        _spare.Clear();
        _broad.FindPairs(_spare);
        _spare.Sort(ContactPairOrder.ByKey);
        _broad.Clear();

        // Swap before delivering, so that a receiver reading the pair count sees this step.
        (_pairs, _spare) = (_spare, _pairs);
        Deliver(CollectionsMarshal.AsSpan(_spare), CollectionsMarshal.AsSpan(_pairs), log);
    }

    private static void Deliver(ReadOnlySpan<ContactPair> before, ReadOnlySpan<ContactPair> now, EngineLog log)
    {
        var j = 0;
        for (var i = 0; i < before.Length; i++)
        {
            ref readonly var pair = ref before[i];
            while (j < now.Length && now[j].Key.CompareTo(pair.Key) < 0) j++;
            if (j < now.Length && now[j].Key == pair.Key && now[j].Trigger == pair.Trigger) continue;
            // A destroyed shape drops its pairs without an end on either side.
            if (!pair.A.IsAlive || !pair.B.IsAlive) continue;
            ContactDelivery.Send(pair, ContactPhase.Ended, log);
        }

        j = 0;
        for (var i = 0; i < now.Length; i++)
        {
            ref readonly var pair = ref now[i];
            while (j < before.Length && before[j].Key.CompareTo(pair.Key) < 0) j++;
            var continued = j < before.Length && before[j].Key == pair.Key && before[j].Trigger == pair.Trigger;
            ContactDelivery.Send(pair, continued ? ContactPhase.Continued : ContactPhase.Began, log);
        }
    }

    private int CountLive()
    {
        var count = 0;
        foreach (var shape in _shapes) if (shape.Space != null) count++;
        return count;
    }
}
