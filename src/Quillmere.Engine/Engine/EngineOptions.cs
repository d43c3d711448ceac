namespace Quillmere.Engine;

/// <summary>How an engine is set up: folders, platform, window and timing.</summary>
public sealed record EngineOptions
{
    /// <summary>The application's folders.</summary>
    public required AppFolders Folders { get; init; }

    /// <summary>The platform to run as.</summary>
    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;

    /// <summary>True to behave as inside the development editor.</summary>
    public bool IsEditor { get; init; }

    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Quillmere";

    /// <summary>Window width in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>When set, every frame lasts exactly this many seconds and the loop does not wait: deterministic runs.</summary>
    public double? FixedFrameTime { get; init; }
}
