/// <summary>A component that receives notifications; by itself it ignores them.</summary>
public class View : Base, IView
{
    /// <inheritdoc/>
    public virtual void OnMessage(IMessage message) { }
}
