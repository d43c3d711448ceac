using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>
/// The host's delegate factories of the System module: one-argument actions taking host types, named after the
/// type's full name ("System.Action_Quillmere_Engine_Sprite"). An asynchronous engine operation is any
/// <see cref="IAsyncWait"/>: asset and package load requests, web requests, frame routines.
/// </summary>
internal static class SystemBindings
{
    public static readonly LuaClass<object> Table = LuaClass.Module("System", "Delegate factories: host callbacks made from script functions.")
        .ActionFactory<NotiData>()
        .ActionFactory<IAsyncWait>()
        .ActionFactory<SceneObject>()
        .ActionFactory<Sprite>()
        .ActionFactory<Texture>()
        .ActionFactory<SkeletonDataAsset>();
}
