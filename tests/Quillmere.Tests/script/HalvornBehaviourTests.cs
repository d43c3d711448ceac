/*
 * Runs the static helpers and the callback slots of HalvornBehaviour against a live scene with a
 * canvas and an event system, mostly through Lua as scripts do. Objects made in C# are handed over
 * as Lua globals, and script callbacks report by calling hear, whose entries Heard reads back in
 * order. Input and many scene changes take effect only when a frame runs, so the RunFrame calls
 * between steps are part of each test.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Script;

/// <summary>The scripts' scene helper, called from real scripts: events, search, placement, removal and measures.</summary>
public sealed class HalvornBehaviourTests : IDisposable
{
    private readonly HostFixture host = new();
    private readonly LuaState lua;
    private readonly UiEventSystem events;
    private readonly UiRect canvas;

    public HalvornBehaviourTests()
    {
        (lua, events, canvas) = host.BootWithUiScreen();
        // hear looks up the global 'heard' at each call, so a test can start afresh by assigning
        // an empty table.
        lua.DoString("heard = {} function hear(s) heard[#heard + 1] = tostring(s) end H = Quillmere.HalvornBehaviour");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Without a parent the object becomes a root of the scene.
    /// </summary>
    private SceneObject Obj(string name, SceneObject? parent = null) => host.Engine.Scene.CreateObject(name, parent?.Transform);

    private SceneObject Button(string name) => host.AddButton(canvas, name, 10, 10);

    /// <summary>
    /// Presses and releases at (20, 20), inside a button placed at (10, 10). Each sample gets its
    /// own frame, so the event system sees a press followed by a release.
    /// </summary>
    private void Click()
    {
        events.Feed(new UiPointerSample(0, new Vector2(20, 20), true));
        host.Engine.RunFrame();
        events.Feed(new UiPointerSample(0, new Vector2(20, 20), false));
        host.Engine.RunFrame();
    }

    /// <summary>
    /// Entries are joined with '|', so no heard text may contain that sign. An empty table gives an
    /// empty string, which the split option turns into an empty array.
    /// </summary>
    private string[] Heard() => ((string)lua.DoString("return table.concat(heard, '|')")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void AddClick_twice_fails_until_removed_and_AddButtonEvent_replaces_every_listener()
    {
        lua.SetGlobal("btn", Button("ok"));
        host.Engine.RunFrame();
        lua.DoString("H.AddClick(btn, function(go) hear('first ' .. go.name) end)");
        // The refused second handler must leave the first in place: the click below is heard once,
        // as 'first ok'.
        var twice = Assert.Throws<LuaScriptException>(() => lua.DoString("H.AddClick(btn, function() hear('twice') end)"));
        Assert.Contains("same key", twice.Message);
        Click();
        // Removing the click handler frees its key, so the same button accepts a new one.
        lua.DoString("H.RemoveClick(btn) H.AddClick(btn, function(go) hear('second') end)");
        Click();
        // The last click gives only 'only 0': the second AddButtonEvent displaced the first and
        // the AddClick handler as well. The 0 shows that the callback gets no arguments.
        lua.DoString("H.AddButtonEvent(btn, function(...) hear('button ' .. select('#', ...)) end) H.AddButtonEvent(btn, function(...) hear('only ' .. select('#', ...)) end)");
        Click();
        Assert.Equal(["first ok", "second", "only 0"], Heard());
    }

    [Fact]
    public void Slider_and_input_field_events_reach_scripts_and_images_take_their_native_size_scaled()
    {
        var slider = Button("slider");
        slider.AddComponent<UiSlider>();
        var field = Button("field");
        // Moves the field away from the slider, which sits at the same default place, so that the
        // pointer at (20, 110) reaches the field alone.
        field.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(10, 100);
        field.AddComponent<UiInputField>();
        var picture = Button("picture");
        picture.GetComponent<UiImage>()!.Sprite = new Sprite(new Texture(40, 20));
        lua.SetGlobal("slider", slider);
        lua.SetGlobal("field", field);
        lua.SetGlobal("picture", picture);
        host.Engine.RunFrame();
        // The picture has no slider, so adding a slider event to it must pass without an error and
        // without a callback. Setting the slider's value from a script does raise the event.
        lua.DoString("""
            H.AddSliderEvent(slider, function(v) hear('slider ' .. v) end)
            H.OnInputFieldEditEnd(field, function(text) hear('edited ' .. text) end)
            H.AddSliderEvent(picture, function() hear('never') end)
            slider:GetComponent('UiSlider').value = 0.25
            H.SetImageScale(picture, 2, 3)
            """);
        // The click gives the field the focus, which the typed text needs, and Enter ends the
        // edit. Each stage is followed by a frame so that it is handled before the next.
        var inject = host.Engine.Input.Inject;
        inject.PointerDown(20, 110);
        host.Engine.RunFrame();
        inject.PointerUp(20, 110);
        inject.Type("好");
        host.Engine.RunFrame();
        inject.KeyPress(InputKey.Enter);
        host.Engine.RunFrame();

        Assert.Equal(["slider 0.25", "edited 好"], Heard());
        // The native size of 40 by 20 times the factors 2 and 3 gives 80 by 60, whatever size the
        // button had.
        Assert.Equal(new Vector2(80, 60), picture.GetComponent<UiRect>()!.Size);
    }

    [Fact]
    public void Injected_drags_move_a_slider_and_a_scroll_view_and_the_script_callbacks_get_values_and_positions()
    {
        var track = Button("track");
        track.GetComponent<UiRect>()!.Size = new Vector2(200, 20);
        track.AddComponent<UiSlider>();
        lua.SetGlobal("track", track);
        // The slider's range is set before its handler is added, so only the drags are heard. The
        // view's anchors and pivot are at the bottom left, which makes it cover x 200 to 300 and y
        // 100 to 200.
        lua.DoString("""
            local s = track:GetComponent('UiSlider')
            s.maxValue = 100
            s.wholeNumbers = true
            H.AddSliderEvent(track, function(v) hear('value ' .. v) end)
            local view = Engine.SceneObject.New('view')
            view.transform:SetParent(Engine.SceneObject.Find('Canvas').transform, false)
            local rect = view:AddComponent('UiRect')
            rect.anchorMin = Vector2.New(0, 0) rect.anchorMax = Vector2.New(0, 0) rect.pivot = Vector2.New(0, 0)
            rect.size = Vector2.New(100, 100) rect.anchoredPosition = Vector2.New(200, 100)
            view:AddComponent('UiImage')
            view:AddComponent('UiScrollView')
            local l = EventTriggerListener.Get(view)
            l.onBeginDrag = function(go, p) hear('begin ' .. p.x .. ',' .. p.y) end
            l.onDrag = function(go, p) hear('drag ' .. p.x .. ',' .. p.y) end
            l.onEndDrag = function(go) hear('end ' .. go.name) end
            """);
        host.Engine.RunFrame();
        var inject = host.Engine.Input.Inject;
        // Runs a frame after each action, so that press, move and release are not handled
        // together.
        void Step(Action act)
        {
            act();
            host.Engine.RunFrame();
        }
        // The track starts at x = 10 and is 200 wide. Pressing at 60 gives (60 - 10) / 200 = 0.25,
        // or 25 of 100, and moving to 110 gives 50. The release changes nothing, so no third value
        // is heard.
        Step(() => inject.PointerDown(60, 20));
        Step(() => inject.PointerMove(110, 20));
        Step(() => inject.PointerUp(110, 20));
        // A press alone begins no drag. The move of 30 pixels does, and both begin and drag are
        // reported in that frame with the new position.
        Step(() => inject.PointerDown(250, 150));
        Step(() => inject.PointerMove(250, 180));
        Step(() => inject.PointerUp(250, 180));

        Assert.Equal(["value 25", "value 50", "begin 250,180", "drag 250,180", "end view"], Heard());
    }

    [Fact]
    public void Lifecycle_slots_take_script_functions_and_pause_callbacks_add_a_component_each_time()
    {
        var obj = Obj("thing");
        lua.SetGlobal("obj", obj);
        // updateFuc takes a function wrapped by LuaFucBack, while the other two slots take a plain
        // Lua function.
        lua.DoString("""
            local h = obj:AddComponent('Quillmere.HalvornBehaviour')
            h.startFuc = function() hear('start') end
            h.noFixUpdateFuc = function() hear('frame') end
            h.updateFuc = Quillmere.HalvornBehaviour.LuaFucBack(function() hear('step') end)
            H.AddApplicationPause(obj, function(paused) hear('pause ' .. tostring(paused)) end)
            H.AddApplicationPause(obj, function(paused) hear('again ' .. tostring(paused)) end)
            """);
        host.Engine.RunFrame();
        // One component comes from AddComponent and one from each AddApplicationPause call, which
        // does not reuse an existing one.
        Assert.Equal(3, obj.Components.Count(c => c is HalvornBehaviour));
        Assert.Equal(["start", "step", "frame"], Heard());
        lua.DoString("heard = {}");
        // The update slots keep running while the window is minimised or not, so the check below
        // filters for the pause entries only.
        host.Window.Minimised = true;
        host.Engine.RunFrame();
        Assert.Equal(["pause true", "again true"], Heard().Where(h => h.StartsWith("pause") || h.StartsWith("again")));
    }

    [Fact]
    public void QuickGetChild_searches_depth_first_and_FindChild_logs_a_miss()
    {
        // Two objects are called N: one under 'first' and one directly under the parent.
        // Depth-first search meets the deeper one first, where a breadth-first search would return
        // the other.
        var parent = Obj("parent");
        var first = Obj("first", parent);
        var deep = Obj("N", first);
        Obj("N", parent);
        lua.SetGlobal("parent", parent);
        Assert.Same(deep, lua.DoString("return H.QuickGetChild(parent, 'N')")[0]);
        // The search covers descendants only, so the starting object is not found by its own name.
        Assert.Null(lua.DoString("return H.QuickGetChild(parent, 'parent')")[0]);
        Assert.Same(deep, lua.DoString("return H.FindChild(parent, 'first/N')")[0]);
        Assert.Null(lua.DoString("return H.FindChild(parent, 'none')")[0]);
        Assert.Contains("FindChild none  error", host.Lines(LogLevel.Information));
    }

    [Fact]
    public void RemoveAllGameObject_keeps_the_fixed_objects_and_what_is_hidden()
    {
        var scene = host.Engine.Scene;
        var canvasObj = canvas.Owner;
        Obj("GuiCamera", canvasObj);
        Obj("Panel", canvasObj);
        var manager = scene.Find("GameManager")!;
        Obj("ManagerChild", manager);
        Obj("Camera");
        Obj("Loose");
        Obj("Hidden").HideFlags = 1;
        host.Engine.RunFrame();
        lua.DoString("H.RemoveAllGameObject()");
        // One more frame runs before the tree is read, so removals that complete with the frame
        // are counted.
        host.Engine.RunFrame();
        var names = new List<string>();
        // Collects names at every depth, because the check concerns children of kept objects as
        // well as roots.
        void Walk(SceneTransform t)
        {
            names.Add(t.Owner.Name);
            foreach (var c in t.Children) Walk(c);
        }
        foreach (var root in scene.Roots) Walk(root.Transform);
        Assert.Contains("GuiCamera", names);
        Assert.Contains("Canvas", names);
        Assert.Contains("GameManager", names);
        Assert.Contains("EventSystem", names);
        Assert.Contains("Camera", names);
        Assert.Contains("Hidden", names);
        // Being under a kept object does not protect a child: Panel goes although Canvas stays,
        // and so does ManagerChild under GameManager. GuiCamera, also under Canvas, is kept.
        Assert.DoesNotContain("Panel", names);
        Assert.DoesNotContain("ManagerChild", names);
        Assert.DoesNotContain("Loose", names);
    }

    /// <summary>
    /// Angles run anticlockwise from the positive x axis. The figures match a conversion with 3.14
    /// for pi: a quarter of pi times 180 / 3.14 is 45.02, and the other quadrants are 180 or 360
    /// degrees plus or minus that. A line pointing straight left gives 0. Scripts rely on these
    /// numbers, so exact angles would fail here.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 45.02f)]
    [InlineData(0f, 0f, -1f, 1f, 134.98f)]
    [InlineData(0f, 0f, -1f, -1f, 225.02f)]
    [InlineData(0f, 0f, 1f, -1f, 314.98f)]
    [InlineData(0f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 90.05f)]
    [InlineData(0f, 0f, 0f, -1f, 269.95f)]
    public void getDegreeByLine_keeps_the_scripts_figures(float x1, float y1, float x2, float y2, float degrees) =>
        Assert.Equal(degrees, HalvornBehaviour.getDegreeByLine(x1, y1, x2, y2), 2);

    /// <summary>
    /// The view is 100 high, so the offset is the content height less 100: 300 gives 200 and 100
    /// gives 0. Null stands for content shorter than the view, which keeps its y of 7.
    /// </summary>
    [Theory]
    [InlineData(300f, 200f)]
    [InlineData(100f, 0f)]
    [InlineData(60f, null)]
    public void ScrollRectMoveToBottom_moves_taller_content_to_show_its_bottom(float contentHeight, float? y)
    {
        var view = host.Engine.Scene.CreateObject("view", canvas.Transform).AddComponent<UiRect>();
        view.Size = new Vector2(100, 100);
        var content = host.Engine.Scene.CreateObject("content", view.Transform).AddComponent<UiRect>();
        // Anchored and pivoted at its top left corner, the content moves up as y grows, which
        // brings its bottom into view. The x of 3 must survive.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.Size = new Vector2(100, contentHeight);
        content.AnchoredPosition = new Vector2(3, 7);
        view.Owner.AddComponent<UiScrollView>().Content = content;
        HalvornBehaviour.ScrollRectMoveToBottom(view.Owner);
        Assert.Equal(new Vector2(3, y ?? 7), content.AnchoredPosition);
    }

    [Fact]
    public void setOrder_renumbers_from_the_lowest_and_setBaseOrder_adds()
    {
        // Renumbering keeps the gaps: with 5 as the lowest, 5, 7 and 10 become 100, 102 and 105.
        var root = Obj("root");
        var drawers = new[] { 5, 7, 10 }.Select(o =>
        {
            var d = Obj("d" + o, root).AddComponent<SpriteDrawer>();
            d.Order = o;
            return d;
        }).ToArray();
        // An inactive object takes no part. Were its order of 1 counted as the lowest, the others
        // would become 104, 106 and 109.
        var hidden = Obj("hidden", root);
        hidden.AddComponent<SpriteDrawer>().Order = 1;
        hidden.SetActive(false);
        lua.SetGlobal("root", root);

        lua.DoString("H.setOrder(root, 100)");
        Assert.Equal([100, 102, 105], drawers.Select(d => d.Order));
        // The first call brings the orders back to 5, 7 and 10, so that the added 100 can be read
        // off directly.
        lua.DoString("H.setOrder(root, 5) H.setBaseOrder(root, 100)");
        Assert.Equal([105, 107, 110], drawers.Select(d => d.Order));
        Assert.Equal(1, hidden.GetComponent<SpriteDrawer>()!.Order);
    }

    [Fact]
    public void Projections_go_through_the_camera_and_world_sizes_scale_by_the_drawers_width()
    {
        var camera = Obj("Camera").AddComponent<SceneCamera>();
        // Ten units back from the origin, so a depth of 10 in the call below lands on the plane z
        // = 0.
        camera.Transform.Position = new Vector3(0, 0, -10);
        host.Engine.RunFrame();
        lua.SetGlobal("cam", camera);
        lua.SetGlobal("camObj", camera.Owner);
        var centre = (string)lua.DoString("local p = H.WorldToScreenPoint(cam, 0, 0, 0) return p.x .. ',' .. p.y")[0]!;
        Assert.Equal("160,120", centre);
        // 168 is 48 pixels from the centre at 120, and 48 / 24 gives 2 world units.
        var back = (double)lua.DoString("local p = H.ScreenPointToWorldPoint(cam, 160, 168, 10) return p.y")[0]!;
        Assert.Equal(2.0, back, 3);
        // The orthographic camera shows 10 world units over 240 pixels: 24 pixels per unit.
        Assert.Equal(120.0, (double)lua.DoString("return H.getScreenLengthByWorldData(camObj, 0, 0, 0, 3, 4, 0)")[0]!, 2);

        var sprite = Obj("sprite");
        // 100 by 50 pixels at 100 per unit make a sprite 1 unit wide and 0.5 high. Both scales are
        // divided by the width, so the wanted 2 and 3 become 2 and 3; dividing by the height would
        // make y 6.
        sprite.AddComponent<SpriteDrawer>().Sprite = new Sprite(new Texture(100, 50), pixelsPerWorldUnit: 100f);
        lua.SetGlobal("sprite", sprite);
        lua.DoString("H.SetObjectWidthAndHeight(sprite, 2, 3)");
        Assert.Equal(new Vector3(2, 3, 1), sprite.Transform.LocalScale);
    }

    [Fact]
    public void Placement_helpers_set_world_and_local_values_and_GameObjectReplace_takes_the_place()
    {
        var parent = Obj("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var a = Obj("a");
        var b = Obj("b");
        lua.SetGlobal("parent", parent);
        lua.SetGlobal("a", a);
        lua.SetGlobal("b", b);
        // setObjectPos accepts three numbers or one Vector3 and sets the world position. b already
        // has a parent at x = 10 by then, so a local position would read back as 14 instead of 4.
        lua.DoString("H.setObjectPos(a, 1, 2, 3) H.setParent(b, parent) H.setObjectLocalScale(b, 2, 2, 2) H.setObjectPos(b, Vector3.New(4, 5, 6))");
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal("4 5 6", (string)lua.DoString("local p = H.getObjectPos(b) return p.x .. ' ' .. p.y .. ' ' .. p.z")[0]!);
        Assert.Equal(5.0, (double)lua.DoString("return H.twoVectorLength(Vector3.New(0, 0, 0), Vector3.New(3, 4, 0))")[0]!, 4);

        // The clone keeps the source's name without a suffix and becomes a root at the given
        // place.
        var clone = (SceneObject)lua.DoString("return H.CloneObject(a, Vector3.New(7, 8, 9), Quaternion.Euler(0, 90, 0))")[0]!;
        Assert.Equal(("a", null), (clone.Name, clone.Transform.Parent));
        Assert.Equal(new Vector3(7, 8, 9), clone.Transform.Position);
        // A turn of 90 degrees about y carries the forward axis (0, 0, 1) to (1, 0, 0), so its x
        // times 90 gives 90.
        Assert.Equal(90f, Vector3.Transform(Vector3.UnitZ, clone.Transform.Rotation).X * 90f, 2);

        // a takes over b's parent, world position and local scale, and b is gone after the next
        // frame. The call with nil only logs a message: it raises no script error and leaves a
        // where it was put.
        lua.DoString("H.GameObjectReplace(b, a, true) H.GameObjectReplace(nil, a, true)");
        host.Engine.RunFrame();
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Equal(new Vector3(4, 5, 6), a.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.False(b.IsAlive);
        Assert.Contains("sourceObj is null", host.Lines(LogLevel.Information));
    }
}
