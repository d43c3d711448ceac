namespace Quillmere.Engine;

/// <summary>Registers the UI components so scene documents may name them.</summary>
public static class UiComponentTypes
{
    /// <summary>Canvas, rectangle, image, text and its shadow and outline, the widgets, the scroll view and the event system.</summary>
    public static void RegisterAll(ComponentTypes types)
    {
        types.Register<UiCanvas>();
        types.Register<UiRect>();
        types.Register<UiImage>();
        types.Register<UiSkeleton>();
        types.Register<UiText>();
        types.Register<UiShadow>();
        types.Register<UiOutline>();
        types.Register<UiButton>();
        types.Register<UiToggle>();
        types.Register<UiSlider>();
        types.Register<UiInputField>();
        types.Register<UiScrollView>();
        types.Register<UiEventSystem>();
    }
}
