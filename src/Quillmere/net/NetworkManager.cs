namespace Quillmere;

/// <summary>Carries the game's network traffic to the scripts; for now only the calls into the network script.</summary>
public class NetworkManager : Manager
{
    /// <summary>Calls Network.func with the arguments and returns its results.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod("Network", func, args);

    /// <summary>Lets the network script start.</summary>
    public void OnInit() => CallMethod("Start");

    /// <summary>Lets the network script shut down.</summary>
    public void Unload() => CallMethod("Unload");
}
