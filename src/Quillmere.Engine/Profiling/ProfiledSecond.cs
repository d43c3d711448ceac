namespace Quillmere.Engine;

/// <summary>The profiler's figures of one second of frames; times are averages per frame in milliseconds.</summary>
public readonly record struct ProfiledSecond
{
    /// <summary>Frames in the second.</summary>
    public int Frames { get; init; }

    /// <summary>Frames per second of real time.</summary>
    public double FramesPerSecond { get; init; }

    /// <summary>Frame time: the frame's work from its start to its end, the wait for the next frame aside.</summary>
    public double FrameMs { get; init; }

    /// <summary>The longest frame of the second.</summary>
    public double MaxFrameMs { get; init; }

    /// <summary>Time inside script calls.</summary>
    public double ScriptMs { get; init; }

    /// <summary>Time drawing: submitting the frame and presenting it, scripts called meanwhile aside.</summary>
    public double DrawMs { get; init; }

    /// <summary>The rest of the frame: input, scene updates besides scripts, audio, routines, destruction.</summary>
    public double EngineMs { get; init; }

    /// <summary>Draw calls per frame.</summary>
    public double DrawCalls { get; init; }

    /// <summary>Triangles per frame.</summary>
    public double Triangles { get; init; }

    /// <summary>Bytes the script VM holds at the end of the second (0 without a VM).</summary>
    public long ScriptMemoryBytes { get; init; }

    /// <summary>Script garbage collections per second.</summary>
    public double CollectionsPerSecond { get; init; }

    /// <summary>Bytes of the host's managed heap.</summary>
    public long ManagedMemoryBytes { get; init; }

    /// <summary>Bytes of the process's working set (managed heap, native libraries, textures in memory).</summary>
    public long ProcessMemoryBytes { get; init; }

    /// <summary>Profiler samples taken in scripts in the second.</summary>
    public long Samples { get; init; }
}
