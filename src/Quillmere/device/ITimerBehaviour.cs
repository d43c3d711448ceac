namespace Quillmere;

/// <summary>Something the timer manager calls once per interval.</summary>
public interface ITimerBehaviour
{
    /// <summary>Called once per tick, on the frame thread.</summary>
    void TimerUpdate();
}
