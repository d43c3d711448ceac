/*
 * Runs the sound and timer managers from Lua and checks the effect on the .NET side: gains
 * recorded by the headless audio device, and the interval held by the timer manager. A short
 * generated wave is placed in the built-in sound folder and stub game scripts are booted before
 * each test.
 */
using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Tests.Device;

/// <summary>The sound and timer managers as scripts call them.</summary>
public sealed class SoundAndTimerScriptTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly LuaState _lua;

    public SoundAndTimerScriptTests()
    {
        var builtIn = Path.Combine(_host.Engine.App.Folders.PackagedContentPath, "Resources", "sound");
        Directory.CreateDirectory(builtIn);
        // A mono square wave of 0.1 s at 44100 Hz; the script checks this length and rate on the
        // loaded clip.
        File.WriteAllBytes(Path.Combine(builtIn, "click.wav"), Testing.TestWaves.Wav(Testing.TestWaves.Square(0.1, 44100, 1, 0.8f), 1, 44100, 32, floats: true));
        _lua = _host.BootWithScripts(("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"), ("Logic/Network.lua", "Network = {} function Network.Start() end"));
    }

    public void Dispose() => _host.Dispose();

    private HeadlessAudioDevice Heard => (HeadlessAudioDevice)_host.Backend.Audio;

    [Fact]
    public void A_script_plays_effects_by_volume_and_by_position_and_flips_the_switches()
    {
        _lua.DoString(
            "local s = Quillmere.LuaHelper.GetSoundManager() " +
            "s:PlayEffect('sound/click.wav', 0.5) " +
            "s:PlayEffect('sound/click.wav', Vector3.New(0, 0, 0)) " +
            "s:SetVolume(0.5) " +
            "local clip = s:LoadAudioClip('sound/click.wav') " +
            "assert(clip.name == 'click' and math.abs(clip.length - 0.1) < 1e-6 and clip.frequency == 44100) " +
            "s:Play(clip, Vector3.New(0, 0, 4)) " +
            "s:SetCanPlayEffect(false) " +
            "assert(not s:CanPlaySoundEffect() and s:CanPlayBackSound()) " +
            "s:PlayEffect('sound/click.wav', 1)");
        _host.Engine.RunFrame();
        // The first gain is the volume argument, the second full volume at distance 0. The third
        // is 1/4 for a distance of 4, so SetVolume(0.5) does not scale it. The call made after
        // effects were switched off adds no fourth entry, while those already started are still
        // heard.
        Assert.Equal([0.5f, 1f, 0.25f], Heard.Played.Select(p => p.LeftGain));
    }

    [Fact]
    public void A_script_sets_the_interval_and_a_bad_one_is_a_script_error()
    {
        var timer = AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer)!;
        // The script reaches the same component through the scene, so its changes show in the
        // manager fetched above.
        _lua.DoString(
            "timer = Engine.SceneObject.Find('GameManager'):GetComponent('Quillmere.TimerManager') " +
            "timer.Interval = 2 assert(timer.Interval == 2) timer:StopTimer() timer:StartTimer(0.5)");
        Assert.Equal(0.5f, timer.Interval);
        // The manager's argument exception crosses into Lua and comes back as a script error that
        // keeps the message.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("timer:StartTimer(-1)"));
        Assert.Contains("TIMER: interval -1 s is not positive", e.Message);
    }
}
