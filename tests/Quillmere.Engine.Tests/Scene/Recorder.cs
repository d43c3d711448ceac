/*
 * Acts as the probe of the scene tests: each overridden callback appends one line to Events, which
 * a test usually replaces with a shared list so that lines of several components interleave in
 * call order.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

/// <summary>A component that writes every callback it gets, with its name and the frame number, to a list.</summary>
internal class Recorder : SceneComponent
{
    public List<string> Events { get; set; } = [];

    public string Id { get; set; } = "r";

    /// <summary>
    /// False silences only the per-frame callbacks; OnUpdateDo still runs.
    /// </summary>
    public bool RecordSteps { get; set; } = true;

    public Action<Recorder>? OnUpdateDo { get; set; }

    /// <summary>
    /// Writes -1 instead of reading Engine when the component is not created or has no owner.
    /// </summary>
    private void Add(string what) => Events.Add(what + " " + Id + "@" + (IsCreated && Owner != null ? Engine.Time.FrameCount : -1));

    protected override void OnCreated() => Add("created");
    protected override void OnStart() => Add("start");
    protected override void OnFixedStep() { if (RecordSteps) Add("fixed"); }
    protected override void OnUpdate()
    {
        if (RecordSteps) Add("update");
        OnUpdateDo?.Invoke(this);
    }
    protected override void OnLateUpdate() { if (RecordSteps) Add("late"); }
    protected override void OnDebugDraw(DebugPass pass) { if (RecordSteps) Add("debug"); }
    protected override void OnDestroyed() => Add("destroyed");
    protected override void OnAppPause(bool paused) => Add("pause " + paused);
    protected override void OnAppFocus(bool focused) => Add("focus " + focused);
}
