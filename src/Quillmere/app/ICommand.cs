/// <summary>A command run once per notification.</summary>
public interface ICommand
{
    /// <summary>Handles one notification.</summary>
    void Execute(IMessage message);
}
