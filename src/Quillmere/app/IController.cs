/// <summary>Maps notification names to command classes or to views.</summary>
public interface IController
{
    /// <summary>Maps a name to a command class, replacing an earlier mapping.</summary>
    void RegisterCommand(string messageName, Type commandType);

    /// <summary>Lets a view receive notifications of the given names.</summary>
    void RegisterViewCommand(IView view, string[] commandNames);

    /// <summary>Runs the command of the notification's name, or else hands it to the views that listen to it.</summary>
    void ExecuteCommand(IMessage message);

    /// <summary>Removes the command of a name.</summary>
    void RemoveCommand(string messageName);

    /// <summary>Stops a view receiving notifications of the given names.</summary>
    void RemoveViewCommand(IView view, string[] commandNames);

    /// <summary>Whether a name has a command.</summary>
    bool HasCommand(string messageName);
}
