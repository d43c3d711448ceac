/// <summary>The command registered for "DispatchMessage"; the network manager's dispatch is added with networking.</summary>
public class SocketCommand : ControllerCommand
{
}
