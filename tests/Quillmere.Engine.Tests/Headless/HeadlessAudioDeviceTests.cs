/*
 * Drives a headless audio device through a mixer and checks both of its records: the list of
 * voices started and the length of output kept. Open joins the two; after that, mixer.Start fills
 * Played and device.Render advances the sound. Each test disposes its devices itself.
 */
namespace Quillmere.Engine.Tests.Headless;

/// <summary>The headless sound output keeps a bounded record however long it runs.</summary>
public sealed class HeadlessAudioDeviceTests
{
    private static (HeadlessAudioDevice Device, AudioMixer Mixer) Open(double recordSeconds)
    {
        var device = new HeadlessAudioDevice(recordSeconds);
        var mixer = new AudioMixer(100);
        device.Open(mixer, new EngineLog());
        return (device, mixer);
    }

    [Fact]
    public void After_ten_thousand_voices_it_keeps_the_first_ones_up_to_its_limit()
    {
        var (device, mixer) = Open(1);
        // Nothing is rendered here, so voices enter Played when they start, not when they are
        // mixed.
        for (var i = 0; i < 10_000; i++)
            mixer.Start(new AudioSamples("s" + i, [0.1f, -0.1f], 2, 100), 1f, 1f, loop: false);
        Assert.Equal(HeadlessAudioDevice.MaxPlayed, device.Played.Count);
        Assert.Equal("s0", device.Played[0].ClipName);
        Assert.Equal("s" + (HeadlessAudioDevice.MaxPlayed - 1), device.Played[^1].ClipName);

        // Clearing a full record makes room again, so the next voice becomes the only entry.
        device.ClearRecord();
        mixer.Start(new AudioSamples("again", [0.1f, -0.1f], 2, 100), 1f, 1f, loop: false);
        Assert.Equal("again", Assert.Single(device.Played).ClipName);
        device.Dispose();
    }

    [Fact]
    public void The_output_kept_stops_at_the_record_length_and_a_device_without_one_keeps_none()
    {
        var (kept, _) = Open(1);
        var (none, _) = Open(0);
        // 600 steps of 1/60 s make 10 s: ten times the record length of the first device, while
        // the second still mixes all of it.
        for (var i = 0; i < 600; i++)
        {
            kept.Render(1 / 60.0);
            none.Render(1 / 60.0);
        }
        Assert.Equal(1.0, kept.HeardSeconds, 3);
        Assert.Equal(0.0, none.HeardSeconds);
        Assert.Equal(10.0, none.Mixer!.SecondsMixed, 2);
        kept.Dispose();
        none.Dispose();
    }
}
