/*
 * Measures the time the engine's mixer needs per second of audio, and the bytes it allocates,
 * beside a hand-written loop over the same clips. The top-level code starts looping noise clips in
 * the mixer, gives the same clips to PlainLoop, warms both up, then times them in turn and keeps
 * the best round of each. The gains are written once for the mixer and again in PlainLoop.Mix, so
 * a change to one needs the same change in the other. Missed targets are printed and do not affect
 * the exit code.
 */
using System.Diagnostics;
using Quillmere.Engine;

// The headless mixer with 32 effects and the music playing, rendered in 60 Hz frames, against the same sums
// (each sample times its gain, added per side) in a plain loop over the same clips, in the same run.
const int Rate = AudioMixer.DefaultSampleRate;
const int Effects = 32;
const double AudioSeconds = 20;
const int Rounds = 5;

var music = Clip("music", seconds: 4, channels: 2, seed: 1);
// Lengths cycle through 1, 2 and 3 seconds (effect 4 gets 1 + 4 % 3 = 2), so the loops wrap at
// different moments.
var effects = Enumerable.Range(0, Effects).Select(i => Clip("effect" + i, seconds: 1 + i % 3, channels: 1, seed: 10 + i)).ToArray();

var mixer = new AudioMixer(Rate);
var device = new HeadlessAudioDevice(recordSeconds: 0);
device.Open(mixer, new EngineLog());
mixer.Start(music, 0.6f, 0.6f, loop: true);
// Effects loop too, so that all 32 play for the whole run.
for (var i = 0; i < Effects; i++) mixer.Start(effects[i], 0.1f + i * 0.01f, 0.2f, loop: true);

var baseline = new PlainLoop(music, effects);
var frame = 1.0 / 60;

RenderMixer(1); // warm up
baseline.Run(1, frame);

double mixerBest = double.MaxValue, plainBest = double.MaxValue;
long allocated = long.MaxValue;
var watch = new Stopwatch();
for (var round = 0; round < Rounds; round++)
{
    // This counter covers the current thread only; work done on another thread would not show in
    // the figure.
    var before = GC.GetAllocatedBytesForCurrentThread();
    watch.Restart();
    RenderMixer(AudioSeconds);
    mixerBest = Math.Min(mixerBest, watch.Elapsed.TotalMilliseconds / AudioSeconds);
    allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);

    watch.Restart();
    baseline.Run(AudioSeconds, frame);
    plainBest = Math.Min(plainBest, watch.Elapsed.TotalMilliseconds / AudioSeconds);
}

Console.WriteLine($"headless mixer, {Effects} effects + music, {Rate} Hz stereo, {AudioSeconds} s of audio in 60 Hz frames, best of {Rounds}");
Console.WriteLine($"  mixer:      {mixerBest,8:F3} ms per second of audio ({mixer.PlayingCount} voices)");
Console.WriteLine($"  plain loop: {plainBest,8:F3} ms per second of audio");
Console.WriteLine($"  ratio:      {mixerBest / plainBest,8:F2}x; target at most 2x: {(mixerBest / plainBest <= 2 ? "met" : "NOT met")}");
Console.WriteLine($"  allocated:  {allocated,8} bytes in {AudioSeconds} s of steady mixing; target 0: {(allocated == 0 ? "met" : "NOT met")}");
// Printing the checksum makes the plain loop's output used, so its sums cannot be dropped as dead
// code.
Console.WriteLine($"  checksum:   {baseline.Checksum:F1}");

void RenderMixer(double seconds)
{
    var frames = (int)Math.Round(seconds * 60);
    for (var i = 0; i < frames; i++) device.Render(frame);
}

// Fills a clip with noise from -1 up to 1. The fixed seed repeats the same samples in each run,
// and casting before multiplying by channels keeps the array at whole frames.
static AudioSamples Clip(string name, double seconds, int channels, int seed)
{
    var random = new Random(seed);
    var data = new float[(int)(seconds * Rate) * channels];
    for (var i = 0; i < data.Length; i++) data[i] = (float)(random.NextDouble() * 2 - 1);
    return new AudioSamples(name, data, channels, Rate);
}

// The same additions without the mixer: per source, per frame, sample times gain into the block, wrapping at the end.
sealed class PlainLoop(AudioSamples music, AudioSamples[] effects)
{
    private readonly float[] _block = new float[2048];
    private readonly int[] _positions = new int[effects.Length];
    private int _musicPosition;
    private double _seconds;
    private long _frames;

    public double Checksum { get; private set; }

    public void Run(double seconds, double frame)
    {
        var steps = (int)Math.Round(seconds * 60);
        for (var s = 0; s < steps; s++)
        {
            _seconds += frame;
            // The frames due come from the running total, not from this step alone, so a fraction
            // rounded off in one step is made up in a later one.
            var due = (long)Math.Round(_seconds * AudioMixer.DefaultSampleRate) - _frames;
            while (due > 0)
            {
                // The block holds 1,024 stereo frames, so 2,000 due frames take two passes, of
                // 1,024 and 976.
                var n = (int)Math.Min(due, _block.Length / 2);
                Mix(_block.AsSpan(0, 2 * n));
                _frames += n;
                due -= n;
            }
        }
        Checksum += _block[0];
    }

    private void Mix(Span<float> block)
    {
        block.Clear();
        var n = block.Length / 2;
        var m = music.Data;
        var mp = _musicPosition;
        for (var i = 0; i < n; i++)
        {
            block[2 * i] += m[2 * mp] * 0.6f;
            block[2 * i + 1] += m[2 * mp + 1] * 0.6f;
            if (++mp == music.FrameCount) mp = 0;
        }
        _musicPosition = mp;
        for (var e = 0; e < effects.Length; e++)
        {
            var d = effects[e].Data;
            var p = _positions[e];
            // These match the gains given to mixer.Start: effect 31 gets 0.41 on the left.
            float left = 0.1f + e * 0.01f, right = 0.2f;
            for (var i = 0; i < n; i++)
            {
                var x = d[p];
                block[2 * i] += x * left;
                block[2 * i + 1] += x * right;
                if (++p == d.Length) p = 0;
            }
            _positions[e] = p;
        }
    }
}
