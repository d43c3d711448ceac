namespace Quillmere.Engine;

/// <summary>
/// Implemented by a component that wants to hear about trigger overlaps of 2D shapes on its object: pairs where
/// either shape is a trigger. The engine calls it during fixed steps, on enabled components of active objects.
/// </summary>
public interface ITriggerReceiver2D
{
    /// <summary>A shape on this object started overlapping <paramref name="other"/>.</summary>
    void TriggerEntered2D(ContactShape2D other);

    /// <summary>The shapes still overlap, one call per fixed step after the one they began in; does nothing unless implemented.</summary>
    void TriggerStaying2D(ContactShape2D other) { }

    /// <summary>The shapes no longer overlap, or one of them was disabled.</summary>
    void TriggerLeft2D(ContactShape2D other);
}
