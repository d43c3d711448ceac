namespace Quillmere;

/// <summary>Interval timers, registered as "TimeManager" (filled in with the device services).</summary>
public class TimerManager : Manager
{
}
