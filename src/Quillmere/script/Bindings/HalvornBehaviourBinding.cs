using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of <see cref="HalvornBehaviour"/>: Quillmere.HalvornBehaviour.</summary>
internal static class HalvornBehaviourBinding
{
    public static readonly LuaClass<HalvornBehaviour> Table = Build();

    private static LuaClass<HalvornBehaviour> Build()
    {
        // The callback fields take script functions; the converter goes in before the members.
        DelegateConverter<HalvornBehaviour.LuaFucBack>.Use(static f => () => f.InvokeLogged());
        return LuaClass.For<HalvornBehaviour>("Quillmere.HalvornBehaviour", "The script utility library: UI events, objects, pictures, templates, skeletons, files, digests, meshes.")
            .Static("AddClick", static (SceneObject? go, LuaFunction? f) => HalvornBehaviour.AddClick(go, f))
            .Static("AddApplicationPause", static (SceneObject go, LuaFunction f) => HalvornBehaviour.AddApplicationPause(go, f))
            .Static("AddApplicationFocus", static (SceneObject go, LuaFunction f) => HalvornBehaviour.AddApplicationFocus(go, f))
            .Static("RemoveClick", static (SceneObject? go) => HalvornBehaviour.RemoveClick(go))
            .Static("QuickGetChild", static (SceneObject parent, string name) => HalvornBehaviour.QuickGetChild(parent, name))
            .Static("AddButtonEvent", static (SceneObject go, LuaFunction f) => HalvornBehaviour.AddButtonEvent(go, f))
            .Static("AddSliderEvent", static (SceneObject go, LuaFunction f) => HalvornBehaviour.AddSliderEvent(go, f))
            .Static("RemoveAllGameObject", static () => HalvornBehaviour.RemoveAllGameObject())
            .Static("RemoveAllChildInGameObject", static (SceneObject obj) => HalvornBehaviour.RemoveAllChildInGameObject(obj))
            .Static("startObjectCache", static () => HalvornBehaviour.startObjectCache())
            .Static("stopObjectCache", static () => HalvornBehaviour.stopObjectCache())
            .Static("clearCache", static () => HalvornBehaviour.clearCache())
            .Static("RemoveFromBackUp", static (object? obj) => HalvornBehaviour.RemoveFromBackUp(obj))
            .Static("ScrollRectMoveToBottom", static (SceneObject obj) => HalvornBehaviour.ScrollRectMoveToBottom(obj))
            .Raw("SetSpriteImage", SetSpriteImage, 0)
            .Static("SetSpriteImageAsync", static (SceneObject obj, string name) => HalvornBehaviour.SetSpriteImageAsync(obj, name))
            .Static("getTextureFromFile", static (string key) => HalvornBehaviour.getTextureFromFile(key))
            .Static("FindChild", static (SceneObject obj, string name) => HalvornBehaviour.FindChild(obj, name))
            .Static("SetObjectWidthAndHeight", static (SceneObject obj, float w, float h) => HalvornBehaviour.SetObjectWidthAndHeight(obj, w, h))
            .Static("twoVectorLength", static (Vector3 a, Vector3 b) => HalvornBehaviour.twoVectorLength(a, b))
            .Static("GameObjectReplace", static (SceneObject? source, SceneObject? now, bool withScale) => HalvornBehaviour.GameObjectReplace(source, now, withScale))
            .Static("StopAllCo", static () => HalvornBehaviour.StopAllCo())
            .Static("GetServerAddress", static () => HalvornBehaviour.GetServerAddress())
            .Static("AddWebSocketConnect", static (SceneObject obj, string serverAddress) => HalvornBehaviour.AddWebSocketConnect(obj, serverAddress))
            .Static("getDegreeByLine", static (float x1, float y1, float x2, float y2) => HalvornBehaviour.getDegreeByLine(x1, y1, x2, y2))
            .Static("CreatePerfab", static (string name) => HalvornBehaviour.CreatePerfab(name))
            .Static("CreatePerfabOnlyResources", static (string name) => HalvornBehaviour.CreatePerfabOnlyResources(name))
            .Static("CreatePerfabAsync", static (string name, LuaFunction? f) => HalvornBehaviour.CreatePerfabAsync(name, f))
            .Static("CreateLineMaterial", static () => HalvornBehaviour.CreateLineMaterial())
            .Static("CreateSprite", static (string name) => HalvornBehaviour.CreateSprite(name))
            .Static("CreateImage", static (string name) => HalvornBehaviour.CreateImage(name))
            .Static("SetSpriteOrder", static (SceneObject obj, int order) => HalvornBehaviour.SetSpriteOrder(obj, order))
            .Static("CreateTextMeshOnParentGameObject", static (SceneObject? parent, string text) => HalvornBehaviour.CreateTextMeshOnParentGameObject(parent, text))
            .Raw("newLineObject", NewLine, 1)
            .Static("ChangeSpriteObject2ImageObject", static (SceneObject obj, int w, int h) => HalvornBehaviour.ChangeSpriteObject2ImageObject(obj, w, h))
            .Static("ChangeImageObject2SpriteObject", static (SceneObject obj, int w, int h) => HalvornBehaviour.ChangeImageObject2SpriteObject(obj, w, h))
            // A script's string is bytes: written unchanged it is the text's UTF-8 and keeps binary content whole,
            // where reading it as text first would mangle bytes that are not UTF-8. Both forms meet here.
            .Static("CreateFile", static (string name, byte[] info) => HalvornBehaviour.CreateFile(name, info))
            .Static("CheckFile", static (string name) => HalvornBehaviour.CheckFile(name))
            .Static("ReadFile", static (string name) => HalvornBehaviour.ReadFile(name))
            .Static("ReadFileWWW", static (string name) => HalvornBehaviour.ReadFileWWW(name))
            .Static("ReadAllByte", static (string name) => HalvornBehaviour.ReadAllByte(name))
            .Static("DeleteFolder", static (string path) => HalvornBehaviour.DeleteFolder(path))
            .Static("DeleteFile", static (string name) => HalvornBehaviour.DeleteFile(name))
            .Static("CombineAllTexture", static (SceneObject[] objects) => HalvornBehaviour.CombineAllTexture(objects))
            .Static("CombineAll", static (SceneObject[] objects) => HalvornBehaviour.CombineAll(objects))
            .Raw("SetGameObjectSpineSkeleton", SpineSkeleton, 0)
            .Static("SetSpineSkeletonAnimation", static (SceneObject obj, string name, bool loop) => HalvornBehaviour.SetSpineSkeletonAnimation(obj, name, loop))
            .Static("SetSpineSkeletonAnimationWithEndingAnimation", static (SceneObject obj, string first, string second, bool loop) => HalvornBehaviour.SetSpineSkeletonAnimationWithEndingAnimation(obj, first, second, loop))
            .Static("SetSpineSkeletonSkin", static (SceneObject obj, string skin) => HalvornBehaviour.SetSpineSkeletonSkin(obj, skin))
            .Static("CloneObject", static (SceneObject obj, Vector3 p, Quaternion r) => HalvornBehaviour.CloneObject(obj, p, r))
            .Static("setObjectPos", static (SceneObject obj, Vector3 p) => HalvornBehaviour.setObjectPos(obj, p))
            .Static("setObjectPos", static (SceneObject obj, float x, float y, float z) => HalvornBehaviour.setObjectPos(obj, x, y, z))
            .Static("getObjectPos", static (SceneObject obj) => HalvornBehaviour.getObjectPos(obj))
            .Static("setObjectLocalPos", static (SceneObject obj, float x, float y, float z) => HalvornBehaviour.setObjectLocalPos(obj, x, y, z))
            .Static("setObjectLocalScale", static (SceneObject obj, float x, float y, float z) => HalvornBehaviour.setObjectLocalScale(obj, x, y, z))
            .Static("setParent", static (SceneObject obj1, SceneObject obj2) => HalvornBehaviour.setParent(obj1, obj2))
            .Static("setRotation", static (SceneObject obj, float x, float y, float z) => HalvornBehaviour.setRotation(obj, x, y, z))
            .Static("setOrder", static (SceneObject obj, int order) => HalvornBehaviour.setOrder(obj, order))
            .Static("setBaseOrder", static (SceneObject obj, int order) => HalvornBehaviour.setBaseOrder(obj, order))
            .Static("WorldToScreenPoint", static (SceneCamera c, float x, float y, float z) => HalvornBehaviour.WorldToScreenPoint(c, x, y, z))
            .Static("ScreenPointToWorldPoint", static (SceneCamera c, float x, float y, float z) => HalvornBehaviour.ScreenPointToWorldPoint(c, x, y, z))
            .Raw("getScreenLengthByWorldData", ScreenLength, 1)
            .Static("Md5Sum", static (string input) => HalvornBehaviour.Md5Sum(input))
            .Static("OnInputFieldEditEnd", static (SceneObject go, LuaFunction f) => HalvornBehaviour.OnInputFieldEditEnd(go, f))
            .Static("SetImageScale", static (SceneObject obj, float x, float y) => HalvornBehaviour.SetImageScale(obj, x, y))
            .Static("haveCheckUI", static (float x, float y) => HalvornBehaviour.haveCheckUI(x, y))
            .Method("ClearClick", static (HalvornBehaviour h) => h.ClearClick())
            .Property("updateFuc", static h => h.updateFuc, static (h, v) => h.updateFuc = v)
            .Property("noFixUpdateFuc", static h => h.noFixUpdateFuc, static (h, v) => h.noFixUpdateFuc = v)
            .Property("startFuc", static h => h.startFuc, static (h, v) => h.startFuc = v)
            .Property("awakeFuc", static h => h.awakeFuc, static (h, v) => h.awakeFuc = v)
            .Property("onDestroyFuc", static h => h.onDestroyFuc, static (h, v) => h.onDestroyFuc = v)
            .Property("onClickFuc", static h => h.onClickFuc, static (h, v) => h.onClickFuc = v)
            .StaticProperty("cacheImageLength", static () => HalvornBehaviour.cacheImageLength, static v => HalvornBehaviour.cacheImageLength = v)
            .StaticProperty("readFromFile", static () => HalvornBehaviour.readFromFile, static v => HalvornBehaviour.readFromFile = v)
            .Factory<HalvornBehaviour.LuaFucBack>("LuaFucBack", static f => () => f.InvokeLogged());
    }

    // An object and a name. Raw, because games call it for every picture of a list, most of them already in memory:
    // this skips the overload table and the delegate, and reads the arguments as the typed form would.
    private static int SetSpriteImage(LuaState state, IntPtr L)
    {
        if (LuaApi.lua_gettop(L) != 2) throw new InvalidOperationException("no overload for method takes '" + LuaApi.lua_gettop(L) + "' arguments");
        HalvornBehaviour.SetSpriteImage(LuaConverter<SceneObject>.Default.Get(state, L, 1), LuaConverter<string>.Default.Get(state, L, 2));
        return 0;
    }

    // Eight arguments: two world points, the width and the colour.
    private static int NewLine(LuaState state, IntPtr L)
    {
        if (LuaApi.lua_gettop(L) != 8) throw new InvalidOperationException("no overload for method takes '" + LuaApi.lua_gettop(L) + "' arguments");
        var n = LuaConverter<float>.Default;
        var line = HalvornBehaviour.newLineObject(n.Get(state, L, 1), n.Get(state, L, 2), n.Get(state, L, 3), n.Get(state, L, 4), n.Get(state, L, 5), n.Get(state, L, 6),
            n.Get(state, L, 7), LuaConverter<Colour>.Default.Get(state, L, 8));
        LuaConverter<SceneObject>.Default.Push(state, L, line);
        return 1;
    }

    // Five arguments: object, skeleton data name, start animation, loop, time scale.
    private static int SpineSkeleton(LuaState state, IntPtr L)
    {
        if (LuaApi.lua_gettop(L) != 5) throw new InvalidOperationException("no overload for method takes '" + LuaApi.lua_gettop(L) + "' arguments");
        var text = LuaConverter<string>.Default;
        HalvornBehaviour.SetGameObjectSpineSkeleton(LuaConverter<SceneObject>.Default.Get(state, L, 1), text.Get(state, L, 2), text.Get(state, L, 3),
            LuaConverter<bool>.Default.Get(state, L, 4), LuaConverter<float>.Default.Get(state, L, 5));
        return 0;
    }

    // Seven arguments: an object carrying a camera and two world points.
    private static int ScreenLength(LuaState state, IntPtr L)
    {
        if (LuaApi.lua_gettop(L) != 7) throw new InvalidOperationException("no overload for method takes '" + LuaApi.lua_gettop(L) + "' arguments");
        var obj = LuaConverter<SceneObject>.Default.Get(state, L, 1);
        var n = LuaConverter<float>.Default;
        var length = HalvornBehaviour.getScreenLengthByWorldData(obj, n.Get(state, L, 2), n.Get(state, L, 3), n.Get(state, L, 4), n.Get(state, L, 5), n.Get(state, L, 6), n.Get(state, L, 7));
        LuaApi.lua_pushnumber(L, length);
        return 1;
    }
}
