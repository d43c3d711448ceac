namespace Quillmere.Player;

/// <summary>The player's exit codes.</summary>
internal static class ExitCodes
{
    public const int Ok = 0;
    public const int Usage = 2;
    public const int NoContent = 3;
    public const int NoLuaJit = 4;
    public const int NoWindow = 5;
    public const int NoData = 6;
    public const int NoScreenshot = 7;
    public const int GameNotStarted = 8;
    /// <summary>A script call did not return and the watchdog could not stop it.</summary>
    public const int ScriptStuck = 9;
}
