/*
 * Publishes the script utility library as one class table: static helpers, the callback fields and
 * click cleanup of the component, two static settings and a delegate factory. Most entries are
 * typed lambdas, whose arguments are converted before the library method of the same name is
 * called. Four entries are raw handlers that work on the Lua stack themselves: they check the
 * argument count, read each argument by its index, call the library, push a result if there is
 * one, and return the number of results. Build registers the delegate converter before it
 * describes the members that depend on it.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of <see cref="HalvornBehaviour"/>: Quillmere.HalvornBehaviour.</summary>
internal static class HalvornBehaviourBinding
{
    /// <summary>
    /// Built once, when the type is initialised. The converter registration inside Build is a side
    /// effect of that, so it happens no later than the first use of this table.
    /// </summary>
    public static readonly LuaClass<HalvornBehaviour> Table = Build();

    /// <summary>
    /// The converter and the LuaFucBack factory at the end of the chain wrap a function in the same
    /// way, so assigning a plain function to a callback field and assigning LuaFucBack(f) both log
    /// script errors instead of throwing them into the frame loop. Each conversion creates a new
    /// closure, so two delegates made from one function do not compare equal.
    /// </summary>
    private static LuaClass<HalvornBehaviour> Build()
    {
        // The callback fields take script functions; the converter goes in before the members.
        DelegateConverter<HalvornBehaviour.LuaFucBack>.Use(static f => () => f.InvokeLogged());
        // Static entries take the object they act on as an ordinary first argument, while Method
        // and Property entries need a component instance. Helpers such as AddClick receive the
        // LuaFunction itself, so the logging wrapper above does not apply to them. A name
        // registered twice, such as setObjectPos, is an overload, and the first registration
        // carries the description. The two order setters differ: with drawing orders 3, 5 and 8,
        // setOrder(obj, 10) gives 10, 12 and 15, while setBaseOrder(obj, 10) gives 13, 15 and 18.
        // For a Raw entry the number after the handler matches what the handler returns.
        return LuaClass.For<HalvornBehaviour>("Quillmere.HalvornBehaviour", "The script utility library: UI events, objects, pictures, templates, skeletons, files, digests, meshes.")
            .Static("AddClick", static (SceneObject? go, LuaFunction? f) => HalvornBehaviour.AddClick(go, f), doc: "Calls the function with the object on each click of its button; kept for the object.")
            .Static("AddApplicationPause", static (SceneObject go, LuaFunction f) => HalvornBehaviour.AddApplicationPause(go, f), doc: "Adds a component to the object that calls the function with the pause state (true when paused).")
            .Static("AddApplicationFocus", static (SceneObject go, LuaFunction f) => HalvornBehaviour.AddApplicationFocus(go, f), doc: "Adds a component to the object that calls the function with the focus state.")
            .Static("RemoveClick", static (SceneObject? go) => HalvornBehaviour.RemoveClick(go), doc: "Releases the click function kept for the object.")
            .Static("QuickGetChild", static (SceneObject parent, string name) => HalvornBehaviour.QuickGetChild(parent, name), doc: "The first descendant with the name, depth first in child order; nil when none.")
            .Static("AddButtonEvent", static (SceneObject go, LuaFunction f) => HalvornBehaviour.AddButtonEvent(go, f), doc: "Replaces every listener of the object's button (added when missing) with one calling the function.")
            .Static("AddSliderEvent", static (SceneObject go, LuaFunction f) => HalvornBehaviour.AddSliderEvent(go, f), doc: "Calls the function with the new value whenever the object's slider changes.")
            .Static("RemoveAllGameObject", static () => HalvornBehaviour.RemoveAllGameObject(), doc: "Clears the scene but for EventSystem, GameManager, Camera, GuiCamera, Canvas (with its GuiCamera) and hidden objects.")
            .Static("RemoveAllChildInGameObject", static (SceneObject obj) => HalvornBehaviour.RemoveAllChildInGameObject(obj), doc: "Destroys every direct child of the object at the end of the frame.")
            .Static("startObjectCache", static () => HalvornBehaviour.startObjectCache(), doc: "Does nothing: there is no object cache.")
            .Static("stopObjectCache", static () => HalvornBehaviour.stopObjectCache(), doc: "Does nothing: there is no object cache.")
            .Static("clearCache", static () => HalvornBehaviour.clearCache(), doc: "Does nothing: there is no object cache.")
            .Static("RemoveFromBackUp", static (object? obj) => HalvornBehaviour.RemoveFromBackUp(obj), doc: "Does nothing: there is no object cache.")
            .Static("ScrollRectMoveToBottom", static (SceneObject obj) => HalvornBehaviour.ScrollRectMoveToBottom(obj), doc: "Moves a scroll view's content so that its bottom shows, when it is taller than the view.")
            .Raw("SetSpriteImage", SetSpriteImage, 0, doc: "Shows a picture on the object's sprite drawer and UI image: a name starting \"http\" is fetched, any other is an asset.", signature: "(obj: Engine.SceneObject, name: string)")
            .Static("SetSpriteImageAsync", static (SceneObject obj, string name) => HalvornBehaviour.SetSpriteImageAsync(obj, name), doc: "As SetSpriteImage, but an asset is loaded asynchronously and shown when it arrives.")
            .Static("getTextureFromFile", static (string key) => HalvornBehaviour.getTextureFromFile(key), doc: "The web-request address of imageCache/KEY when the disk cache is on and the file has at least 1024 bytes, else nil.")
            .Static("FindChild", static (SceneObject obj, string name) => HalvornBehaviour.FindChild(obj, name), doc: "The child at a name or slash-separated path; a miss is logged and gives nil.")
            .Static("SetObjectWidthAndHeight", static (SceneObject obj, float w, float h) => HalvornBehaviour.SetObjectWidthAndHeight(obj, w, h), doc: "Sets a UI rectangle's size; without one, scales the object so its drawn world size becomes about w × h.")
            .Static("twoVectorLength", static (Vector3 a, Vector3 b) => HalvornBehaviour.twoVectorLength(a, b), doc: "The distance between two points.")
            .Static("GameObjectReplace", static (SceneObject? source, SceneObject? now, bool withScale) => HalvornBehaviour.GameObjectReplace(source, now, withScale), doc: "Puts now where source is (parent, position, optionally scale, UI size) and destroys source.")
            .Static("StopAllCo", static () => HalvornBehaviour.StopAllCo(), doc: "Stops every frame routine of the script manager.")
            .Static("GetServerAddress", static () => HalvornBehaviour.GetServerAddress(), doc: "The game-server address typed into the update screen's developer panel; \"\" when it was not used.")
            .Static("AddWebSocketConnect", static (SceneObject obj, string serverAddress) => HalvornBehaviour.AddWebSocketConnect(obj, serverAddress), doc: "The object's WebSocket component, or a new one for the address; an existing one keeps its address.")
            .Static("getDegreeByLine", static (float x1, float y1, float x2, float y2) => HalvornBehaviour.getDegreeByLine(x1, y1, x2, y2), doc: "The direction from (x1, y1) to (x2, y2) in degrees, 0 to 360 (computed with 3.14 for π).")
            .Static("CreatePerfab", static (string name) => HalvornBehaviour.CreatePerfab(name), doc: "A copy of the named object template, unparented at scale one; nil (logged) when there is none.")
            .Static("CreatePerfabOnlyResources", static (string name) => HalvornBehaviour.CreatePerfabOnlyResources(name), doc: "As CreatePerfab, also finding built-in templates when packages are mandatory.")
            .Static("CreatePerfabAsync", static (string name, LuaFunction? f) => HalvornBehaviour.CreatePerfabAsync(name, f), doc: "Calls the function with a copy of the named object template: at once when built in, otherwise once its package has loaded.")
            .Static("CreateLineMaterial", static () => HalvornBehaviour.CreateLineMaterial(), doc: "A new material drawing alpha-blended vertex colours, untextured, both sides.")
            .Static("CreateSprite", static (string name) => HalvornBehaviour.CreateSprite(name), doc: "A new unparented object with a sprite drawer showing the named picture.")
            .Static("CreateImage", static (string name) => HalvornBehaviour.CreateImage(name), doc: "A new unparented object with a UI image showing the named picture.")
            .Static("SetSpriteOrder", static (SceneObject obj, int order) => HalvornBehaviour.SetSpriteOrder(obj, order), doc: "As setOrder: the lowest drawing order of the object and its active descendants becomes order, the gaps stay.")
            .Static("CreateTextMeshOnParentGameObject", static (SceneObject? parent, string text) => HalvornBehaviour.CreateTextMeshOnParentGameObject(parent, text), doc: "A new world-text child of parent showing the text, font size 30 at local scale (0.2, 0.2, 0).")
            .Raw("newLineObject", NewLine, 1, doc: "A new object drawing a line between two world points, width in world units, in the colour.", signature: "(x1: number, y1: number, z1: number, x2: number, y2: number, z2: number, width: number, colour: Color) → Engine.SceneObject")
            .Static("ChangeSpriteObject2ImageObject", static (SceneObject obj, int w, int h) => HalvornBehaviour.ChangeSpriteObject2ImageObject(obj, w, h), doc: "Turns each direct child with a sprite drawer into a UI image of the same sprite, sized w × h.")
            .Static("ChangeImageObject2SpriteObject", static (SceneObject obj, int w, int h) => HalvornBehaviour.ChangeImageObject2SpriteObject(obj, w, h), doc: "Turns each direct child with a UI image into a sprite drawer of the same sprite at z = 0 (w and h unused).")
            // A script's string is bytes: written unchanged it is the text's UTF-8 and keeps binary content whole,
            // where reading it as text first would mangle bytes that are not UTF-8. Both forms meet here.
            .Static("CreateFile", static (string name, byte[] info) => HalvornBehaviour.CreateFile(name, info), doc: "Creates or replaces a file of the data folder with the string's bytes; its folder must exist.")
            .Static("CheckFile", static (string name) => HalvornBehaviour.CheckFile(name), doc: "True when the data folder holds a file or folder of that name.")
            .Static("ReadFile", static (string name) => HalvornBehaviour.ReadFile(name), doc: "A file of the data folder as text (UTF-8 unless a byte-order mark says otherwise); \"\" when missing.")
            .Static("ReadFileWWW", static (string name) => HalvornBehaviour.ReadFileWWW(name), doc: "A web request reading a file of the data folder (yield it in a routine); nil when the file is missing.")
            .Static("ReadAllByte", static (string name) => HalvornBehaviour.ReadAllByte(name), doc: "A file of the data folder as a byte string; nil when missing.")
            .Static("DeleteFolder", static (string path) => HalvornBehaviour.DeleteFolder(path), doc: "Deletes the folder at the path (taken as it is, not inside the data folder) with everything in it.")
            .Static("DeleteFile", static (string name) => HalvornBehaviour.DeleteFile(name), doc: "Deletes a file of the data folder, or the folder of that name with everything in it.")
            .Static("CombineAllTexture", static (SceneObject[] objects) => HalvornBehaviour.CombineAllTexture(objects), doc: "Packs the objects' main textures into one 1024 × 1024 atlas, points their meshes and materials at it; returns the atlas.")
            .Static("CombineAll", static (SceneObject[] objects) => HalvornBehaviour.CombineAll(objects), doc: "Merges the objects' meshes, in world space, into new objects drawn with one atlas; deactivates the given ones and returns the new.")
            .Raw("SetGameObjectSpineSkeleton", SpineSkeleton, 0, doc: "Gives the object's skeleton new data by relative name and starts an animation on track 0; failures are logged.", signature: "(obj: Engine.SceneObject, name: string, startAnimation: string, loop: boolean, timeScale: number)")
            .Static("SetSpineSkeletonAnimation", static (SceneObject obj, string name, bool loop) => HalvornBehaviour.SetSpineSkeletonAnimation(obj, name, loop), doc: "Plays an animation on track 0 of the object's skeleton, looped or once.")
            .Static("SetSpineSkeletonAnimationWithEndingAnimation", static (SceneObject obj, string first, string second, bool loop) => HalvornBehaviour.SetSpineSkeletonAnimationWithEndingAnimation(obj, first, second, loop), doc: "Plays the first animation once, then the second; does nothing while the first plays.")
            .Static("SetSpineSkeletonSkin", static (SceneObject obj, string skin) => HalvornBehaviour.SetSpineSkeletonSkin(obj, skin), doc: "Switches the skin of the object's skeleton.")
            .Static("CloneObject", static (SceneObject obj, Vector3 p, Quaternion r) => HalvornBehaviour.CloneObject(obj, p, r), doc: "A copy of the object and its children at the world position and rotation, with no parent.")
            .Static("setObjectPos", static (SceneObject obj, Vector3 p) => HalvornBehaviour.setObjectPos(obj, p), doc: "Sets the object's world position.")
            .Static("setObjectPos", static (SceneObject obj, float x, float y, float z) => HalvornBehaviour.setObjectPos(obj, x, y, z))
            .Static("getObjectPos", static (SceneObject obj) => HalvornBehaviour.getObjectPos(obj), doc: "The object's world position.")
            .Static("setObjectLocalPos", static (SceneObject obj, float x, float y, float z) => HalvornBehaviour.setObjectLocalPos(obj, x, y, z), doc: "Sets the object's position relative to its parent.")
            .Static("setObjectLocalScale", static (SceneObject obj, float x, float y, float z) => HalvornBehaviour.setObjectLocalScale(obj, x, y, z), doc: "Sets the object's scale relative to its parent.")
            .Static("setParent", static (SceneObject obj1, SceneObject obj2) => HalvornBehaviour.setParent(obj1, obj2), doc: "Makes obj2 the parent of obj1, keeping obj1's local placement.")
            .Static("setRotation", static (SceneObject obj, float x, float y, float z) => HalvornBehaviour.setRotation(obj, x, y, z), doc: "Sets the world rotation from Euler angles in degrees (about z, then x, then y).")
            .Static("setOrder", static (SceneObject obj, int order) => HalvornBehaviour.setOrder(obj, order), doc: "Renumbers the drawing orders of the object and its active descendants so the lowest becomes order; the gaps stay.")
            .Static("setBaseOrder", static (SceneObject obj, int order) => HalvornBehaviour.setBaseOrder(obj, order), doc: "Adds order to the drawing order of the object's drawers and its active descendants'.")
            .Static("WorldToScreenPoint", static (SceneCamera c, float x, float y, float z) => HalvornBehaviour.WorldToScreenPoint(c, x, y, z), doc: "A world point on the screen through the camera: pixels from the lower left, and the distance.")
            .Static("ScreenPointToWorldPoint", static (SceneCamera c, float x, float y, float z) => HalvornBehaviour.ScreenPointToWorldPoint(c, x, y, z), doc: "The world point under a screen point (pixels from the lower left) at distance z from the camera.")
            .Raw("getScreenLengthByWorldData", ScreenLength, 1, doc: "The distance in screen pixels between two world points, seen by the object's camera.", signature: "(obj: Engine.SceneObject, x1: number, y1: number, z1: number, x2: number, y2: number, z2: number) → number")
            .Static("Md5Sum", static (string input) => HalvornBehaviour.Md5Sum(input), doc: "The MD5 of the text's UTF-8 bytes, as 32 upper-case hex digits.")
            .Static("OnInputFieldEditEnd", static (SceneObject go, LuaFunction f) => HalvornBehaviour.OnInputFieldEditEnd(go, f), doc: "Calls the function with the text when an edit of the object's input field ends.")
            .Static("SetImageScale", static (SceneObject obj, float x, float y) => HalvornBehaviour.SetImageScale(obj, x, y), doc: "Sets the object's UI image to its native size, then scales its rectangle by x and y.")
            .Static("haveCheckUI", static (float x, float y) => HalvornBehaviour.haveCheckUI(x, y), doc: "True when a UI element lies under the screen point (pixels from the lower left).")
            .Method("ClearClick", static (HalvornBehaviour h) => h.ClearClick(), doc: "Releases every click function of AddClick, whatever object it was made for.")
            .Property("updateFuc", static h => h.updateFuc, static (h, v) => h.updateFuc = v, doc: "A function run at each fixed step.")
            .Property("noFixUpdateFuc", static h => h.noFixUpdateFuc, static (h, v) => h.noFixUpdateFuc = v, doc: "A function run once per frame.")
            .Property("startFuc", static h => h.startFuc, static (h, v) => h.startFuc = v, doc: "A function run once, before the component's first frame.")
            .Property("awakeFuc", static h => h.awakeFuc, static (h, v) => h.awakeFuc = v, doc: "A function run when the component is created.")
            .Property("onDestroyFuc", static h => h.onDestroyFuc, static (h, v) => h.onDestroyFuc = v, doc: "A function kept for scripts; destruction does not run it.")
            .Property("onClickFuc", static h => h.onClickFuc, static (h, v) => h.onClickFuc = v, doc: "A function run when content's button calls the component's OnClick.")
            .StaticProperty("cacheImageLength", static () => HalvornBehaviour.cacheImageLength, static v => HalvornBehaviour.cacheImageLength = v, doc: "Capacity of the in-memory picture cache (100 at start); over it, the older half is dropped.")
            .StaticProperty("readFromFile", static () => HalvornBehaviour.readFromFile, static v => HalvornBehaviour.readFromFile = v, doc: "Whether fetched pictures use the imageCache folder of the data folder (true at start).")
            .Factory<HalvornBehaviour.LuaFucBack>("LuaFucBack", static f => () => f.InvokeLogged(), doc: "A callback without arguments, for the function fields.");
    }

    // An object and a name. Raw, because games call it for every picture of a list, most of them already in memory:
    // this skips the overload table and the delegate, and reads the arguments as the typed form would.
    private static int SetSpriteImage(LuaState state, IntPtr L)
    {
        // On entry the stack holds just the arguments, so its top is their count; the check must
        // stay ahead of anything that pushes. An explicit nil still counts, so (obj, nil) passes
        // and the string converter decides what nil becomes. A call with a colon instead of a dot
        // puts the class table in front, which makes three arguments, and throws with '3' in the
        // message.
        if (LuaApi.lua_gettop(L) != 2) throw new InvalidOperationException("no overload for method takes '" + LuaApi.lua_gettop(L) + "' arguments");
        // Lua stack indexes start at 1, so the object is at 1 and the name at 2. Both conversions
        // finish before the library is called; if one throws, no picture is touched.
        HalvornBehaviour.SetSpriteImage(LuaConverter<SceneObject>.Default.Get(state, L, 1), LuaConverter<string>.Default.Get(state, L, 2));
        // Tells Lua that nothing was pushed for the caller; this has to agree with the 0 given
        // when the handler was registered.
        return 0;
    }

    // Eight arguments: two world points, the width and the colour.
    private static int NewLine(LuaState state, IntPtr L)
    {
        // There are no defaults for a raw handler: leaving out the colour gives a top of 7 and
        // throws, where a typed entry could have had a second, shorter overload. The points must
        // come as six separate numbers, because a call with two vectors, a width and a colour has
        // a top of only 4.
        if (LuaApi.lua_gettop(L) != 8) throw new InvalidOperationException("no overload for method takes '" + LuaApi.lua_gettop(L) + "' arguments");
        // One converter is fetched and reused for the seven numbers that follow; the colour needs
        // a converter of its own type.
        var n = LuaConverter<float>.Default;
        // Indexes 1 to 3 are x, y and z of the first point, 4 to 6 those of the second, 7 is the
        // width and 8 the colour. For (0, 0, 0, 2, 0, 0, 0.1, c) the line runs from the origin to
        // (2, 0, 0) and is 0.1 wide. The seven floats are interchangeable to the compiler, so a
        // wrong index shows only as a misplaced line.
        var line = HalvornBehaviour.newLineObject(n.Get(state, L, 1), n.Get(state, L, 2), n.Get(state, L, 3), n.Get(state, L, 4), n.Get(state, L, 5), n.Get(state, L, 6),
            n.Get(state, L, 7), LuaConverter<Colour>.Default.Get(state, L, 8));
        // The result is pushed only after every argument has been read. It lands above the eight
        // arguments, which remain on the stack.
        LuaConverter<SceneObject>.Default.Push(state, L, line);
        // One result: Lua hands the topmost value to the script and drops the arguments beneath
        // it. Returning 0 here would lose the new object, and the script would get nil.
        return 1;
    }

    // Five arguments: object, skeleton data name, start animation, loop, time scale.
    private static int SpineSkeleton(LuaState state, IntPtr L)
    {
        // Loop and time scale cannot be left out: a call with only object, name and animation has
        // a top of 3 and throws. This error is raised here, before the library call whose failures
        // the description says are logged.
        if (LuaApi.lua_gettop(L) != 5) throw new InvalidOperationException("no overload for method takes '" + LuaApi.lua_gettop(L) + "' arguments");
        // Shared by the two text arguments, the data name at index 2 and the start animation at
        // index 3.
        var text = LuaConverter<string>.Default;
        // The indexes follow the registered signature: object 1, data name 2, animation 3, loop 4,
        // time scale 5. The two strings are adjacent and of one type, so swapping them would
        // compile and then look for an animation's name among the skeleton data. The signature
        // text is written by hand; change it together with these indexes.
        HalvornBehaviour.SetGameObjectSpineSkeleton(LuaConverter<SceneObject>.Default.Get(state, L, 1), text.Get(state, L, 2), text.Get(state, L, 3),
            LuaConverter<bool>.Default.Get(state, L, 4), LuaConverter<float>.Default.Get(state, L, 5));
        // The library call leaves nothing to hand back, so no value is pushed and the count is 0.
        return 0;
    }

    // Seven arguments: an object carrying a camera and two world points.
    private static int ScreenLength(LuaState state, IntPtr L)
    {
        // One object plus two points of three numbers makes 7. As with the other raw handlers, too
        // many arguments are refused as well as too few, so a surplus value is not silently
        // ignored.
        if (LuaApi.lua_gettop(L) != 7) throw new InvalidOperationException("no overload for method takes '" + LuaApi.lua_gettop(L) + "' arguments");
        // Read first and kept, because the object takes index 1 and moves the coordinates one
        // place up compared with newLineObject.
        var obj = LuaConverter<SceneObject>.Default.Get(state, L, 1);
        var n = LuaConverter<float>.Default;
        // The first point is at indexes 2 to 4 and the second at 5 to 7. For (cam, 0, 0, 5, 1, 0,
        // 5) that gives the points (0, 0, 5) and (1, 0, 5), and the result is how many pixels
        // apart they appear through the camera that cam carries. Starting at index 1 would try to
        // read the object as a number.
        var length = HalvornBehaviour.getScreenLengthByWorldData(obj, n.Get(state, L, 2), n.Get(state, L, 3), n.Get(state, L, 4), n.Get(state, L, 5), n.Get(state, L, 6), n.Get(state, L, 7));
        // A Lua number needs no converter: it is pushed directly, where newLineObject has to go
        // through the object converter for its result.
        LuaApi.lua_pushnumber(L, length);
        // Matches the single push above and the 1 given at registration; the three must change
        // together if another result is added.
        return 1;
    }
}
