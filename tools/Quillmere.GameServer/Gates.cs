namespace Quillmere.GameServer;

/// <summary>
/// What a connection's tests wait on: state kept under one lock object, every change pulsing it so that waiting
/// threads look again.
/// </summary>
internal static class Gates
{
    /// <summary>Sets the flag under the gate and wakes the waiters; false when it was already set.</summary>
    public static bool SetOnce(object gate, ref bool flag)
    {
        lock (gate)
        {
            if (flag) return false;
            flag = true;
            Monitor.PulseAll(gate);
            return true;
        }
    }

    /// <summary>Waits under the gate until the condition holds; false when the timeout passed first.</summary>
    public static bool WaitUntil(object gate, Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (!condition())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }
}
