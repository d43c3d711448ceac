/// <summary>Receives the notifications it registered for.</summary>
public interface IView
{
    /// <summary>Handles one notification.</summary>
    void OnMessage(IMessage message);
}
