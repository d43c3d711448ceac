namespace Quillmere;

public partial class HalvornBehaviour
{
    /// <summary>Stops every frame routine of the script VM manager.</summary>
    public static void StopAllCo() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.StopAllCo();

    /// <summary>The game-server address typed into the update screen's developer panel; empty when it was not used.</summary>
    public static string GetServerAddress() => UpdateManager.serverAddress;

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
