namespace Quillmere.Engine;

/// <summary>
/// Mixes voices (decoded clips, each with a left and right gain, looping or once) into interleaved stereo floats at
/// one output rate. A clip at the output rate is summed sample by sample; others are resampled linearly.
/// Output is not clipped: the device does that, and tests read true levels.
/// Not thread-safe: both backends call it on the frame thread only. Steady mixing allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    private Voice[] _voices;
    private int _used;
    private int _generation;

    /// <summary>A mixer with an output rate in frames a second and room for a number of voices (it grows past it).</summary>
    public AudioMixer(int sampleRate = DefaultSampleRate, int voiceCapacity = 64)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "AUDIO: mixer rate " + sampleRate + " is not positive");
        SampleRate = sampleRate;
        _voices = new Voice[Math.Max(1, voiceCapacity)];
    }

    /// <summary>The engine's output rate: 44.1 kHz.</summary>
    public const int DefaultSampleRate = 44100;

    /// <summary>Output frames a second.</summary>
    public int SampleRate { get; }

    /// <summary>Output frames mixed since the mixer was made.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Output time mixed, in seconds: the clock of <see cref="PlayedSound.AtSeconds"/>.</summary>
    public double SecondsMixed => FramesMixed / (double)SampleRate;

    /// <summary>Voices playing now.</summary>
    public int PlayingCount { get; private set; }

    /// <summary>Called for each voice started, on the caller's thread; the headless device records them here.</summary>
    public Action<PlayedSound>? VoiceStarted { get; set; }

    /// <summary>Starts a voice at the beginning of the samples with gains per side.</summary>
    public AudioVoiceId Start(AudioSamples samples, float leftGain, float rightGain, bool loop)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var slot = FreeSlot();
        if (++_generation == 0) _generation = 1;
        ref var v = ref _voices[slot];
        v.Samples = samples;
        v.Position = 0;
        v.Step = samples.SampleRate / (double)SampleRate;
        v.Left = leftGain;
        v.Right = rightGain;
        v.Loop = loop;
        v.Generation = _generation;
        PlayingCount++;
        VoiceStarted?.Invoke(new PlayedSound(samples.Name, SecondsMixed, leftGain, rightGain, loop));
        return new AudioVoiceId(slot, _generation);
    }

    /// <summary>Stops a voice; an ended or unknown one is ignored.</summary>
    public void Stop(AudioVoiceId id)
    {
        if (Find(id) is { } slot) End(slot);
    }

    /// <summary>Stops every voice.</summary>
    public void StopAll()
    {
        for (var i = 0; i < _used; i++) if (_voices[i].Samples != null) End(i);
    }

    /// <summary>True while the voice plays.</summary>
    public bool IsPlaying(AudioVoiceId id) => Find(id) != null;

    /// <summary>Sets a playing voice's gains.</summary>
    public void SetGains(AudioVoiceId id, float leftGain, float rightGain)
    {
        if (Find(id) is not { } slot) return;
        _voices[slot].Left = leftGain;
        _voices[slot].Right = rightGain;
    }

    /// <summary>Makes a playing voice loop or end at its last frame.</summary>
    public void SetLoop(AudioVoiceId id, bool loop)
    {
        if (Find(id) is { } slot) _voices[slot].Loop = loop;
    }

    /// <summary>Seconds into its clip a voice is; 0 when it does not play.</summary>
    public double PositionSeconds(AudioVoiceId id) =>
        Find(id) is { } slot ? _voices[slot].Position / _voices[slot].Samples!.SampleRate : 0;

    /// <summary>Overwrites <paramref name="stereo"/> (left, right, left, ...) with the next frames of every voice.</summary>
    public void Mix(Span<float> stereo)
    {
        if ((stereo.Length & 1) != 0) throw new ArgumentException("AUDIO: a stereo block holds whole frames; " + stereo.Length + " samples is odd", nameof(stereo));
        stereo.Clear();
        var frames = stereo.Length / 2;
        for (var i = 0; i < _used; i++)
        {
            if (_voices[i].Samples == null) continue;
            if (!MixVoice(ref _voices[i], stereo)) End(i);
        }
        FramesMixed += frames;
    }

    // False when the voice came to its end.
    private static bool MixVoice(ref Voice v, Span<float> output)
    {
        var s = v.Samples!;
        var frames = s.FrameCount;
        if (frames == 0) return false;
        if (v.Step == 1.0 && v.Position == Math.Floor(v.Position)) return MixSameRate(ref v, s, output);
        return MixResampled(ref v, s, output);
    }

    private static bool MixSameRate(ref Voice v, AudioSamples s, Span<float> output)
    {
        var data = s.Data;
        var frames = s.FrameCount;
        var pos = (int)v.Position;
        var left = v.Left;
        var right = v.Right;
        var outFrames = output.Length / 2;
        var o = 0;
        while (o < outFrames)
        {
            var run = Math.Min(outFrames - o, frames - pos);
            var dst = output.Slice(2 * o, 2 * run);
            if (s.Channels == 2)
            {
                var src = data.AsSpan(2 * pos, 2 * run);
                for (var i = 0; i < dst.Length; i += 2)
                {
                    dst[i] += src[i] * left;
                    dst[i + 1] += src[i + 1] * right;
                }
            }
            else
            {
                var src = data.AsSpan(pos, run);
                for (var i = 0; i < src.Length; i++)
                {
                    var x = src[i];
                    dst[2 * i] += x * left;
                    dst[2 * i + 1] += x * right;
                }
            }
            o += run;
            pos += run;
            if (pos >= frames)
            {
                if (!v.Loop)
                {
                    v.Position = pos;
                    return false;
                }
                pos = 0;
            }
        }
        v.Position = pos;
        return true;
    }

    private static bool MixResampled(ref Voice v, AudioSamples s, Span<float> output)
    {
        var data = s.Data;
        var frames = s.FrameCount;
        var stereo = s.Channels == 2;
        var pos = v.Position;
        var step = v.Step;
        for (var i = 0; i < output.Length; i += 2)
        {
            if (pos >= frames)
            {
                if (!v.Loop) return false;
                pos -= frames * Math.Floor(pos / frames);
            }
            var at = (int)pos;
            var t = (float)(pos - at);
            // The frame after the last is the first again when looping, silence otherwise.
            var next = at + 1 < frames ? at + 1 : v.Loop ? 0 : -1;
            float l, r;
            if (stereo)
            {
                l = data[2 * at];
                r = data[2 * at + 1];
                var nl = next < 0 ? 0f : data[2 * next];
                var nr = next < 0 ? 0f : data[2 * next + 1];
                l += (nl - l) * t;
                r += (nr - r) * t;
            }
            else
            {
                l = data[at];
                var n = next < 0 ? 0f : data[next];
                l += (n - l) * t;
                r = l;
            }
            output[i] += l * v.Left;
            output[i + 1] += r * v.Right;
            pos += step;
        }
        if (pos >= frames && !v.Loop)
        {
            v.Position = pos;
            return false;
        }
        v.Position = pos;
        return true;
    }

    private int? Find(AudioVoiceId id)
    {
        if (id.Generation == 0 || (uint)id.Slot >= (uint)_used) return null;
        ref var v = ref _voices[id.Slot];
        return v.Samples != null && v.Generation == id.Generation ? id.Slot : null;
    }

    private void End(int slot)
    {
        _voices[slot].Samples = null;
        _voices[slot].Generation = 0;
        PlayingCount--;
        while (_used > 0 && _voices[_used - 1].Samples == null) _used--;
    }

    private int FreeSlot()
    {
        for (var i = 0; i < _used; i++) if (_voices[i].Samples == null) return i;
        if (_used == _voices.Length) Array.Resize(ref _voices, _voices.Length * 2);
        return _used++;
    }

    private struct Voice
    {
        public AudioSamples? Samples;
        public double Position;
        public double Step;
        public float Left;
        public float Right;
        public bool Loop;
        public int Generation;
    }
}
