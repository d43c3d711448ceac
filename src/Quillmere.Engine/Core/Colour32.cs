namespace Quillmere.Engine;

/// <summary>An RGBA colour with byte channels, as vertices carry it.</summary>
public readonly record struct Colour32(byte R, byte G, byte B, byte A)
{
    public static readonly Colour32 White = new(255, 255, 255, 255);

    /// <summary>The colour with each channel clamped and rounded to a byte.</summary>
    public static Colour32 From(Colour c) => new(Colour.ToByte(c.R), Colour.ToByte(c.G), Colour.ToByte(c.B), Colour.ToByte(c.A));

    /// <summary>The channel-wise product of two colours, as tints combine.</summary>
    public static Colour32 Multiply(Colour32 a, Colour32 b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));
}
