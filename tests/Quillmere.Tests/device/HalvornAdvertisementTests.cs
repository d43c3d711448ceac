/*
 * Checks what scripts get from the advertisement component when no advertising service exists:
 * queries answer false, and show requests log an error without running their callbacks. The
 * constructor boots a host and creates the component as the Lua global ads. xUnit builds a new
 * instance of the class for each test case, so no log lines or Lua state carry over.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Device;

/// <summary>The advertisement component as scripts reach it in a build without an advertising service.</summary>
public sealed class HalvornAdvertisementTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly LuaState _lua;

    public HalvornAdvertisementTests()
    {
        _lua = _host.BootWithScripts(
            ("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"),
            ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        // Never is the callback passed to the show requests; if it ran, it would leave its mark in
        // called.
        _lua.DoString("called = false ads = Engine.SceneObject.New('Ads'):AddComponent('HalvornAdvertisement') function Never() called = true end");
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("ads:isShowing()")]
    [InlineData("ads:isSupported()")]
    [InlineData("ads:isInitialized()")]
    [InlineData("ads:isReady()")]
    [InlineData("ads:isReady('rewardedVideo')")]
    public void Every_query_answers_false(string query)
    {
        // Compared with a real false, so a query that returned nil would fail as well.
        Assert.Equal(false, _lua.DoString("return " + query)[0]);
    }

    [Theory]
    [InlineData("ads:ShowAd()")]
    [InlineData("ads:ShowAd('video')")]
    [InlineData("ads:ShowAd('video', Never, Never, Never)")]
    [InlineData("ads:ShowAdThenContinue(Never)")]
    [InlineData("ads:ShowAdThenContinue('video', Never)")]
    public void Every_show_request_only_logs_an_error_and_never_calls_back(string request)
    {
        // Booting can log errors too, so only lines added after this count are examined.
        var before = _host.Lines(LogLevel.Error).Count;
        _lua.DoString(request);
        // Gives a callback that was put off to a later frame the chance to run before called is
        // read.
        _host.Engine.RunFrame();
        var error = Assert.Single(_host.Lines(LogLevel.Error).Skip(before));
        Assert.StartsWith("ADS: advertisements are not supported on this platform; ", error, StringComparison.Ordinal);
        Assert.Equal(false, _lua.DoString("return called")[0]);
    }

    [Fact]
    public void Its_start_warns_and_its_settings_keep_their_defaults()
    {
        // The warning comes from the component's start, so a frame is run before looking for it.
        _host.Engine.RunFrame();
        Assert.Contains(_host.Lines(LogLevel.Warning), l => l.StartsWith("ADS: advertisements are not supported on this platform; ", StringComparison.Ordinal));
        // tostring turns the five flags into one string, in which a missing setting would show up
        // as nil.
        Assert.Equal("true true true false false", _lua.DoString(
            "return tostring(ads.testMode) .. ' ' .. tostring(ads.showWarningLogs) .. ' ' .. tostring(ads.showErrorLogs) .. ' ' .. tostring(ads.showInfoLogs) .. ' ' .. tostring(ads.showDebugLogs)")[0]);
    }
}
