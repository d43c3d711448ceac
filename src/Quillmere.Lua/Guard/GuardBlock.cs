using System.Runtime.InteropServices;

namespace Quillmere.Lua;

/// <summary>
/// The native record of one VM that its allocator, its call stamps and the watchdog share. It lives in native
/// memory because the allocator gets it as its user data and the watchdog's thread reads it without the VM.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct GuardBlock
{
    /// <summary>Pending: the watchdog's hook is in place (for the call in <see cref="TrippedCall"/>, or for the memory limit).</summary>
    public const int Tripped = 1;

    /// <summary>Pending: the scripts went past the memory limit, and the hook is to raise the memory error once.</summary>
    public const int LimitHit = 2;

    /// <summary>Pending: the memory limit was passed; the frame thread collects when the outermost call ends.</summary>
    public const int LimitPassed = 4;

    /// <summary>LuaJIT's own allocator and its data, which the limited allocator calls on.</summary>
    public IntPtr BaseAlloc;
    public IntPtr BaseData;

    /// <summary>Bytes the VM may hold; 0 for no limit.</summary>
    public long Limit;

    /// <summary>Bytes script code may still take before the allocator looks at the VM's real count again; frees
    /// and the host's own allocations are not counted, so it only errs towards looking early.</summary>
    public long Budget;

    /// <summary>The VM's main thread, for its byte count.</summary>
    public IntPtr State;

    /// <summary>A handle to the VM's managed object, for the allocator's rare path.</summary>
    public IntPtr Owner;

    /// <summary>Nesting of host-to-script calls on the frame thread.</summary>
    public int Depth;

    /// <summary>The number of the outermost call under way, 0 between calls; the watchdog's thread reads it.</summary>
    public long Call;

    /// <summary>The last call number handed out.</summary>
    public long Calls;

    /// <summary>Bits of what the frame thread settles when the outermost call ends.</summary>
    public int Pending;

    /// <summary>The call the watchdog interrupts.</summary>
    public long TrippedCall;

    /// <summary>The hook that was in place before the watchdog's, put back when the call ends.</summary>
    public IntPtr SavedHook;
    public int SavedMask;
    public int SavedCount;
}
