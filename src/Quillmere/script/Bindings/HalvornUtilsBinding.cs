using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of <see cref="HalvornUtils"/>: Quillmere.HalvornUtils; callbacks are script functions.</summary>
internal static class HalvornUtilsBinding
{
    public static readonly LuaClass<HalvornUtils> Table = LuaClass.For<HalvornUtils>("Quillmere.HalvornUtils", "Finds assets by relative name, with one shared cache.")
        .Ctor(static () => new HalvornUtils())
        .Static("getSpriteByTexture", static (Texture t) => HalvornUtils.getSpriteByTexture(t))
        .Static("getSpriteByName", static (string name) => HalvornUtils.getSpriteByName(name))
        .Static("getTexture2DByName", static (string name) => HalvornUtils.getTexture2DByName(name))
        .Static("getSpriteByNameAsync", static (string name, LuaFunction f) => HalvornUtils.getSpriteByNameAsync(name, s => f.InvokeLogged(s)))
        .Static("getTexture2DByNameAsync", static (string name, LuaFunction f) => HalvornUtils.getTexture2DByNameAsync(name, t => f.InvokeLogged(t)))
        .Static("getTextureByName", static (string name) => HalvornUtils.getTextureByName(name))
        .Static("getPrefabByName", static (string name, bool canResources) => HalvornUtils.getPrefabByName(name, canResources))
        .Static("getSkeletonDataByName", static (string name, LuaFunction f) => HalvornUtils.getSkeletonDataByName(name, d => f.InvokeLogged(d)))
        .Static("getAudioClipByName", static (string name) => HalvornUtils.getAudioClipByName(name))
        .Static("getMaterialByName", static (string name) => HalvornUtils.getMaterialByName(name))
        .Static("clearCache", static () => HalvornUtils.clearCache())
        .StaticProperty("gameItemsCache", static () => HalvornUtils.gameItemsCache, static v => HalvornUtils.gameItemsCache = v ?? []);
}
