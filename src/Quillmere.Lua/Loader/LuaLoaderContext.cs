using Quillmere.Engine;

namespace Quillmere.Lua;

/// <summary>The platform facts and the log that the script loader needs, given by the host (or a test).</summary>
public sealed record LuaLoaderContext
{
    /// <summary>The platform the content runs on or emulates.</summary>
    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;

    /// <summary>True inside the development editor.</summary>
    public bool IsEditor { get; init; }

    /// <summary>True when the operating system is Windows.</summary>
    public bool IsWindows { get; init; } = OperatingSystem.IsWindows();

    /// <summary>Size of a native pointer in bytes (4 or 8).</summary>
    public int PointerSize { get; init; } = IntPtr.Size;

    /// <summary>Where the loader writes its lines.</summary>
    public required EngineLog Log { get; init; }

    /// <summary>The script key word (exactly seven characters).</summary>
    public string KeyWord { get; init; } = ScriptKey.DefaultKeyWord;
}
