using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the advertisement component: the global class HalvornAdvertisement.</summary>
internal static class AdvertisementBinding
{
    public static readonly LuaClass<HalvornAdvertisement> Table = LuaClass.For<HalvornAdvertisement>("HalvornAdvertisement", "The advertisement component; this build has no advertising service.")
        .Method("isShowing", static (HalvornAdvertisement a) => a.isShowing())
        .Method("isSupported", static (HalvornAdvertisement a) => a.isSupported())
        .Method("isInitialized", static (HalvornAdvertisement a) => a.isInitialized())
        .Method("isReady", static (HalvornAdvertisement a) => a.isReady())
        .Method("isReady", static (HalvornAdvertisement a, string? zoneId) => a.isReady(zoneId))
        .Method("ShowAd", static (HalvornAdvertisement a) => a.ShowAd())
        .Method("ShowAd", static (HalvornAdvertisement a, string? zoneId) => a.ShowAd(zoneId))
        .Method("ShowAd", static (HalvornAdvertisement a, string? zoneId, LuaFunction? onFinished, LuaFunction? onSkipped, LuaFunction? onFailed) => a.ShowAd(zoneId, onFinished, onSkipped, onFailed))
        .Method("ShowAdThenContinue", static (HalvornAdvertisement a, LuaFunction? continueWith) => a.ShowAdThenContinue(null, continueWith))
        .Method("ShowAdThenContinue", static (HalvornAdvertisement a, string? zoneId, LuaFunction? continueWith) => a.ShowAdThenContinue(zoneId, continueWith))
        .Property("iosGameId", static a => a.iosGameId, static (a, v) => a.iosGameId = v ?? "")
        .Property("androidGameId", static a => a.androidGameId, static (a, v) => a.androidGameId = v ?? "")
        .Property("testMode", static a => a.testMode, static (a, v) => a.testMode = v)
        .Property("showWarningLogs", static a => a.showWarningLogs, static (a, v) => a.showWarningLogs = v)
        .Property("showErrorLogs", static a => a.showErrorLogs, static (a, v) => a.showErrorLogs = v)
        .Property("showInfoLogs", static a => a.showInfoLogs, static (a, v) => a.showInfoLogs = v)
        .Property("showDebugLogs", static a => a.showDebugLogs, static (a, v) => a.showDebugLogs = v);
}
