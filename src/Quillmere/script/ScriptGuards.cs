using Quillmere.Lua;

namespace Quillmere;

/// <summary>The limits the host puts on each script VM it starts: a memory limit and a watchdog for calls that do not return.</summary>
public sealed record ScriptGuards
{
    /// <summary>No limits: what a host without a player gets.</summary>
    public static readonly ScriptGuards None = new();

    /// <summary>The bytes a VM may hold, 0 for no limit.</summary>
    public long MemoryLimit { get; init; }

    /// <summary>The watchdog that watches the VM's calls, or null for none.</summary>
    public ScriptWatchdog? Watchdog { get; init; }
}
