using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

public partial class HalvornBehaviour
{
    /// <summary>Keeps the function for the object and calls it with the object on each click of its button.</summary>
    public static void AddClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (go == null || luafunc == null) return;
        // An insertion: a second registration for the object fails before anything else happens.
        buttons.Add(go, luafunc);
        var button = go.GetComponent<UiButton>() ?? throw NoComponent("AddClick", go, "button");
        button.Clicked.Add(() =>
        {
            // Removed or cleared: the handle is released and nothing runs.
            if (!luafunc.IsReleased) luafunc.Invoke(go);
        });
    }

    /// <summary>Releases and forgets the function kept for the object; the button keeps its listener.</summary>
    public static void RemoveClick(SceneObject? go)
    {
        if (go == null) return;
        if (buttons.Remove(go, out var handler)) handler.Dispose();
    }

    /// <summary>Replaces every run-time listener of the object's button (added when missing) with one that calls the function.</summary>
    public static void AddButtonEvent(SceneObject go, LuaFunction luafunc)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(luafunc);
        var button = go.GetComponent<UiButton>() ?? go.AddComponent<UiButton>();
        button.Clicked.RemoveAll();
        button.Clicked.Add(() =>
        {
            if (!luafunc.IsReleased) luafunc.Invoke();
        });
    }

    /// <summary>Calls the function with the new value whenever the object's slider changes; nothing without a slider.</summary>
    public static void AddSliderEvent(SceneObject go, LuaFunction luafunc)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(luafunc);
        if (go.GetComponent<UiSlider>() is not { } slider) return;
        slider.Changed.Add(value =>
        {
            if (!luafunc.IsReleased) luafunc.Invoke(value);
        });
    }

    /// <summary>Calls the function with the field's text when an edit of the object's input field ends; nothing without one.</summary>
    public static void OnInputFieldEditEnd(SceneObject go, LuaFunction luafunc)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(luafunc);
        if (go.GetComponent<UiInputField>() is not { } field) return;
        field.EndEdit.Add(text =>
        {
            if (!luafunc.IsReleased) luafunc.Invoke(text);
        });
    }

    /// <summary>Adds a new component to the object that calls the function with the pause state.</summary>
    public static void AddApplicationPause(SceneObject go, LuaFunction luafunc)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.AddComponent<HalvornBehaviour>().onApplicationPauseCallBack = luafunc;
    }

    /// <summary>Adds a new component to the object that calls the function with the focus state.</summary>
    public static void AddApplicationFocus(SceneObject go, LuaFunction luafunc)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.AddComponent<HalvornBehaviour>().onApplicationFocusCallBack = luafunc;
    }

    private static InvalidOperationException NoComponent(string operation, SceneObject go, string component) =>
        new(operation + ": the object '" + go.Name + "' has no " + component);
}
