/*
 * Forwards script calls to the static members of HalvornUtils through one table of typed lambdas.
 * A plain lookup returns its result directly, while the lookups that take a LuaFunction wrap it in
 * a delegate and hand the asset, or nil, to that function. The table keeps no state of its own:
 * cached results live in HalvornUtils.gameItemsCache, which scripts can read, empty or replace
 * through the same table.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of <see cref="HalvornUtils"/>: Quillmere.HalvornUtils; callbacks are script functions.</summary>
internal static class HalvornUtilsBinding
{
    /// <summary>
    /// Three lookups answer through a callback: the two Async ones and getSkeletonDataByName, whose
    /// name does not show it. The function may run before the call returns, when the asset is built
    /// in, or later, once it is loaded, so a script must set up whatever its callback uses before
    /// calling. InvokeLogged is used because a late callback has no script caller left to receive
    /// an error. The gameItemsCache setter turns null into a new empty collection, so this table
    /// never stores null there.
    /// </summary>
    public static readonly LuaClass<HalvornUtils> Table = LuaClass.For<HalvornUtils>("Quillmere.HalvornUtils", "Finds assets by relative name, with one shared cache.")
        .Ctor(static () => new HalvornUtils(), doc: "A new instance; every member is static.")
        .Static("getSpriteByTexture", static (Texture t) => HalvornUtils.getSpriteByTexture(t), doc: "The sprite covering the whole texture, pivot at its centre, made once per texture.")
        .Static("getSpriteByName", static (string name) => HalvornUtils.getSpriteByName(name), doc: "The sprite of a relative name (\"ui/icon.png\"), built-in or packaged; nil when none.")
        .Static("getTexture2DByName", static (string name) => HalvornUtils.getTexture2DByName(name), doc: "The 2D texture of a relative name, built-in first; nil when none.")
        .Static("getSpriteByNameAsync", static (string name, LuaFunction f) => HalvornUtils.getSpriteByNameAsync(name, s => f.InvokeLogged(s)), doc: "Calls the function with the sprite of the name, or nil: at once when built in, otherwise once loaded.")
        .Static("getTexture2DByNameAsync", static (string name, LuaFunction f) => HalvornUtils.getTexture2DByNameAsync(name, t => f.InvokeLogged(t)), doc: "Calls the function with the 2D texture of the name, or nil: at once when built in, otherwise once loaded.")
        .Static("getTextureByName", static (string name) => HalvornUtils.getTextureByName(name), doc: "The texture of a relative name, cached under it; nil when none.")
        .Static("getPrefabByName", static (string name, bool canResources) => HalvornUtils.getPrefabByName(name, canResources), doc: "The object template of a name, cached; canResources allows the built-in ones when packages are mandatory.")
        .Static("getSkeletonDataByName", static (string name, LuaFunction f) => HalvornUtils.getSkeletonDataByName(name, d => f.InvokeLogged(d)), doc: "Calls the function with the skeleton data of the name, or nil: at once when built in, otherwise once loaded.")
        .Static("getAudioClipByName", static (string name) => HalvornUtils.getAudioClipByName(name), doc: "The sound clip of a name: from the packages when they are mandatory, else built in; nil when none.")
        .Static("getMaterialByName", static (string name) => HalvornUtils.getMaterialByName(name), doc: "The material of a name, found as getAudioClipByName finds sounds; nil when none.")
        .Static("clearCache", static () => HalvornUtils.clearCache(), doc: "Empties gameItemsCache.")
        .StaticProperty("gameItemsCache", static () => HalvornUtils.gameItemsCache, static v => HalvornUtils.gameItemsCache = v ?? [], doc: "Results of some lookups, by name (or by texture for sprites made from one); scripts may replace it.");
}
