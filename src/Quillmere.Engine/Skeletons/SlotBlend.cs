namespace Quillmere.Engine.Skeletons;

/// <summary>How a slot's attachment combines with what is drawn below it.</summary>
public enum SlotBlend
{
    Normal,
    Additive,
    Multiply,
    Screen,
}
