using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Probes several addresses at once, reports the fastest once, as its position among the addresses that answered
/// and its average time in milliseconds, and removes itself. Call <see cref="StartPing"/> in the frame the component
/// is added: a search that reaches its first frame step without probes reports (0, -1).
/// </summary>
public class HalvornPingSearch : SceneComponent
{
    /// <summary>Receives the index of the fastest address among those that answered, and its time in milliseconds (-1 when none answered).</summary>
    public delegate void PingResult(int index, int ms);

    /// <summary>Called once with the result.</summary>
    public PingResult? pingResult;

    /// <summary>The probes, one list per address in the order given.</summary>
    public List<List<IPingProbe>> allPingList = [];

    private float speedTime;
    private float waitTime;

    /// <summary>Starts pingTimes probes to each address at once, and allows them waitTime seconds.</summary>
    public void StartPing(string[] addresses, int pingTimes, int waitTime)
    {
        ArgumentNullException.ThrowIfNull(addresses);
        foreach (var address in addresses)
        {
            var probes = new List<IPingProbe>(Math.Max(pingTimes, 0));
            for (var i = 0; i < pingTimes; i++) probes.Add(Engine.Ping.Start(address));
            allPingList.Add(probes);
        }
        this.waitTime = waitTime;
    }

    /// <summary>The frame step: once every probe is done or the time is up, reports the fastest address and removes the component.</summary>
    public void Update()
    {
        if (IsDestroying || IsDestroyed) return;
        var allDone = true;
        foreach (var probes in allPingList)
        {
            foreach (var probe in probes)
            {
                if (!probe.IsDone) allDone = false;
            }
        }
        speedTime += Engine.Time.DeltaTime;
        if (!(speedTime > waitTime) && !allDone) return;

        // Addresses without a finished probe give no entry, so the index counts only those that answered.
        var ms = -1;
        var index = 0;
        var entry = 0;
        foreach (var probes in allPingList)
        {
            var sum = 0;
            var count = 0;
            foreach (var probe in probes)
            {
                if (probe.IsDone)
                {
                    sum += probe.Time;
                    count++;
                }
                probe.Dispose();
            }
            if (count == 0) continue;
            var average = sum / count;
            if (ms == -1 || average < ms)
            {
                ms = average;
                index = entry;
            }
            entry++;
        }
        pingResult?.Invoke(index, ms);
        Scene.Destroy(this);
    }

    /// <inheritdoc/>
    protected override void OnUpdate() => Update();

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        foreach (var probes in allPingList)
        {
            foreach (var probe in probes) probe.Dispose();
        }
        pingResult = null;
    }
}
