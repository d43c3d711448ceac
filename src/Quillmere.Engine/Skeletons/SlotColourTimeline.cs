/*
 * Applies keyed colours to one slot's tint. Apply finds the key for the time, picks a starting
 * colour (the setup colour or the slot's current one) and blends each channel from it toward the
 * curve value. The kind fixes the channel layout, so the channel count, the property ids and the
 * indices read in Apply must stay in step.
 */
namespace Quillmere.Engine.Skeletons;

/// <summary>Keys a slot's tint as absolute colours, 0 to 1: light RGBA, RGB or alpha, or light and dark together.</summary>
public sealed class SlotColourTimeline : CurveTimeline
{
    internal SlotColourTimeline(SlotColourKind kind, int slotIndex, float[] times)
        : base(times, ChannelsOf(kind), PropertiesOf(kind, slotIndex))
    {
        Kind = kind;
        SlotIndex = slotIndex;
    }

    public SlotColourKind Kind { get; }

    public int SlotIndex { get; }

    /// <inheritdoc/>
    public override void Apply(Skeleton skeleton, float time, float alpha, MixBase mixBase)
    {
        var slot = skeleton.Slots[SlotIndex];
        // A slot on an inactive bone keeps the tint it has.
        if (!slot.Bone.Active) return;
        var key = KeyAt(time);
        var setup = slot.Data.Colour;
        // Black is the start for dark blending in setup mode when the slot has no dark colour.
        var dark = slot.Data.Dark ?? Colour.Black;
        var fromSetup = mixBase == MixBase.Setup;
        switch (Kind)
        {
            case SlotColourKind.Alpha:
                // Alpha-only keys hold one channel, so alpha is channel 0 here but channel 3 in
                // the RGBA kinds; returning leaves R, G and B untouched.
                slot.A = Blend(fromSetup ? setup.A : slot.A, Value(key, 0, time), alpha);
                return;
            case SlotColourKind.Rgba:
            case SlotColourKind.Rgba2:
                slot.A = Blend(fromSetup ? setup.A : slot.A, Value(key, 3, time), alpha);
                break;
        }
        slot.R = Blend(fromSetup ? setup.R : slot.R, Value(key, 0, time), alpha);
        slot.G = Blend(fromSetup ? setup.G : slot.G, Value(key, 1, time), alpha);
        slot.B = Blend(fromSetup ? setup.B : slot.B, Value(key, 2, time), alpha);
        if (Kind is SlotColourKind.Rgba2 or SlotColourKind.Rgb2)
        {
            // Dark channels follow the light ones: 4 to 6 after RGBA, 3 to 5 after RGB.
            var d = Kind == SlotColourKind.Rgba2 ? 4 : 3;
            slot.DarkR = Blend(fromSetup ? dark.R : slot.DarkR, Value(key, d, time), alpha);
            slot.DarkG = Blend(fromSetup ? dark.G : slot.DarkG, Value(key, d + 1, time), alpha);
            slot.DarkB = Blend(fromSetup ? dark.B : slot.DarkB, Value(key, d + 2, time), alpha);
        }
    }

    /// <summary>
    /// Full alpha returns the target exactly, without rounding; from 0.2 to 1 at alpha 0.5 gives
    /// 0.6.
    /// </summary>
    private static float Blend(float from, float to, float alpha) => alpha >= 1f ? to : from + (to - from) * alpha;

    private static int ChannelsOf(SlotColourKind kind) => kind switch
    {
        SlotColourKind.Rgba => 4,
        SlotColourKind.Rgb => 3,
        SlotColourKind.Alpha => 1,
        SlotColourKind.Rgba2 => 7,
        _ => 6,
    };

    /// <summary>
    /// RGB, alpha and dark get separate ids, so an Rgba and an Alpha timeline of one slot have the
    /// alpha id in common.
    /// </summary>
    private static long[] PropertiesOf(SlotColourKind kind, int slot) => kind switch
    {
        SlotColourKind.Rgba => [Property(TimelineProperty.Rgb, slot), Property(TimelineProperty.Alpha, slot)],
        SlotColourKind.Rgb => [Property(TimelineProperty.Rgb, slot)],
        SlotColourKind.Alpha => [Property(TimelineProperty.Alpha, slot)],
        SlotColourKind.Rgba2 => [Property(TimelineProperty.Rgb, slot), Property(TimelineProperty.Alpha, slot), Property(TimelineProperty.Dark, slot)],
        _ => [Property(TimelineProperty.Rgb, slot), Property(TimelineProperty.Dark, slot)],
    };
}
