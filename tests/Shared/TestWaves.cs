using System.Buffers.Binary;

namespace Quillmere.Testing;

/// <summary>WAV files made in code for the audio tests: tones and square waves at known levels.</summary>
internal static class TestWaves
{
    /// <summary>A square wave of <paramref name="amplitude"/> (every sample is +a or -a), so its peak is exact.</summary>
    public static float[] Square(double seconds, int sampleRate, int channels, float amplitude, double hertz = 441)
    {
        var frames = (int)Math.Round(seconds * sampleRate);
        var data = new float[frames * channels];
        for (var f = 0; f < frames; f++)
        {
            var high = (int)(f * hertz * 2 / sampleRate) % 2 == 0;
            for (var c = 0; c < channels; c++) data[f * channels + c] = high ? amplitude : -amplitude;
        }
        return data;
    }

    /// <summary>A RIFF WAVE file of the samples: integer PCM of 8, 16, 24 or 32 bits, or 32-bit floats when <paramref name="floats"/>.</summary>
    public static byte[] Wav(float[] samples, int channels, int sampleRate, int bits = 16, bool floats = false)
    {
        var width = bits / 8;
        var body = new byte[samples.Length * width];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = Math.Clamp(samples[i], -1f, 1f);
            var at = body.AsSpan(i * width, width);
            if (floats) BinaryPrimitives.WriteSingleLittleEndian(at, s);
            else if (bits == 8) at[0] = (byte)Math.Clamp((int)Math.Round(s * 128 + 128), 0, 255);
            else if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(at, (short)Math.Clamp(Math.Round(s * 32768), short.MinValue, short.MaxValue));
            else if (bits == 24)
            {
                var v = (int)Math.Clamp(Math.Round(s * 8388608.0), -8388608, 8388607);
                at[0] = (byte)v;
                at[1] = (byte)(v >> 8);
                at[2] = (byte)(v >> 16);
            }
            else BinaryPrimitives.WriteInt32LittleEndian(at, (int)Math.Clamp(Math.Round(s * 2147483648.0), int.MinValue, int.MaxValue));
        }
        var file = new byte[44 + body.Length];
        var w = file.AsSpan();
        "RIFF"u8.CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + body.Length);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], (short)(floats ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], sampleRate * channels * width);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], (short)(channels * width));
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], (short)bits);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], body.Length);
        body.CopyTo(w[44..]);
        return file;
    }

    /// <summary>A clip of a square wave, decoded from its WAV bytes as a package clip would be.</summary>
    public static Quillmere.Engine.AudioClip SquareClip(string path, double seconds, float amplitude, int sampleRate = 44100, int channels = 1) =>
        Quillmere.Engine.AudioClip.FromBytes(path, Wav(Square(seconds, sampleRate, channels, amplitude), channels, sampleRate, floats: true, bits: 32));
}
