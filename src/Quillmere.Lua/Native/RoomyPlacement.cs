using System.Globalization;
using System.Runtime.InteropServices;

namespace Quillmere.Lua;

/// <summary>
/// LuaJIT puts compiled code within about 1 GiB of its own code. Loaded the plain way, the library lands among the
/// .NET runtime's reservations, and in some processes finds no room there, so every hot loop fails to compile and
/// runs slower than the interpreter. On Linux this loads the library at the bottom of a fresh 4 GiB hole instead,
/// so that the room above it stays free.
/// </summary>
internal static class RoomyPlacement
{
    private const int MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;
    private const int ReserveFlags = MapPrivate | MapAnonymous | MapNoReserve;
    private const ulong Zone = 4UL << 30, Slot = 16UL << 20;
    private const ulong JumpRange = (1UL << 30) - (2UL << 20);
    private const ulong EnoughRoom = 512UL << 20;
    private const ulong UserSpaceEnd = 0x800000000000UL;
    private static readonly IntPtr MapFailed = new(-1);

    /// <summary>
    /// Opens the library so that enough free memory lies within compiled code's reach of it; after a few tries, or
    /// where the placement cannot be made, it is opened the plain way. Zero when it cannot be opened at all.
    /// </summary>
    public static IntPtr Open(string file, int mode, Func<string, int, IntPtr> dlopen, Func<IntPtr, string, IntPtr> dlsym, Action<IntPtr> dlclose)
    {
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            var handle = OpenAtZoneBottom(file, mode, dlopen);
            if (handle == IntPtr.Zero) break;
            var entry = dlsym(handle, "luaL_newstate");
            if (entry == IntPtr.Zero || FreeWithinReach((ulong)entry) >= EnoughRoom) return handle;
            // Another thread took the slot meanwhile and the library landed elsewhere: unload it and place it again.
            dlclose(handle);
        }
        return dlopen(file, mode);
    }

    /// <summary>Free bytes of address space within compiled code's reach of <paramref name="address"/>.</summary>
    public static ulong FreeWithinReach(ulong address)
    {
        var maps = ReadMappings();
        ulong low = address > JumpRange ? address - JumpRange : 0, high = address + JumpRange, free = 0;
        for (var i = 1; i < maps.Count; i++)
        {
            ulong start = Math.Max(maps[i - 1].End, low), end = Math.Min(maps[i].Start, high);
            if (end > start) free += end - start;
        }
        return free;
    }

    private static IntPtr OpenAtZoneBottom(string file, int mode, Func<string, int, IntPtr> dlopen)
    {
        var zone = mmap(IntPtr.Zero, unchecked((nuint)Zone), 0, ReserveFlags, -1, 0);
        if (zone == MapFailed) return dlopen(file, mode);
        var zoneStart = (ulong)zone;
        var fillers = new List<(IntPtr Address, nuint Length)>();
        try
        {
            // New mappings go to the highest hole that fits: occupy every hole above the zone, then open a slot
            // at its bottom, so the loader's mappings land there with the rest of the zone above them.
            var maps = ReadMappings();
            for (var i = 1; i < maps.Count; i++)
            {
                ulong start = maps[i - 1].End, end = maps[i].Start;
                if (end <= start || start < zoneStart + Zone || end > UserSpaceEnd || maps[i].IsGrowthArea) continue;
                var length = (nuint)(end - start);
                var filler = mmap((IntPtr)(long)start, length, 0, ReserveFlags | MapFixedNoReplace, -1, 0);
                if (filler == MapFailed) continue;
                if ((ulong)filler == start) fillers.Add((filler, length));
                else munmap(filler, length); // a kernel without the no-replace flag took it as a hint
            }
            munmap(zone, (nuint)Slot);
            return dlopen(file, mode);
        }
        finally
        {
            foreach (var (address, length) in fillers) munmap(address, length);
            munmap((IntPtr)(long)(zoneStart + Slot), unchecked((nuint)(Zone - Slot)));
        }
    }

    private readonly record struct Mapping(ulong Start, ulong End, bool IsGrowthArea);

    private static List<Mapping> ReadMappings()
    {
        var list = new List<Mapping>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            var start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            // The hole below the stack is where it grows; the kernel's own pages above it are not ours to crowd.
            var special = line.EndsWith("[stack]", StringComparison.Ordinal) || line.EndsWith("[vvar]", StringComparison.Ordinal) || line.EndsWith("[vdso]", StringComparison.Ordinal);
            list.Add(new Mapping(start, end, special));
        }
        return list;
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern IntPtr mmap(IntPtr address, nuint length, int protection, int flags, int fd, nint offset);

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int munmap(IntPtr address, nuint length);
}
