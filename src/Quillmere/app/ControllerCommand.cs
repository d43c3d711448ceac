/// <summary>Base of the commands; does nothing by itself.</summary>
public class ControllerCommand : ICommand
{
    /// <inheritdoc/>
    public virtual void Execute(IMessage message) { }
}
