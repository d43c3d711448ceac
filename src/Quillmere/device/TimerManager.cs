using System.Collections;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Interval timers, registered as "TimeManager": ticks every listed record once per interval of frame time, from the
/// component's start until <see cref="StopTimer"/>. Frame thread only.
/// </summary>
public class TimerManager : Manager
{
    // Below this an interval would tick every frame or never end a wait.
    private const float SmallestInterval = 0.00001f;

    private float interval;
    private readonly List<TimerInfo> objects = [];

    /// <summary>The interval in seconds.</summary>
    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    /// <summary>The records, in the order they were added.</summary>
    public IReadOnlyList<TimerInfo> Records => objects;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        interval = AppConst.TimerInterval;
        StartRoutine(Repeat(interval));
    }

    /// <summary>Sets the interval and ticks now and then every <paramref name="value"/> seconds (once, for 0), besides any schedule running already.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not 0 and not above 0.00001.</exception>
    public void StartTimer(float value)
    {
        if (value != 0f && !(value > SmallestInterval))
            throw new ArgumentOutOfRangeException(nameof(value), value,
                "TIMER: interval " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s is not positive; StartTimer takes seconds above 0.00001 (0 ticks once)");
        interval = value;
        StartRoutine(Repeat(value));
    }

    /// <summary>Cancels every scheduled tick of this manager.</summary>
    public void StopTimer() => StopAllRoutines();

    /// <summary>Lists a record unless it is listed already.</summary>
    public void AddTimerEvent(TimerInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (!objects.Contains(info)) objects.Add(info);
    }

    /// <summary>Marks a listed record for removal at the end of the next tick.</summary>
    public void RemoveTimerEvent(TimerInfo info)
    {
        if (info != null && objects.Contains(info)) info.delete = true;
    }

    /// <summary>Stops a listed record for good.</summary>
    public void StopTimerEvent(TimerInfo info)
    {
        if (info != null && objects.Contains(info)) info.stop = true;
    }

    /// <summary>Cancels a removal not yet applied; a stopped record stays stopped.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (info != null && objects.Contains(info)) info.delete = false;
    }

    /// <summary>One tick: every record neither stopped nor marked is called and counted, then marked records go.</summary>
    internal void Run()
    {
        // By index: a target may add records during the pass, and they tick too.
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.delete || o.stop) continue;
            try
            {
                o.target.TimerUpdate();
            }
            catch (Exception e)
            {
                Engine.Log.Error("TIMER: TimerUpdate of '" + o.className + "' failed: " + e.Message + "; the other records go on ticking");
            }
            o.tick++;
        }
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete) objects.RemoveAt(i);
        }
    }

    private IEnumerator Repeat(float every)
    {
        var wait = new WaitSeconds(every);
        while (true)
        {
            Run();
            if (every == 0f) yield break;
            yield return wait;
        }
    }
}
