namespace Quillmere.Engine;

/// <summary>Frame time: seconds since start, the length of the last frame, the fixed step and the frame count.</summary>
public sealed class FrameClock
{
    private float _deltaTime;

    /// <summary>Scaled seconds since the first frame, as of the start of the current frame.</summary>
    public double Time { get; internal set; }

    /// <summary>Scaled seconds of the last frame; the fixed step while fixed steps run.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    /// <summary>Unscaled seconds of the last frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Seconds of elapsed time per fixed step; 0.02 by default.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds at the current fixed step.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>The longest frame counted, in seconds, so that a stall does not cause a burst of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Factor applied to elapsed time; 0 pauses scaled time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames completed since start; the first frame is frame 0.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double RealtimeSinceStartup { get; internal set; }

    /// <summary>True while the fixed steps of a frame run.</summary>
    public bool InFixedStep { get; internal set; }

    internal void SetDelta(float delta) => _deltaTime = delta;
}
