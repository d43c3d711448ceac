namespace Quillmere;

/// <summary>The native bridge, registered as "LuaCallManager" (filled in with the device services).</summary>
public class LuaCallJavaObjManager : Manager
{
}
