namespace Quillmere;

/// <summary>The script manager: owns the script VM (filled in with the script host).</summary>
public class LuaManager : Manager
{
}
