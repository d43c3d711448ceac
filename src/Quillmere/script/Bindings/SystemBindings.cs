using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>The host's delegate factories of the System module: one-argument actions taking host types.</summary>
internal static class SystemBindings
{
    public static readonly LuaClass<object> Table = LuaClass.Module("System")
        .ActionFactory<NotiData>()
        .ActionFactory<SceneObject>();
}
