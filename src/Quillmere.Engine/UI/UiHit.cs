namespace Quillmere.Engine;

/// <summary>One UI element under a screen point: its object, its graphic, and its canvas.</summary>
public readonly record struct UiHit(SceneObject Object, UiGraphic Graphic, UiCanvas Canvas);
