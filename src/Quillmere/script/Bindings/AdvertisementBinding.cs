/*
 * Publishes the host's advertisement component to scripts as one static table, built when this
 * class is initialised. Each entry pairs a script-visible name with a static lambda that forwards
 * to the component instance it is handed, so the binding keeps no state besides the table. Names
 * registered more than once, with different parameter lists, give scripts shorter and longer call
 * forms of the same operation. Results and effects come from the component itself.
 */
using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the advertisement component: the global class HalvornAdvertisement.</summary>
internal static class AdvertisementBinding
{
    /// <summary>
    /// Forms that share a name must stay distinguishable by their arguments: ShowAd has one without
    /// any, one with a zone, and one with a zone and three functions. The one-argument form of
    /// ShowAdThenContinue takes the function, not the zone, and passes null as the zone. The two
    /// game ids turn a null from the script into "", so the component does not receive null through
    /// these setters; the switches below them are passed on unchanged.
    /// </summary>
    public static readonly LuaClass<HalvornAdvertisement> Table = LuaClass.For<HalvornAdvertisement>("HalvornAdvertisement", "The advertisement component; this build has no advertising service.")
        .Method("isShowing", static (HalvornAdvertisement a) => a.isShowing(), doc: "False: no advertisement ever shows in this build.")
        .Method("isSupported", static (HalvornAdvertisement a) => a.isSupported(), doc: "False: there is no advertising service.")
        .Method("isInitialized", static (HalvornAdvertisement a) => a.isInitialized(), doc: "False: the service is never initialised.")
        .Method("isReady", static (HalvornAdvertisement a) => a.isReady(), doc: "False, for any zone.")
        .Method("isReady", static (HalvornAdvertisement a, string? zoneId) => a.isReady(zoneId))
        .Method("ShowAd", static (HalvornAdvertisement a) => a.ShowAd(), doc: "Logs an error that advertisements are not supported; the callbacks are never called.")
        .Method("ShowAd", static (HalvornAdvertisement a, string? zoneId) => a.ShowAd(zoneId))
        .Method("ShowAd", static (HalvornAdvertisement a, string? zoneId, LuaFunction? onFinished, LuaFunction? onSkipped, LuaFunction? onFailed) => a.ShowAd(zoneId, onFinished, onSkipped, onFailed))
        .Method("ShowAdThenContinue", static (HalvornAdvertisement a, LuaFunction? continueWith) => a.ShowAdThenContinue(null, continueWith), doc: "Logs an error that advertisements are not supported; the function is never called.")
        .Method("ShowAdThenContinue", static (HalvornAdvertisement a, string? zoneId, LuaFunction? continueWith) => a.ShowAdThenContinue(zoneId, continueWith))
        .Property("iosGameId", static a => a.iosGameId, static (a, v) => a.iosGameId = v ?? "", doc: "The advertising service's game id of the iOS build; kept only.")
        .Property("androidGameId", static a => a.androidGameId, static (a, v) => a.androidGameId = v ?? "", doc: "The advertising service's game id of the Android build; kept only.")
        .Property("testMode", static a => a.testMode, static (a, v) => a.testMode = v, doc: "Whether the service would show test advertisements; kept only.")
        .Property("showWarningLogs", static a => a.showWarningLogs, static (a, v) => a.showWarningLogs = v, doc: "Whether the service's warnings would be logged; kept only.")
        .Property("showErrorLogs", static a => a.showErrorLogs, static (a, v) => a.showErrorLogs = v, doc: "Whether the service's errors would be logged; kept only.")
        .Property("showInfoLogs", static a => a.showInfoLogs, static (a, v) => a.showInfoLogs = v, doc: "Whether the service's information lines would be logged; kept only.")
        .Property("showDebugLogs", static a => a.showDebugLogs, static (a, v) => a.showDebugLogs = v, doc: "Whether the service's debug lines would be logged; kept only.");
}
