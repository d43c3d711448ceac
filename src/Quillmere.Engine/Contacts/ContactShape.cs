namespace Quillmere.Engine;

/// <summary>
/// A shape on a scene object that takes part in contact detection: <see cref="ContactShape2D"/> shapes touch only
/// other 2D shapes, <see cref="ContactShape3D"/> shapes only other 3D shapes. Shapes never move anything (there are no
/// dynamics); each fixed step the engine finds which shapes overlap and tells the receivers on both objects
/// (<see cref="IContactReceiver2D"/>, <see cref="IContactReceiver3D"/>, <see cref="ITriggerReceiver2D"/>,
/// <see cref="ITriggerReceiver3D"/>). Touching exactly at the edge counts as overlapping. Shapes on the same object
/// never touch each other.
/// </summary>
/// <remarks>
/// A shape takes part while it is created, enabled and alive and its object is active. Disabling it, or deactivating
/// its object, ends its contacts at the next step (the end is delivered with the last step's geometry). Destroying it
/// or its object drops its contacts without an end event, on either side.
/// </remarks>
public abstract class ContactShape : SceneComponent
{
    private protected ContactShape() { }

    /// <summary>
    /// A trigger reports overlaps (trigger entered and left) instead of contacts; a pair where either shape is a
    /// trigger is a trigger overlap.
    /// </summary>
    public bool IsTrigger { get; set; }

    /// <summary>True for 2D shapes.</summary>
    public abstract bool Is2D { get; }

    // Creation order in the contact space; pairs and deliveries are ordered by it.
    internal int Serial;

    internal ContactSpace? Space;

    internal bool TakesPart => IsCreated && Enabled && !IsDestroying && !IsDestroyed && Owner.ActiveInHierarchy;

    /// <inheritdoc/>
    protected sealed override void OnCreated() => Engine.Contacts.Add(this);

    /// <inheritdoc/>
    protected sealed override void OnDestroyed() => Space?.Remove(this);
}
