using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>
/// Ties a scene object to the script module named like it: calls its Awake (with the object) and Start, runs a
/// per-frame callback, and keeps script click handlers for buttons by the clicked object's name.
/// </summary>
public class LuaBehaviour : View
{
    /// <summary>A script callback without arguments.</summary>
    public delegate void LuaFucBack();

    /// <summary>Click handlers by the clicked object's name.</summary>
    private readonly Dictionary<string, LuaFunction> buttons = [];

    /// <summary>Runs once per frame while set.</summary>
    public event LuaFucBack? updateFuc;

    // Kept for scripts, which add to them and remove from them; the host never runs them.
#pragma warning disable CS0067
    /// <summary>Kept for scripts; the host does not run it.</summary>
    public event LuaFucBack? startFuc;

    /// <summary>Kept for scripts; the host does not run it.</summary>
    public event LuaFucBack? awakeFuc;

    /// <summary>Kept for scripts; the host does not run it.</summary>
    public event LuaFucBack? onClickFuc;
#pragma warning restore CS0067

    private string ModuleName => Owner.Name;

    /// <summary>Calls the module's OnClick without arguments.</summary>
    public void OnClick() => Util.CallMethod(ModuleName, "OnClick");

    /// <summary>Calls the module's OnClick with the clicked object.</summary>
    public void OnClickEvent(SceneObject go) => Util.CallMethod(ModuleName, "OnClick", go);

    /// <summary>Keeps the function under the object's name and calls it with the object on each click of its button.</summary>
    public void AddClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (go == null || luafunc == null) return;
        buttons.Add(go.Name, luafunc);
        var button = go.GetComponent<UiButton>()
            ?? throw new InvalidOperationException("AddClick: the object '" + go.Name + "' has no button");
        luafunc.Name = "LuaBehaviour.AddClick handler";
        // A removed or cleared handler is released: the click then calls nothing.
        button.Clicked.Add(() =>
        {
            if (!luafunc.IsReleased) luafunc.InvokeLogged(go);
        });
    }

    /// <summary>Releases the handler kept under the object's name.</summary>
    public void RemoveClick(SceneObject? go)
    {
        if (go == null) return;
        if (buttons.Remove(go.Name, out var handler)) handler.Dispose();
    }

    /// <summary>Releases every click handler.</summary>
    public void ClearClick()
    {
        foreach (var handler in buttons.Values) handler.Dispose();
        buttons.Clear();
    }

    /// <inheritdoc/>
    protected override void OnCreated() => CallModule("Awake", Owner);

    /// <inheritdoc/>
    protected override void OnStart() => CallModule("Start", null);

    /// <inheritdoc/>
    protected override void OnUpdate() => updateFuc?.Invoke();

    // A failing Awake or Start is the game's error: it is reported with the module, the object and the traceback.
    private void CallModule(string function, SceneObject? go)
    {
        try
        {
            if (go == null) Util.CallMethod(ModuleName, function);
            else Util.CallMethod(ModuleName, function, go);
        }
        catch (Exception e)
        {
            Util.LogScriptFailure(LuaScriptException.Of(e, ModuleName + "." + function + " of '" + Owner.Name + "'"));
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        ClearClick();
        Util.ClearMemory();
        Util.Trace("~" + ModuleName + " was destroy!");
    }
}
