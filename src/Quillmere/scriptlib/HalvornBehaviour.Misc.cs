using Quillmere.Engine;

namespace Quillmere;

public partial class HalvornBehaviour
{
    /// <summary>Stops every frame routine of the script VM manager.</summary>
    public static void StopAllCo() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.StopAllCo();

    /// <summary>The game-server address typed into the update screen's developer panel; empty when it was not used.</summary>
    public static string GetServerAddress() => UpdateManager.serverAddress;

    /// <summary>The object's WebSocket component, or a new one for the address; an existing one keeps its address.</summary>
    public static HalvornWebSocket AddWebSocketConnect(SceneObject obj, string serverAddress)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<HalvornWebSocket>() is { } existing) return existing;
        var added = obj.AddComponent<HalvornWebSocket>();
        added.ServerAdress = serverAddress;
        return added;
    }

    // Scripts call these; there is no object cache, so they change nothing.
    public static void startObjectCache()
    {
    }

    public static void stopObjectCache()
    {
    }

    public static void clearCache()
    {
    }

    public static void RemoveFromBackUp(object? obj)
    {
    }
}
