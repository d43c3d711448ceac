/*
 * Drives the skeleton operations of HalvornBehaviour through Lua and checks the animation state,
 * skin and log lines they leave on a UI skeleton, a world skeleton and an object with neither. The
 * constructor boots the host first and then writes the skeleton data, because the folders come
 * from the running engine. Most tests take their three objects from Objects, pass them with a
 * chunk to Call, and then read the components and host.Lines.
 */
using System.Text;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Scriptlib;

/// <summary>The four skeleton operations from scripts, on the UI skeleton and the world skeleton, with built-in and packaged data.</summary>
public sealed class SkeletonOperationTests : IDisposable
{
    private readonly HostFixture host = new();
    private readonly LuaState lua;

    public SkeletonOperationTests()
    {
        lua = host.BootWithScripts(("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"), ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        lua.DoString("H = Quillmere.HalvornBehaviour");
        Content();
    }

    public void Dispose()
    {
        // The switch is static and outlives this instance, so leaving it on would change how later
        // tests load their data.
        AppConst.MustBundleMode = false;
        host.Dispose();
    }

    /// <summary>
    /// The three regions fill the 8 by 8 page without overlapping: body takes one half, arm and
    /// sleeve a quarter each.
    /// </summary>
    private const string Atlas = "hero.png\nsize: 8, 8\nfilter: Nearest, Nearest\nbody\nbounds: 0, 0, 4, 8\narm\nbounds: 4, 0, 4, 4\nsleeve\nbounds: 4, 4, 4, 4\n";

    /// <summary>
    /// The idle animation holds the arm at 10 from start to end, so its rotation does not depend on
    /// the time reached, and jump has its last key at 0.5 seconds. The skin "long" replaces the arm
    /// attachment with one named long/arm that uses the sleeve region.
    /// </summary>
    private const string Hero = """
        {
         "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 20 } ],
         "slots": [ { "name": "body", "bone": "root", "attachment": "body" }, { "name": "arm", "bone": "arm", "attachment": "arm" } ],
         "skins": [
          { "name": "default", "attachments": { "body": { "body": { "width": 20, "height": 40 } }, "arm": { "arm": { "width": 10, "height": 10 } } } },
          { "name": "long", "attachments": { "arm": { "arm": { "name": "long/arm", "path": "sleeve", "width": 10, "height": 10 } } } }
         ],
         "animations": {
          "jump": { "bones": { "arm": { "rotate": [ { "value": 0 }, { "time": 0.5, "value": 45 } ] } } },
          "idle": { "bones": { "arm": { "rotate": [ { "value": 10 }, { "time": 1, "value": 10 } ] } } }
         }
        }
        """;

    /// <summary>
    /// Writes hero as valid loose files, bad as the same data with one broken reference, and packed
    /// inside the package alone, so that loading packed proves the package was read.
    /// </summary>
    private void Content()
    {
        var spine = Path.Combine(host.Engine.App.Folders.PackagedContentPath, "Resources", "spine");
        Directory.CreateDirectory(spine);
        File.WriteAllText(Path.Combine(spine, "hero.skel.json"), Hero);
        File.WriteAllText(Path.Combine(spine, "hero.atlas"), Atlas);
        // The arm bone, at index 1, now names a parent that no bone defines; the rest of the data
        // stays valid.
        File.WriteAllText(Path.Combine(spine, "bad.skel.json"), Hero.Replace("\"parent\": \"root\"", "\"parent\": \"torso\""));
        File.WriteAllText(Path.Combine(spine, "bad.atlas"), Atlas);
        // With each byte at 255 the page is opaque white. It has to be written before the package
        // is built, which reads it back from disk.
        PngWriter.Write(Path.Combine(spine, "hero.png"), Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray(), 8, 8);
        var shaders = Path.Combine(host.Engine.App.Folders.PackagedContentPath, "Resources", "Shaders");
        Directory.CreateDirectory(shaders);
        // The first test expects this shader name on the material of the UI skeleton.
        File.WriteAllText(Path.Combine(shaders, "SkeletonGraphicDefault.mat.json"), "{ \"shaderName\": \"Skeleton/UI\" }");

        var writer = new AssetPackageWriter("spine");
        writer.Add("Assets/Resources/spine/packed.skel.json", AssetKinds.Skeleton, Encoding.UTF8.GetBytes(Hero));
        writer.AddText("Assets/Resources/spine/packed.atlas", Encoding.UTF8.GetBytes(Atlas));
        writer.AddSprite("Assets/Resources/spine/hero.png", File.ReadAllBytes(Path.Combine(spine, "hero.png")));
        writer.WriteToFile(Util.DataPath + "spine.unity3d");
    }

    /// <summary>
    /// The plain object has no skeleton component and serves the cases where an operation finds
    /// nothing to act on.
    /// </summary>
    private (SceneObject Ui, SceneObject World, SceneObject Plain) Objects()
    {
        var canvas = host.Engine.Scene.CreateObject("canvas").AddComponent<UiCanvas>();
        var ui = host.Engine.Scene.CreateObject("ui hero", canvas.Transform);
        ui.AddComponent<UiSkeleton>();
        var world = host.Engine.Scene.CreateObject("world hero");
        world.AddComponent<SkeletonDrawer>();
        var plain = host.Engine.Scene.CreateObject("plain");
        return (ui, world, plain);
    }

    /// <summary>
    /// The arguments must be the ui, world and plain objects in that order; fewer than three would
    /// throw on the index. They are set as globals before the chunk runs, so it can use whichever
    /// it needs.
    /// </summary>
    private void Call(string script, params object?[] args)
    {
        lua.SetGlobal("ui", args[0]);
        lua.SetGlobal("world", args[1]);
        lua.SetGlobal("plain", args[2]);
        lua.DoString(script);
    }

    [Fact]
    public void SetGameObjectSpineSkeleton_starts_the_ui_skeleton_at_once_and_the_world_one_when_its_package_loads()
    {
        var (ui, world, plain) = Objects();
        // No frame runs before the checks, so built-in data must be loaded and its animation
        // started within the call.
        Call("H.SetGameObjectSpineSkeleton(ui, 'spine/hero.asset', 'jump', true, 2)", ui, world, plain);
        var g = ui.GetComponent<UiSkeleton>()!;
        Assert.Equal(("jump", true, 2f, "Skeleton/UI"), (g.AnimationState!.GetCurrent(0)!.Animation.Name, g.AnimationState.GetCurrent(0)!.Loop, g.TimeScale, g.Material?.ShaderName));
        Assert.True(g.Enabled);
        // The body and arm slots each show a rectangle of 4 vertices.
        Assert.Equal(8, g.Mesh!.VertexCount);

        // With the switch on, the data comes from the package and is not ready when the call
        // returns, hence the null skeleton below.
        AppConst.MustBundleMode = true;
        Call("H.SetGameObjectSpineSkeleton(world, 'spine/packed.skel.json', 'idle', false, 0.5)", ui, world, plain);
        var a = world.GetComponent<SkeletonDrawer>()!;
        Assert.Null(a.Skeleton);
        // The limit of ten frames makes a load that never completes fail the test instead of
        // hanging it.
        for (var i = 0; i < 10 && a.Skeleton == null; i++) host.Engine.RunFrame();
        Assert.Equal(("idle", false, 0.5f), (a.AnimationName, a.AnimationState!.GetCurrent(0)!.Loop, a.TimeScale));
        // Because idle keeps the arm at 10, neither the number of frames run nor the time scale of
        // 0.5 affects this value.
        Assert.Equal(10f, a.Skeleton!.FindBone("arm")!.Rotation);

        Call("H.SetGameObjectSpineSkeleton(plain, 'spine/hero.asset', 'jump', true, 1)", ui, world, plain);
        Assert.Contains("CreateSpineUiSkeleton get null spine/hero.asset", host.Lines(LogLevel.Information));
    }

    [Fact]
    public void Bad_skeleton_data_is_logged_by_the_guard_with_its_file_and_place_and_nothing_is_raised()
    {
        var (ui, world, plain) = Objects();
        Call("H.SetGameObjectSpineSkeleton(ui, 'spine/bad.asset', 'jump', true, 1)", ui, world, plain);
        var line = Assert.Single(host.Lines(LogLevel.Information), l => l.StartsWith("SetGameObjectSpineSkeleton  ", StringComparison.Ordinal));
        // The prefix is the operation name and two spaces. The .asset name given by the script is
        // reported as the .skel.json file, and bones[1] is the arm.
        Assert.StartsWith("SetGameObjectSpineSkeleton  SKELETON: 'spine/bad.skel.json' at bones[1].parent: bone 'torso' does not exist", line);
        Assert.Null(ui.GetComponent<UiSkeleton>()!.Skeleton);
    }

    [Fact]
    public void SetSpineSkeletonAnimation_sets_track_zero_and_logs_the_ui_line_whenever_there_is_no_ui_skeleton()
    {
        var (ui, world, plain) = Objects();
        Call("H.SetGameObjectSpineSkeleton(ui, 'spine/hero.asset', 'jump', true, 1) H.SetGameObjectSpineSkeleton(world, 'spine/hero.asset', 'jump', true, 1)", ui, world, plain);
        // Loading the skeletons may log lines too, so the later checks count from here.
        var before = host.Lines(LogLevel.Information).Count;
        Call("H.SetSpineSkeletonAnimation(ui, 'idle', false)", ui, world, plain);
        Assert.Equal(before, host.Lines(LogLevel.Information).Count);
        Call("H.SetSpineSkeletonAnimation(world, 'idle', true) H.SetSpineSkeletonAnimation(plain, 'idle', true)", ui, world, plain);
        Assert.Equal("idle", ui.GetComponent<UiSkeleton>()!.AnimationState!.GetCurrent(0)!.Animation.Name);
        Assert.Equal("idle", world.GetComponent<SkeletonDrawer>()!.AnimationName);
        // One line comes from the world object, although its animation did change, and the other
        // from the plain object.
        Assert.Equal(["SetSpineUiSkeletonAnimation UiSkeleton is null", "SetSpineUiSkeletonAnimation UiSkeleton is null"], host.Lines(LogLevel.Information).Skip(before));

        Call("H.SetSpineSkeletonAnimation(ui, 'fly', true)", ui, world, plain);
        // An animation the data does not have goes to the error log and raises nothing in Lua.
        Assert.Contains("spine SKELETON: animation 'fly' is not in 'spine/hero.skel.json'", host.Lines(LogLevel.Error));
        Assert.Equal("SetSpineUiSkeletonAnimation UiSkeleton is null", host.Lines(LogLevel.Information)[^1]);
    }

    [Theory]
    [InlineData("ui")]
    [InlineData("world")]
    public void The_ending_animation_follows_the_first_which_a_second_call_does_not_restart(string which)
    {
        var (ui, world, plain) = Objects();
        Call("H.SetGameObjectSpineSkeleton(" + which + ", 'spine/hero.asset', 'idle', true, 1)", ui, world, plain);
        // The state is fetched once, so the checks below also need the operation to keep this
        // instance and not replace it.
        var state = which == "ui" ? ui.GetComponent<UiSkeleton>()!.AnimationState! : world.GetComponent<SkeletonDrawer>()!.AnimationState!;
        Call("H.SetSpineSkeletonAnimationWithEndingAnimation(" + which + ", 'jump', 'idle', true)", ui, world, plain);
        // The track entry is kept because its name alone could not tell a jump that plays on from
        // one that was restarted.
        var jump = state.GetCurrent(0)!;
        Assert.Equal(("jump", false), (jump.Animation.Name, jump.Loop));
        host.Engine.RunFrame();
        Call("H.SetSpineSkeletonAnimationWithEndingAnimation(" + which + ", 'jump', 'idle', true)", ui, world, plain);
        Assert.Same(jump, state.GetCurrent(0));
        // After its 0.5 seconds jump gives way to the queued idle; the cap of 100 frames ends the
        // loop if it never does.
        for (var i = 0; i < 100 && state.GetCurrent(0)!.Animation.Name == "jump"; i++) host.Engine.RunFrame();
        Assert.Equal(("idle", true), (state.GetCurrent(0)!.Animation.Name, state.GetCurrent(0)!.Loop));
        // With idle current again the same call does start jump, so it is ignored while jump is
        // playing but not afterwards.
        Call("H.SetSpineSkeletonAnimationWithEndingAnimation(" + which + ", 'jump', 'idle', true)", ui, world, plain);
        Assert.Equal("jump", state.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void SetSpineSkeletonSkin_switches_the_skin_or_logs_what_is_missing()
    {
        var (ui, world, plain) = Objects();
        Call("H.SetGameObjectSpineSkeleton(ui, 'spine/hero.asset', 'idle', true, 1) H.SetGameObjectSpineSkeleton(world, 'spine/hero.asset', 'idle', true, 1)", ui, world, plain);
        Call("H.SetSpineSkeletonSkin(ui, 'long') H.SetSpineSkeletonSkin(world, 'long')", ui, world, plain);
        // The name comes from the "name" field of the attachment, not from the key "arm" under
        // which the skin stores it.
        Assert.Equal("long/arm", ui.GetComponent<UiSkeleton>()!.Skeleton!.FindSlot("arm")!.Attachment!.Name);
        Assert.Equal("long/arm", world.GetComponent<SkeletonDrawer>()!.Skeleton!.FindSlot("arm")!.Attachment!.Name);
        Call("H.SetSpineSkeletonSkin(ui, 'short') H.SetSpineSkeletonSkin(world, 'short') H.SetSpineSkeletonSkin(plain, 'long')", ui, world, plain);
        // A skin missing on the world skeleton is logged in the same words as on the UI one.
        Assert.Equal(["SetSpineUiSkeletonSkin short is not found", "SetSpineUiSkeletonSkin short is not found", "SetSpineSkeletonSkin  is null"], host.Lines(LogLevel.Information).TakeLast(3));
    }

    [Fact]
    public void Scripts_make_a_host_action_taking_skeleton_data()
    {
        // The Lua function is wrapped as a .NET delegate. As got starts as nil, it turns true only
        // if the function is called with data that is not nil.
        var action = (Action<SkeletonDataAsset>)lua.DoString("got = nil return System.Action_Quillmere_Engine_SkeletonDataAsset(function(d) got = d ~= nil end)")[0]!;
        HalvornUtils.getSkeletonDataByName("spine/hero.asset", d => action(d!));
        // No frame runs before this read, so built-in data must reach the callback before
        // getSkeletonDataByName returns.
        Assert.Equal(true, lua.DoString("return got")[0]);
    }
}
