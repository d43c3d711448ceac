using Quillmere.Engine;
using Quillmere.Lua;

/// <summary>
/// The advertisement component scripts can reach. This build has no advertising service: every query answers
/// false, every show request only logs an error and never calls its callbacks, and the start logs a warning.
/// The fields are the service's deployment settings, kept for content that sets them.
/// </summary>
public class HalvornAdvertisement : SceneComponent
{
    internal const string NotSupported = "ADS: advertisements are not supported on this platform; ";

    /// <summary>The advertising service's game identifier of the iOS build.</summary>
    public string iosGameId = "";

    /// <summary>The advertising service's game identifier of the Android build.</summary>
    public string androidGameId = "";

    /// <summary>Whether the service would show test advertisements.</summary>
    public bool testMode = true;

    /// <summary>Which of the service's log levels would be shown.</summary>
    public bool showWarningLogs = true, showErrorLogs = true, showInfoLogs, showDebugLogs;

    /// <summary>False: no advertisement is ever showing.</summary>
    public bool isShowing() => false;

    /// <summary>False: the platform has no advertising service.</summary>
    public bool isSupported() => false;

    /// <summary>False: the service is never initialised.</summary>
    public bool isInitialized() => false;

    /// <summary>False: no advertisement is ready, in any zone.</summary>
    public bool isReady(string? zoneId = null) => false;

    /// <summary>Logs that advertisements are not supported; the callbacks are never called.</summary>
    public void ShowAd(string? zoneId = null, LuaFunction? onFinished = null, LuaFunction? onSkipped = null, LuaFunction? onFailed = null) =>
        Refuse(zoneId);

    /// <summary>Logs that advertisements are not supported; <paramref name="continueWith"/> is never called.</summary>
    public void ShowAdThenContinue(string? zoneId, LuaFunction? continueWith) => Refuse(zoneId);

    /// <inheritdoc/>
    protected override void OnStart() => Engine.Log.Warning(NotSupported + "the advertisement calls of '" + Owner.Name + "' do nothing");

    private void Refuse(string? zoneId) =>
        Engine.Log.Error(NotSupported + "the advertisement " + (zoneId == null ? "" : "of zone '" + zoneId + "' ") + "is not shown and no callback runs");
}
