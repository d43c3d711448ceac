namespace Quillmere.Engine.Skeletons;

/// <summary>The kinds of pose property timelines key; with the bone, slot or constraint index they name one property.</summary>
public enum TimelineProperty
{
    Rotate, X, Y, ScaleX, ScaleY, ShearX, ShearY,
    Rgb, Alpha, Dark, Attachment, Deform, DrawOrder, Event, Ik, Transform,
}
