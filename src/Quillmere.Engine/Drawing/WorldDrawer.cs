namespace Quillmere.Engine;

/// <summary>
/// A component that draws into the world seen by cameras. Within a camera, drawers draw in ascending
/// <see cref="Order"/>; ties keep the order the drawers came to life in. Disabled drawers and drawers on inactive
/// objects draw nothing.
/// </summary>
public abstract class WorldDrawer : SceneComponent
{
    private int _order;

    /// <summary>Drawers with higher orders draw later, on top.</summary>
    public int Order
    {
        get => _order;
        set
        {
            if (_order == value) return;
            _order = value;
            if (IsCreated) Engine.Drawing.NoteOrderChanged();
        }
    }

    /// <summary>The world-space box around what this drawer draws; empty when it draws nothing.</summary>
    public abstract Box3 WorldBounds { get; }

    internal int Sequence;

    /// <summary>Draws for one camera, through the context's batch.</summary>
    protected internal abstract void Draw(WorldDrawContext context);

    /// <inheritdoc/>
    protected sealed override void OnCreated() => Engine.Drawing.AddDrawer(this);

    /// <inheritdoc/>
    protected sealed override void OnDestroyed() => Engine.Drawing.RemoveDrawer(this);
}
