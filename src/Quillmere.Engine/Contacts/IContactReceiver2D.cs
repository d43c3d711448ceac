namespace Quillmere.Engine;

/// <summary>
/// Implemented by a component that wants to hear about contacts between 2D shapes (neither of them a trigger) on its
/// object. The engine calls it during fixed steps, on enabled components of active objects.
/// </summary>
public interface IContactReceiver2D
{
    /// <summary>A shape on this object started touching another shape.</summary>
    void ContactBegan2D(in ContactRecord2D contact);

    /// <summary>The shapes still touch, one call per fixed step after the one they began in.</summary>
    void ContactContinued2D(in ContactRecord2D contact);

    /// <summary>The shapes no longer touch, or one of them was disabled; the record holds the last step's geometry.</summary>
    void ContactEnded2D(in ContactRecord2D contact);
}
