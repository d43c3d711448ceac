using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>
/// Animates up to three numbers from start to end values over a duration, linearly or with a constant acceleration.
/// Every frame it reports the current values and the change since the last report to a script function and to the
/// <see cref="onChange"/> handlers; at the end it reports the end values once, to the function only, and stops.
/// Time is real time from the component's first frame update (the engine's real-time clock, which the time scale
/// does not slow), in seconds.
/// </summary>
public class TweenValue : SceneComponent
{
    /// <summary>Receives the three current values and the three changes since the previous report.</summary>
    public delegate void ValueChange(float value1Now, float value2Now, float value3Now, float valueStep1, float valueStep2, float valueStep3);

    /// <summary>Called each frame and at the end; released when replaced or when the component goes away.</summary>
    public LuaFunction? callBack;

    /// <summary>Handlers called each frame, but not with the final report.</summary>
    public event ValueChange? onChange;

    public float value1, value2, value3;
    public float endValue1, endValue2, endValue3;
    public float lastValue1, lastValue2, lastValue3;

    /// <summary>Duration in seconds.</summary>
    public float time;

    /// <summary>Real-time seconds of the first frame update; null until then.</summary>
    public double? startTime;

    /// <summary>True once the final report was made, or while a script holds the tween.</summary>
    public bool isOver;

    /// <summary>Acceleration in units per second squared; 0 is linear.</summary>
    public float a;

    /// <summary>Initial speeds under acceleration, in units per second.</summary>
    public float v1, v2, v3;

    /// <summary>Sets the values, the duration in seconds and the function, and clears <see cref="isOver"/>; the clock is not restarted.</summary>
    public void StartTween(float value1, float value2, float value3, float endValue1, float endValue2, float endValue3, float time, LuaFunction? callBack)
    {
        this.value1 = value1;
        this.value2 = value2;
        this.value3 = value3;
        this.endValue1 = endValue1;
        this.endValue2 = endValue2;
        this.endValue3 = endValue3;
        lastValue1 = value1;
        lastValue2 = value2;
        lastValue3 = value3;
        this.time = time;
        if (!ReferenceEquals(this.callBack, callBack)) this.callBack?.Dispose();
        this.callBack = callBack;
        isOver = false;
    }

    /// <summary>Sets the acceleration and the initial speeds that reach the end values after the duration; call it after <see cref="StartTween"/>.</summary>
    public void setA(float a)
    {
        this.a = a;
        var drift = 0.5f * a * time * time;
        v1 = (endValue1 - value1 - drift) / time;
        v2 = (endValue2 - value2 - drift) / time;
        v3 = (endValue3 - value3 - drift) / time;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (isOver) return;
        var now = Engine.Time.RealtimeSinceStartup;
        startTime ??= now;
        var elapsed = (float)(now - startTime.Value);

        Span<double> report = stackalloc double[6];
        if (elapsed >= time)
        {
            report[0] = endValue1;
            report[1] = endValue2;
            report[2] = endValue3;
            report[3] = endValue1 - lastValue1;
            report[4] = endValue2 - lastValue2;
            report[5] = endValue3 - lastValue3;
            // A failing final report is made again next frame: the tween is not over until it went through.
            if (!Report(report)) return;
            isOver = true;
            return;
        }

        float now1, now2, now3;
        if (a == 0f)
        {
            var f = elapsed / time;
            now1 = value1 + f * (endValue1 - value1);
            now2 = value2 + f * (endValue2 - value2);
            now3 = value3 + f * (endValue3 - value3);
        }
        else
        {
            var drift = 0.5f * a * elapsed * elapsed;
            now1 = value1 + v1 * elapsed + drift;
            now2 = value2 + v2 * elapsed + drift;
            now3 = value3 + v3 * elapsed + drift;
        }
        var step1 = now1 - lastValue1;
        var step2 = now2 - lastValue2;
        var step3 = now3 - lastValue3;
        lastValue1 = now1;
        lastValue2 = now2;
        lastValue3 = now3;

        report[0] = now1;
        report[1] = now2;
        report[2] = now3;
        report[3] = step1;
        report[4] = step2;
        report[5] = step3;
        if (!Report(report)) return;
        onChange?.Invoke(now1, now2, now3, step1, step2, step3);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        callBack?.Dispose();
        callBack = null;
        onChange = null;
    }

    // False when the script function failed: the rest of this frame's update is skipped.
    private bool Report(ReadOnlySpan<double> values)
    {
        if (callBack == null) return true;
        try
        {
            callBack.Invoke(values);
            return true;
        }
        catch (Exception e)
        {
            Engine.Log.Error("TWEEN: the script function of the TweenValue on '" + Owner.Name + "' failed: " + (e is LuaScriptException s ? s.Describe() : e.Message));
            return false;
        }
    }
}
