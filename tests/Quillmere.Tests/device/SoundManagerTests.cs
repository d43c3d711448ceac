/*
 * Plays music and effects through the sound manager and measures what the headless mixer recorded:
 * which clips started, when, and how loud a stretch of time was. Boot lays out the sound files,
 * starts the host and fetches the manager; Restart does this again on the same folder to show what
 * persists. A frame lasts 0.02 s, so frame counts translate directly into the times that are
 * measured. One test switches to asset packages and takes the music from there.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Testing;

namespace Quillmere.Tests.Device;

/// <summary>Music and effects of the sound manager as the headless mixer hears them, and its two persistent switches.</summary>
public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// Unique to the test but the same for both boots within it, so stored settings outlive a
    /// restart and tests do not disturb each other.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qm-sound-" + Guid.NewGuid().ToString("N"));
    private HostFixture _host;
    private SoundManager _sound;

    public SoundManagerTests() => (_host, _sound) = Boot();

    public void Dispose()
    {
        // The flag is static and would otherwise carry over into later tests.
        AppConst.MustBundleMode = false;
        _host.Dispose();
        // Comes after the host is disposed, since a running host still uses the folder.
        HostFixture.DeleteFolders(_root);
    }

    private HeadlessAudioDevice Heard => (HeadlessAudioDevice)_host.Backend.Audio;

    private (HostFixture, SoundManager) Boot()
    {
        var host = new HostFixture(root: _root);
        var builtIn = Path.Combine(host.Engine.App.Folders.PackagedContentPath, "Resources", "sound");
        Directory.CreateDirectory(builtIn);
        File.WriteAllBytes(Path.Combine(builtIn, "click.wav"), TestWaves.Wav(TestWaves.Square(0.1, 44100, 1, 0.8f), 1, 44100, 32, floats: true));
        // Overwriting is needed because a restart finds the files of the first boot still in
        // place.
        foreach (var file in new[] { "tone.ogg", "tone.mp3", "broken.ogg" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "device", "fixtures", file), Path.Combine(builtIn, file), overwrite: true);
        host.BootWithScripts(("Logic/Game.lua", "Game = {} function Game.OnInitOK() end"), ("Logic/Network.lua", "Network = {} function Network.Start() end"));
        return (host, AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!);
    }

    /// <summary>
    /// Replaces host and manager together; a reference to the old manager kept across this call
    /// would point into a disposed host.
    /// </summary>
    private void Restart()
    {
        _host.Dispose();
        (_host, _sound) = Boot();
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _host.Engine.RunFrame();
    }

    [Fact]
    public void Both_switches_read_on_until_stored_and_persist_across_a_restart()
    {
        Assert.True(_sound.CanPlayBackSound());
        Assert.True(_sound.CanPlaySoundEffect());
        _sound.SetCanPlayBackSound(false);
        _sound.SetCanPlayEffect(false);
        Restart();
        Assert.Equal((false, false), (_sound.CanPlayBackSound(), _sound.CanPlaySoundEffect()));
        // The fallback of -1 tells a stored 0 from a setting that was never written.
        Assert.Equal((0, 0), (_host.Engine.Settings.GetInt("Tessavine_BackSound", -1), _host.Engine.Settings.GetInt("Tessavine_SoundEffect", -1)));
        _sound.SetCanPlayEffect(true);
        // After this second restart one switch is on and the other still off, so the two are
        // stored independently.
        Restart();
        Assert.Equal((false, true), (_sound.CanPlayBackSound(), _sound.CanPlaySoundEffect()));
    }

    [Theory]
    [InlineData("sound/tone.ogg")]
    [InlineData("sound/tone.mp3")]
    public void The_music_loops_on_the_manager_host_object(string track)
    {
        _sound.PlayBacksound(track);
        // 50 frames are 1 s of sound, enough for several rounds of the short clip.
        Frames(50);
        var played = Assert.Single(Heard.Played);
        Assert.True(played.Loop);
        Assert.Same(_sound.Owner.GetComponent<AudioSource>(), _sound.Source);
        Assert.True(_sound.Source.IsPlaying);
        // The clip lasts a quarter of a second; three loops later it still sounds.
        Assert.InRange(Heard.Peak(0.8, 1.0), 0.4f, 0.6f);
    }

    [Fact]
    public void Music_off_stops_it_and_on_again_restarts_the_last_track_from_the_start()
    {
        _sound.PlayBacksound("sound/tone.ogg");
        Frames(10);
        _sound.SetCanPlayBackSound(false);
        Frames(10);
        Assert.False(_sound.Source.IsPlaying);
        // The music stops at 0.2 s, after 10 frames; measuring starts one frame later.
        Assert.Equal(0f, Heard.Peak(0.22, 0.4));
        _sound.SetCanPlayBackSound(true);
        // Switching on what is already on must not start the track again, which the count of 2
        // below confirms.
        _sound.SetCanPlayBackSound(true);
        Frames(5);
        Assert.Equal(2, Heard.Played.Count);
        // 20 frames of 0.02 s lie between the two starts.
        Assert.Equal(0.4, Heard.Played[1].AtSeconds - Heard.Played[0].AtSeconds, 3);
        Assert.True(_sound.Source.Time < 0.25);
    }

    [Fact]
    public void A_track_asked_for_while_music_is_off_plays_once_music_is_on()
    {
        _sound.SetCanPlayBackSound(false);
        _sound.PlayBacksound("sound/tone.mp3");
        Frames(5);
        Assert.Empty(Heard.Played);
        // The path is remembered although nothing is played, and switching music on uses it.
        Assert.Equal("sound/tone.mp3", _sound.LastBackPath);
        _sound.SetCanPlayBackSound(true);
        Frames(5);
        Assert.True(Assert.Single(Heard.Played).Loop);
    }

    [Theory]
    [InlineData(1f, 0.8f)]
    [InlineData(0.5f, 0.4f)]
    [InlineData(0.25f, 0.2f)]
    public void An_effect_plays_once_over_the_music_at_its_volume(float volumeScale, float peak)
    {
        _sound.PlayEffect("sound/click.wav", volumeScale);
        Frames(15);
        // The wave's amplitude is 0.8, so a scale of 0.25 gives a peak of 0.2. The click ends at
        // 0.1 s and the stretch after it must be silent.
        Assert.Equal(peak, Heard.Peak(0, 0.1), 3);
        Assert.Equal(0f, Heard.Peak(0.12, 0.3));
        Assert.False(Assert.Single(Heard.Played).Loop);
    }

    [Fact]
    public void A_far_positional_effect_is_quieter_than_a_near_one_and_its_object_goes_after_the_clip()
    {
        var camera = _host.Engine.Scene.CreateObject("Camera");
        // The tag makes the camera the listener, at the origin, so the positions below are also
        // distances from the ear.
        camera.Tag = EngineAudio.ListenerTag;
        camera.AddComponent<SceneCamera>();
        _sound.PlayEffect("sound/click.wav", new Vector3(0.5f, 0, 0));
        Frames(2);
        // A positional effect plays on a scene object of its own, which exists while the clip
        // sounds.
        Assert.NotNull(_host.Engine.Scene.Find(SoundManager.OneShotObjectName));
        Frames(8);
        // Played after 10 frames, at 0.2 s, so it does not overlap the first click and both can be
        // measured apart.
        _sound.PlayEffect("sound/click.wav", new Vector3(0, 0, 20));
        Frames(10);
        Assert.Equal(0.8f, Heard.Peak(0, 0.1), 3);
        // Loudness falls with distance: at 20 units the peak is 0.8 / 20 = 0.04, while the first
        // click, closer than one unit, kept its full 0.8 and was not amplified.
        Assert.Equal(0.8f / 20, Heard.Peak(0.2, 0.3), 3);
        Frames(5);
        Assert.Null(_host.Engine.Scene.Find(SoundManager.OneShotObjectName));
    }

    [Fact]
    public void With_effects_off_no_effect_is_loaded_or_played()
    {
        _sound.SetCanPlayEffect(false);
        // The file does not exist, so the absence of a warning shows that the switch is checked
        // before the clip is looked up.
        _sound.PlayEffect("sound/missing.wav", 1f);
        _sound.PlayEffect("sound/click.wav", Vector3.Zero);
        // Here the caller has loaded the clip itself, yet Play still obeys the switch.
        _sound.Play(_sound.LoadAudioClip("sound/click.wav"), Vector3.Zero);
        Frames(5);
        Assert.Empty(Heard.Played);
        Assert.DoesNotContain(_host.Lines(LogLevel.Warning), l => l.StartsWith("play sound", StringComparison.Ordinal));
    }

    [Fact]
    public void A_clip_that_is_not_found_logs_its_name_and_one_that_does_not_decode_logs_why_and_the_frames_go_on()
    {
        _sound.PlayEffect("sound/missing.wav", 1f);
        _sound.PlayEffect("sound/missing.wav", Vector3.Zero);
        _sound.PlayBacksound("sound/none.ogg");
        _sound.PlayEffect("sound/broken.ogg", 1f);
        _sound.PlayEffect("sound/broken.ogg", 0.5f);
        Frames(3);
        // A missing clip is reported on each request, for music as well as effects, in the order
        // of the calls.
        Assert.Equal(["play sound sound/missing.wav null ", "play sound sound/missing.wav null ", "play sound sound/none.ogg null "],
            _host.Lines(LogLevel.Warning).Where(l => l.StartsWith("play sound", StringComparison.Ordinal)));
        // The broken clip was requested twice but is reported once, unlike a missing one.
        Assert.StartsWith("AUDIO: clip 'sound/broken.ogg' does not decode: ", Assert.Single(_host.Lines(LogLevel.Error), l => l.StartsWith("AUDIO", StringComparison.Ordinal)));
        Assert.Empty(Heard.Played);
        Assert.Same(_sound.LoadAudioClip("sound/broken.ogg"), _sound.LoadAudioClip("sound/broken.ogg"));
    }

    [Fact]
    public void With_packages_mandatory_the_music_comes_from_an_asset_package()
    {
        // The theme exists only in this package and not among the loose files, so hearing it
        // proves where it came from.
        var package = new AssetPackageWriter("sound");
        package.Add("Assets/Resources/sound/theme.ogg", AssetKinds.Audio, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "device", "fixtures", "tone.ogg")));
        package.WriteToFile(Util.DataPath + "sound.unity3d");
        var manifest = new AssetPackageWriter(AppConst.AssetDir);
        manifest.AddManifest("AssetBundleManifest", new AssetManifest([("sound.unity3d", (IReadOnlyList<string>)[])]));
        manifest.WriteToFile(Util.DataPath + AppConst.AssetDir);
        // The host booted before the manifest was written, so the resource manager has to be
        // initialised again to know the package.
        AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!.Initialize();
        // Set only now, because the boot itself used loose scripts and sounds.
        AppConst.MustBundleMode = true;
        _sound.PlayBacksound("sound/theme.ogg");
        Frames(20);
        Assert.True(Assert.Single(Heard.Played).Loop);
        // This window lies beyond the clip's quarter of a second, so it also shows that packaged
        // music loops.
        Assert.InRange(Heard.Peak(0.3, 0.4), 0.4f, 0.6f);
    }
}
