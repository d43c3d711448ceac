/*
 * Checks AudioSource inside a running test engine, from component calls through the engine's mixer
 * to the headless device that records what was heard. Tests place sources and cameras, advance a
 * number of frames, and then read the loudest level in a time window with Peak. A frame lasts 0.02
 * seconds, so frame counts and window times must be changed together. Clips are square waves of
 * known level, which makes each expected peak a simple product of level, volume and distance gain.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests.Audio;

/// <summary>Audio sources in a running engine, heard through the headless mixer: loops, one-shot volumes, distance to the listener.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    private HeadlessAudioDevice Heard => (HeadlessAudioDevice)_t.Backend.Audio;

    private AudioSource Source(string name, Vector3 position = default)
    {
        var obj = _t.Scene.CreateObject(name);
        obj.Transform.Position = position;
        return obj.AddComponent<AudioSource>();
    }

    /// <summary>
    /// Without a tag argument the object keeps its default tag, which matters because the tag
    /// decides which camera listens.
    /// </summary>
    private SceneCamera Camera(string name, Vector3 position, string? tag = null)
    {
        var obj = _t.Scene.CreateObject(name);
        obj.Transform.Position = position;
        if (tag != null) obj.Tag = tag;
        return obj.AddComponent<SceneCamera>();
    }

    [Fact]
    public void The_mixer_hears_as_much_as_the_frames_last()
    {
        _t.Frames(50);
        // 50 frames of 0.02 seconds make 1.0 second, counted alike by the device and the mixer.
        Assert.Equal(1.0, Heard.HeardSeconds, 3);
        Assert.Equal(1.0, _t.Engine.Audio.Mixer.SecondsMixed, 3);
        Assert.Equal(0f, Heard.Peak(0, 1));
    }

    [Fact]
    public void A_looping_clip_plays_on_past_its_length_and_a_single_one_ends()
    {
        var looped = Source("Music");
        looped.Clip = TestWaves.SquareClip("sound/loop.wav", 0.1, 0.4f);
        looped.Loop = true;
        looped.Play();
        var once = Source("Once");
        once.Clip = TestWaves.SquareClip("sound/once.wav", 0.1, 0.2f);
        once.Play();
        _t.Frames(25);
        Assert.True(looped.IsPlaying);
        Assert.False(once.IsPlaying);
        // Both clips sound during the first 0.1 seconds, 0.4 + 0.2 = 0.6. After that only the loop
        // is left, at 0.4.
        Assert.Equal(0.6f, Heard.Peak(0, 0.1), 3);
        Assert.Equal(0.4f, Heard.Peak(0.15, 0.5), 3);
        Assert.Equal(["sound/loop.wav", "sound/once.wav"], Heard.Played.Select(p => p.ClipName));
        Assert.True(Heard.Played[0].Loop);
        looped.Stop();
        _t.Frames(5);
        // Stop comes at 0.5 seconds, and the window opens one frame later.
        Assert.Equal(0f, Heard.Peak(0.52, 0.6));
    }

    [Theory]
    [InlineData(1f, 1f, 0.8f)]
    [InlineData(1f, 0.5f, 0.4f)]
    [InlineData(0.5f, 0.5f, 0.2f)]
    [InlineData(1f, 0f, 0f)]
    public void A_one_shot_plays_at_the_source_volume_times_its_scale(float volume, float scale, float peak)
    {
        var source = Source("Effects");
        source.Volume = volume;
        source.PlayOneShot(TestWaves.SquareClip("sound/click.wav", 0.1, 0.8f), scale);
        _t.Frames(10);
        Assert.Equal(peak, Heard.Peak(0, 0.2), 3);
        // The gain leaves out the clip's own level of 0.8: volume 0.5 with scale 0.5 gives a gain
        // of 0.25 and a peak of 0.2.
        Assert.Equal(volume * scale, Assert.Single(Heard.Played).LeftGain, 3);
    }

    [Fact]
    public void A_far_positional_sound_is_quieter_than_a_near_one_from_the_main_camera()
    {
        // This camera is created first but has no listener tag. If it were chosen, both sounds
        // would be about 1000 units away.
        Camera("Other", new Vector3(1000, 0, 0));
        Camera("Main", new Vector3(0, 0, -10), EngineAudio.ListenerTag);
        var clip = TestWaves.SquareClip("sound/boom.wav", 0.1, 1f);
        _t.Frames(1);
        // Half a unit from the listener is inside the range of full gain, so the peak is 1.
        var near = Source("Near", new Vector3(0, 0, -10.5f));
        near.SpatialBlend = 1;
        near.PlayOneShot(clip);
        _t.Frames(10);
        // From z = -10 to z = 30 is 40 units, hence a gain of 1/40.
        var far = Source("Far", new Vector3(0, 0, 30));
        far.SpatialBlend = 1;
        far.PlayOneShot(clip);
        _t.Frames(10);
        Assert.Equal(new Vector3(0, 0, -10), _t.Engine.Audio.ListenerPosition);
        Assert.Equal(1f, Heard.Peak(0.02, 0.12), 3);
        // The far sound starts after 1 + 10 + 10 frames... at 0.22 seconds, once the near clip has
        // ended, so the windows do not overlap.
        Assert.Equal(1f / 40, Heard.Peak(0.22, 0.32), 3);
    }

    /// <summary>
    /// Distance is held between 1 and 500 and its inverse is blended with full gain. At 10 units
    /// and blend 0.5 this gives 0.5 × 1 + 0.5 × 0.1 = 0.55, and 2000 units count as 500.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 1f)]
    [InlineData(10f, 0f, 1f)]
    [InlineData(10f, 1f, 0.1f)]
    [InlineData(10f, 0.5f, 0.55f)]
    [InlineData(2000f, 1f, 1f / 500)]
    public void Distance_gain_falls_as_one_over_the_distance_between_one_and_500_units(float distance, float blend, float gain) =>
        Assert.Equal(gain, AudioDistance.Gain(distance, blend), 4);

    [Fact]
    public void Without_a_tagged_camera_the_first_camera_listens_and_a_moving_source_follows()
    {
        // The camera with the lower Order listens, although it is created second.
        Camera("Back", new Vector3(5, 0, 0)).Order = 1;
        Camera("Front", new Vector3(-5, 0, 0)).Order = 0;
        var source = Source("Moving", new Vector3(-5, 0, 0));
        source.SpatialBlend = 1;
        source.Clip = TestWaves.SquareClip("sound/hum.wav", 1, 0.5f);
        source.Loop = true;
        source.Play();
        _t.Frames(5);
        // The sound is already playing, so its gain must be updated as the source moves. Ten units
        // away it falls from 0.5 to 0.05.
        source.Transform.Position = new Vector3(-5, 0, 10);
        _t.Frames(5);
        Assert.Equal(new Vector3(-5, 0, 0), _t.Engine.Audio.ListenerPosition);
        Assert.Equal(0.5f, Heard.Peak(0.02, 0.08), 3);
        Assert.Equal(0.05f, Heard.Peak(0.12, 0.2), 3);
    }

    [Fact]
    public void A_clip_that_does_not_decode_stays_silent_with_one_error()
    {
        var source = Source("Broken");
        source.Clip = AudioClip.FromBytes("sound/broken.ogg", "OggS but nothing after it"u8.ToArray());
        source.Play();
        // Both ways of playing meet the same undecodable clip, yet only one error may be logged.
        source.PlayOneShot(source.Clip);
        _t.Frames(3);
        Assert.False(source.IsPlaying);
        var error = Assert.Single(_t.Log, e => e.Level == LogLevel.Error);
        Assert.StartsWith("AUDIO: clip 'sound/broken.ogg' does not decode: ", error.Message);
        Assert.Empty(Heard.Played);
    }

    [Fact]
    public void Destroying_a_source_stops_its_sounds()
    {
        var source = Source("Gone");
        source.Clip = TestWaves.SquareClip("sound/hum.wav", 1, 0.5f);
        source.Play();
        source.PlayOneShot(source.Clip);
        _t.Frames(2);
        _t.Scene.Destroy(source.Owner);
        // The clip lasts a second and only 0.04 seconds have passed, so neither voice could have
        // ended by itself. This frame carries out the destruction.
        _t.Frames(1);
        Assert.Equal(0, _t.Engine.Audio.Mixer.PlayingCount);
    }
}
