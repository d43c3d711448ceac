/*
 * Checks AudioMixer by mixing short clips of known values into float buffers and comparing the
 * sums. Output is interleaved left and right, so a buffer of 8 floats is 4 frames, and each Mix
 * call moves all playing voices on by that many frames. Most tests use a rate of 100 for clips and
 * mixer alike, so one source frame gives one output frame.
 */
namespace Quillmere.Engine.Tests.Audio;

/// <summary>The mixer's sums: gains per side, loops, ends, resampling, and no allocation while mixing.</summary>
public sealed class AudioMixerTests
{
    private static AudioSamples Constant(float level, int frames, int rate = 100, int channels = 1) =>
        new("c", Enumerable.Repeat(level, frames * channels).ToArray(), channels, rate);

    [Fact]
    public void Voices_add_up_with_their_gains_per_side()
    {
        var mixer = new AudioMixer(100);
        mixer.Start(Constant(0.5f, 10), 1f, 0.5f, loop: false);
        mixer.Start(new AudioSamples("s", [0.1f, -0.1f, 0.1f, -0.1f], 2, 100), 1f, 1f, loop: false);
        var output = new float[8];
        mixer.Mix(output);
        // Left is 0.5 × 1 + 0.1 = 0.6 and right is 0.5 × 0.5 - 0.1 = 0.15. The stereo voice has
        // two frames, so the last two hold the mono voice alone.
        Assert.Equal([0.6f, 0.15f, 0.6f, 0.15f, 0.5f, 0.25f, 0.5f, 0.25f], output);
    }

    [Fact]
    public void A_voice_ends_after_its_last_frame_and_a_looping_one_wraps()
    {
        var mixer = new AudioMixer(100);
        var once = mixer.Start(new AudioSamples("once", [1f, 2f, 3f], 1, 100), 1f, 0f, loop: false);
        var looped = mixer.Start(new AudioSamples("loop", [10f, 20f], 1, 100), 0f, 1f, loop: true);
        var output = new float[10];
        mixer.Mix(output);
        // The first voice is heard only on the left and turns to 0 after three frames. The second
        // is heard only on the right and starts over every two. Values above 1 come through
        // unclipped.
        Assert.Equal([1f, 10f, 2f, 20f, 3f, 10f, 0f, 20f, 0f, 10f], output);
        Assert.False(mixer.IsPlaying(once));
        Assert.True(mixer.IsPlaying(looped));
        Assert.Equal(1, mixer.PlayingCount);
        mixer.Stop(looped);
        // Stopping a voice that has already stopped must do nothing.
        mixer.Stop(looped);
        Assert.Equal(0, mixer.PlayingCount);
        Assert.Equal(5, mixer.FramesMixed);
    }

    [Fact]
    public void A_clip_at_half_the_output_rate_lasts_as_long_in_seconds()
    {
        var mixer = new AudioMixer(200);
        var voice = mixer.Start(Constant(0.5f, 50, rate: 100), 1f, 1f, loop: false);
        // 50 frames at rate 100 last half a second, which is 100 output frames at rate 200. Mixing
        // 99 leaves the voice playing, and the two frames mixed later end it.
        var output = new float[2 * 99];
        mixer.Mix(output);
        Assert.True(mixer.IsPlaying(voice));
        Assert.Equal(0.5f, output[2 * 50]);
        mixer.Mix(new float[4]);
        Assert.False(mixer.IsPlaying(voice));
    }

    [Fact]
    public void An_ended_voice_id_does_not_reach_the_voice_that_reuses_its_slot()
    {
        var mixer = new AudioMixer(100);
        var first = mixer.Start(Constant(1f, 1), 1f, 1f, loop: false);
        // Two frames outlast the clip's single one, so the voice ends and its slot becomes free.
        mixer.Mix(new float[4]);
        var second = mixer.Start(Constant(1f, 10), 1f, 1f, loop: false);
        Assert.Equal(first.Slot, second.Slot);
        // The old id names the same slot, yet neither call may touch the new voice, which must
        // still sound at full gain.
        mixer.Stop(first);
        mixer.SetGains(first, 0f, 0f);
        var output = new float[2];
        mixer.Mix(output);
        Assert.Equal([1f, 1f], output);
    }

    [Fact]
    public void Steady_mixing_of_many_voices_allocates_nothing()
    {
        var mixer = new AudioMixer();
        var clip = Constant(0.01f, 44100, rate: 44100, channels: 2);
        var slow = Constant(0.01f, 22050, rate: 22050);
        // Stereo and mono clips at two rates alternate, and looping keeps all 40 voices active
        // through every run.
        for (var i = 0; i < 40; i++) mixer.Start(i % 2 == 0 ? clip : slow, 1f, 1f, loop: true);
        var output = new float[2048];
        Assert.Equal(0, Allocations.LeastOfWarmRuns(() =>
        {
            for (var i = 0; i < 50; i++) mixer.Mix(output);
        }));
    }
}
