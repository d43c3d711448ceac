namespace Quillmere.Engine;

/// <summary>A UI image: a coloured rectangle over its UI rectangle.</summary>
public sealed class UiImage : UiGraphic
{
}
