/*
 * Bundles an opened headless engine, a Lua VM and, if asked for, the component that ties the VM to
 * the frame loop, so that a test can step scripts frame by frame. The constructor opens the engine
 * before it builds the VM, and Dispose goes the other way.
 */
using Quillmere.Engine;
using EngineLoop = Quillmere.Engine.Engine;

namespace Quillmere.Lua.Tests;

/// <summary>A headless engine at 0.02 s per frame with a VM, its looper, and Clock.Frame() for scripts.</summary>
internal sealed class EngineVm : IDisposable
{
    private readonly string _dir;

    public EngineVm(bool addLooper = true)
    {
        _dir = Path.Combine(Path.GetTempPath(), "quillmere-lua-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Engine = new EngineLoop(new EngineOptions { Folders = new AppFolders(_dir, _dir, _dir), FixedFrameTime = 0.02 }, HeadlessBackend.Create());
        Engine.Open();
        Vm = new Vm();
        var time = Engine.Time;
        // The lambda reads FrameCount at the call, so a script sees the current frame and not the
        // one at registration.
        Vm.State.Register(LuaClass.Module("Clock").Static("Frame", () => (double)time.FrameCount));
        if (addLooper) Looper = (LuaLooper)Engine.Scene.CreateObject("lua").AddComponent(new LuaLooper(Vm.State));
    }

    public EngineLoop Engine { get; }
    public Vm Vm { get; }
    public LuaLooper? Looper { get; }
    public LuaState State => Vm.State;

    public void RunFrames(int count)
    {
        // Time is fixed per frame, so 50 frames advance the game by one second however fast they
        // run.
        for (var i = 0; i < count; i++) Engine.RunFrame();
    }

    public void Dispose()
    {
        Vm.Dispose();
        Engine.Dispose();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}

/// <summary>A host wait object scripts can Yield on.</summary>
public sealed class Flag : IAsyncWait
{
    public bool IsDone { get; set; }
}
