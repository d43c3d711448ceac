using Quillmere.Engine.Raylib;

namespace Quillmere.Engine.Raylib.Tests;

/// <summary>The Raylib sound output: plays through miniaudio where there is a device, and otherwise through the headless mixer with one warning.</summary>
public sealed class RaylibAudioDeviceTests
{
    [Fact]
    public void Without_a_sound_device_the_output_warns_once_and_the_headless_mixer_hears_the_sounds()
    {
        var log = new EngineLog();
        var lines = new List<LogEntry>();
        log.Subscribe(lines.Add);
        var mixer = new AudioMixer();
        using var device = new RaylibAudioDevice(fallbackRecordSeconds: 5);
        device.Open(mixer, log);
        var samples = new AudioSamples("sound/tone.wav", Enumerable.Repeat(0.25f, 4410).ToArray(), 1, 44100);
        mixer.Start(samples, 0.5f, 0.5f, loop: true);
        for (var i = 0; i < 10; i++) device.Render(0.02);

        if (device.IsDeviceOpen)
        {
            // A machine with sound: Raylib takes two queued buffers at once, then as many as it played.
            Assert.Null(device.Fallback);
            Assert.True(mixer.FramesMixed >= 2 * RaylibAudioDevice.BufferFrames);
            Assert.DoesNotContain(lines, e => e.Level == LogLevel.Warning);
            return;
        }
        var warning = Assert.Single(lines, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("AUDIO: no sound device could be opened", warning.Message);
        var heard = device.Fallback!;
        Assert.Equal(0.2, heard.HeardSeconds, 3);
        Assert.Equal(0.125f, heard.Peak(0, 0.2), 4);
        Assert.Equal("sound/tone.wav", Assert.Single(heard.Played).ClipName);
    }
}
