/*
 * Exposes two latency probes to scripts as static class tables, built once when the type is
 * initialized. Ping follows one address over time, while Search compares several addresses and
 * reports once. Both are driven by frame steps: StartPing supplies the work, and Update starts or
 * collects the probes.
 */
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the latency probes: Quillmere.HalvornPing and Quillmere.HalvornPingSearch.</summary>
internal static class PingBindings
{
    /// <summary>
    /// The ms setter replaces nil with a text, so a script cannot store null there. The address and
    /// pingResult setters pass nil through unchanged, and for address nil is what stops the
    /// probing.
    /// </summary>
    public static readonly LuaClass<HalvornPing> Ping = LuaClass.For<HalvornPing>("Quillmere.HalvornPing", "Measures echo round trips to one IP address.")
        .Method("StartPing", static (HalvornPing p, string? address) => p.StartPing(address), doc: "Sets the address to probe; probing starts at the next frame step.")
        .Method("Update", static (HalvornPing p) => p.Update(), doc: "The frame step: starts a probe when the wait is over and takes the result of the one in flight.")
        .Property("ms", static p => p.ms, static (p, v) => p.ms = v ?? "", doc: "The last result text: milliseconds, or \"-1\".")
        .Property("address", static p => p.address, static (p, v) => p.address = v, doc: "The IP address probed; nil stops probing.")
        .Property("pingResult", static p => p.pingResult, static (p, v) => p.pingResult = v, doc: "A function called with the result text after every probe (the average of the last five, in milliseconds).");

    public static readonly LuaClass<HalvornPingSearch> Search = BuildSearch();

    /// <summary>
    /// The same InvokeLogged conversion is given twice: to the converter, for a plain function
    /// assigned to pingResult, and to the PingResult factory, for a callback made explicitly.
    /// Change both together so the two routes behave alike.
    /// </summary>
    private static LuaClass<HalvornPingSearch> BuildSearch()
    {
        // pingResult takes a script function as well as a PingResult; the converter goes in before the members.
        DelegateConverter<HalvornPingSearch.PingResult>.Use(static f => f.InvokeLogged);
        // The reported index counts from 0, so a script whose address table starts at 1 adds 1 to
        // find the winner. Index 0 is also reported when nothing answered, so test ms for -1
        // first.
        return LuaClass.For<HalvornPingSearch>("Quillmere.HalvornPingSearch", "Finds the fastest of several IP addresses by echo round trips.")
            .Method("StartPing", static (HalvornPingSearch s, string[] addresses, int pingTimes, int waitTime) => s.StartPing(addresses, pingTimes, waitTime), doc: "Starts pingTimes probes to each address at once, allowing them waitTime seconds; call it in the frame the component is added.")
            .Method("Update", static (HalvornPingSearch s) => s.Update(), doc: "The frame step: once all probes are done or time is up, reports the fastest address and removes the component.")
            .Property("pingResult", static s => s.pingResult, static (s, v) => s.pingResult = v, doc: "A function called once with (index, ms): the fastest among the addresses that answered, from 0; (0, -1) when none did.")
            .Property("allPingList", static s => s.allPingList, static (s, v) => s.allPingList = v ?? [], doc: "The probes, one list per address in the order given.")
            .Factory<HalvornPingSearch.PingResult>("PingResult", static f => f.InvokeLogged, doc: "A callback taking (index, ms), for pingResult.");
    }
}
