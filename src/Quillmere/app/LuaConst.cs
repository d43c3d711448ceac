/*
 * Composes the script folder paths from the running engine's folders on first use, and again
 * whenever Initialise is called.
 */
using Quillmere;

/// <summary>Folders and switches that the script binding layer consults.</summary>
public static class LuaConst
{
    public static string luaDir = "";
    public static string corvaleDir = "";
    public static string osDir = "";
    public static string luaResDir = "";
    public static string zbsDir = "";
    public static bool openLuaSocket;
    public static bool openZbsDebugger;

    /// <summary>
    /// An engine must be running at first access: otherwise Util.EngineFolders throws here and the
    /// class stays unusable for the process.
    /// </summary>
    static LuaConst() => Initialise();

    /// <summary>Sets every value from the engine's folders.</summary>
    internal static void Initialise()
    {
        var folders = Util.EngineFolders;
        luaDir = folders.EngineDataPath + "/Tessavine/Lua";
        corvaleDir = folders.EngineDataPath + "/Tessavine/Corvale/Lua";
        osDir = "Android";
        // Needs osDir set first, and zbsDir below extends it: "/data" gives "/data/Android/Lua",
        // then "/data/Android/Lua/mobdebug/".
        luaResDir = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", folders.PersistentDataPath, osDir);
        zbsDir = luaResDir + "/mobdebug/";
        openLuaSocket = true;
        openZbsDebugger = false;
    }
}
