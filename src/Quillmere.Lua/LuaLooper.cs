using Quillmere.Engine;

namespace Quillmere.Lua;

/// <summary>
/// Drives the script beats from the engine loop: UpdateBeat(deltaTime, unscaledDeltaTime) each update,
/// LateUpdateBeat() each late update and FixedUpdateBeat(fixedDeltaTime) each fixed step, then releases the
/// references queued for release. Becomes the VM's coroutine runner when it has none.
/// </summary>
public sealed class LuaLooper : SceneComponent
{
    private bool _updateMissing;
    private bool _lateMissing;
    private bool _fixedMissing;

    /// <summary>Creates a looper whose state is set later.</summary>
    public LuaLooper()
    {
    }

    /// <summary>Creates a looper for a VM.</summary>
    public LuaLooper(LuaState state)
    {
        State = state;
    }

    /// <summary>The VM whose beats run; nothing runs while it is null or closed.</summary>
    public LuaState? State { get; set; }

    /// <summary>Becomes the coroutine runner.</summary>
    protected override void OnCreated()
    {
        if (State is { IsClosed: false } state && state.CoroutineRunner == null) state.CoroutineRunner = this;
    }

    /// <summary>Runs UpdateBeat, then releases queued references.</summary>
    protected override void OnUpdate()
    {
        if (State is not { IsClosed: false } state) return;
        var time = Engine.Time;
        if (!state.CallBeat("UpdateBeat"u8, 2, time.DeltaTime, time.UnscaledDeltaTime)) Missing(ref _updateMissing, "UpdateBeat");
        state.ReleaseQueued();
    }

    /// <summary>Runs LateUpdateBeat.</summary>
    protected override void OnLateUpdate()
    {
        if (State is not { IsClosed: false } state) return;
        if (!state.CallBeat("LateUpdateBeat"u8, 0, 0, 0)) Missing(ref _lateMissing, "LateUpdateBeat");
    }

    /// <summary>Runs FixedUpdateBeat with the fixed step.</summary>
    protected override void OnFixedStep()
    {
        if (State is not { IsClosed: false } state) return;
        if (!state.CallBeat("FixedUpdateBeat"u8, 1, Engine.Time.FixedDeltaTime, 0)) Missing(ref _fixedMissing, "FixedUpdateBeat");
    }

    private void Missing(ref bool reported, string name)
    {
        if (reported) return;
        reported = true;
        State!.ReportWarning(string.Format("Lua table {0} not exists", name));
    }
}
