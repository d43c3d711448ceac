namespace Quillmere;

/// <summary>One record the timer manager ticks: its target, how often it ticked, and its stop and removal marks.</summary>
public class TimerInfo
{
    /// <summary>Ticks delivered.</summary>
    public long tick;

    /// <summary>True once stopped: the record stays listed but never ticks again.</summary>
    public bool stop;

    /// <summary>True while marked for removal at the end of the next tick.</summary>
    public bool delete;

    /// <summary>What the record ticks.</summary>
    public ITimerBehaviour target;

    /// <summary>A name for the record, kept for the caller.</summary>
    public string className;

    /// <summary>A record for a target, not marked for removal.</summary>
    public TimerInfo(string className, ITimerBehaviour target)
    {
        ArgumentNullException.ThrowIfNull(target);
        this.className = className;
        this.target = target;
        delete = false;
    }
}
