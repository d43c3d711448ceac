using System.Globalization;
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>
/// Probes one address again and again, one echo at a time with 2 s between them, and reports the average of the
/// last five round-trip times in milliseconds to a script function after every probe. An echo that has not come
/// back after 5 s counts as 999 ms and is reported as "-1".
/// </summary>
public class HalvornPing : SceneComponent
{
    private const float TimeoutSeconds = 5f;
    private const int TimeoutMs = 999;

    /// <summary>The last result text: a time, an average or "-1".</summary>
    public string ms = "";

    /// <summary>The address to probe; null leaves the component idle.</summary>
    public string? address;

    /// <summary>Called with the result text after every probe.</summary>
    public LuaFunction? pingResult;

    private IPingProbe? ping;
    private float speedTime;
    // Starts full, so the first probe goes out in the first frame step after StartPing.
    private float waitTime_now = 2f;
    private readonly float waitTime = 2f;
    private readonly List<int> pingTimes = new(5);
    private readonly int pingTimesCount = 5;

    /// <summary>Sets the address; probing starts at the next frame step.</summary>
    public void StartPing(string? address) => this.address = address;

    /// <summary>The frame step: starts a probe when the wait is over, and takes the result of the probe in flight.</summary>
    public void Update()
    {
        // A destroyed component starts nothing that no one would stop.
        if (IsDestroyed) return;
        if (address == null)
        {
            // Stopped: the probe in flight is dropped without a report.
            Abandon();
            return;
        }
        var dt = Engine.Time.DeltaTime;
        if (ping == null)
        {
            waitTime_now += dt;
            if (waitTime_now < waitTime) return;
            ping = Engine.Ping.Start(address);
            speedTime = 0f;
            waitTime_now = 0f;
        }
        speedTime += dt;
        if (!ping.IsDone && speedTime < TimeoutSeconds) return;

        if (speedTime >= TimeoutSeconds)
        {
            ms = "-1";
            Record(TimeoutMs);
        }
        else
        {
            var t = ping.Time;
            ms = t.ToString(CultureInfo.InvariantCulture);
            // A 0 ms echo is reported but would only pull the average down.
            if (t != 0) Record(t);
        }
        Abandon();

        if (pingResult == null) return;
        var sum = 0;
        foreach (var t in pingTimes) sum += t;
        ms = sum != 0 ? (sum / pingTimes.Count).ToString(CultureInfo.InvariantCulture) : "-1";
        pingResult.InvokeLogged(ms);
    }

    /// <inheritdoc/>
    protected override void OnUpdate() => Update();

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        Abandon();
        pingResult?.Dispose();
        pingResult = null;
    }

    private void Record(int t)
    {
        if (pingTimes.Count >= pingTimesCount) pingTimes.RemoveAt(0);
        pingTimes.Add(t);
    }

    private void Abandon()
    {
        ping?.Dispose();
        ping = null;
    }
}
