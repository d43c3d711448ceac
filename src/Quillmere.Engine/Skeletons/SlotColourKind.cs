namespace Quillmere.Engine.Skeletons;

/// <summary>The slot colour timelines: which of the light colour's channels and the dark colour they key.</summary>
public enum SlotColourKind
{
    Rgba, Rgb, Alpha, Rgba2, Rgb2,
}
