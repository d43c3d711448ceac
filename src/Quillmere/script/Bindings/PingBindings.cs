using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the latency probes: Quillmere.HalvornPing and Quillmere.HalvornPingSearch.</summary>
internal static class PingBindings
{
    public static readonly LuaClass<HalvornPing> Ping = LuaClass.For<HalvornPing>("Quillmere.HalvornPing", "Measures echo round trips to one IP address.")
        .Method("StartPing", static (HalvornPing p, string? address) => p.StartPing(address))
        .Method("Update", static (HalvornPing p) => p.Update())
        .Property("ms", static p => p.ms, static (p, v) => p.ms = v ?? "")
        .Property("address", static p => p.address, static (p, v) => p.address = v)
        .Property("pingResult", static p => p.pingResult, static (p, v) => p.pingResult = v);

    public static readonly LuaClass<HalvornPingSearch> Search = BuildSearch();

    private static LuaClass<HalvornPingSearch> BuildSearch()
    {
        // pingResult takes a script function as well as a PingResult; the converter goes in before the members.
        DelegateConverter<HalvornPingSearch.PingResult>.Use(static f => f.InvokeLogged);
        return LuaClass.For<HalvornPingSearch>("Quillmere.HalvornPingSearch", "Finds the fastest of several IP addresses by echo round trips.")
            .Method("StartPing", static (HalvornPingSearch s, string[] addresses, int pingTimes, int waitTime) => s.StartPing(addresses, pingTimes, waitTime))
            .Method("Update", static (HalvornPingSearch s) => s.Update())
            .Property("pingResult", static s => s.pingResult, static (s, v) => s.pingResult = v)
            .Property("allPingList", static s => s.allPingList, static (s, v) => s.allPingList = v ?? [])
            .Factory<HalvornPingSearch.PingResult>("PingResult", static f => f.InvokeLogged);
    }
}
