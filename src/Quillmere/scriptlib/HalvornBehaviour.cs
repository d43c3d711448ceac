using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere;

/// <summary>
/// The scripts' helper for the scene: as a component it relays its object's life cycle and the application's pause
/// and focus to script callbacks; as a library (its static operations, in the partial files beside this one) it
/// registers UI event handlers, finds, places, orders, measures and removes scene objects, and shows pictures by
/// name or web address.
/// </summary>
public partial class HalvornBehaviour : View
{
    /// <summary>A script callback without arguments.</summary>
    public delegate void LuaFucBack();

    /// <summary>Click handlers of <see cref="AddClick"/>, for the whole process.</summary>
    private static readonly Dictionary<SceneObject, LuaFunction> buttons = new(ReferenceEqualityComparer.Instance);

    /// <summary>Capacity of the in-memory image cache.</summary>
    public static int cacheImageLength = 100;

    /// <summary>Whether the image cache uses its disk folder.</summary>
    public static bool readFromFile = true;

    /// <summary>Runs at each fixed step.</summary>
    public LuaFucBack? updateFuc;

    /// <summary>Runs once per frame.</summary>
    public LuaFucBack? noFixUpdateFuc;

    /// <summary>Runs once, before the component's first frame.</summary>
    public LuaFucBack? startFuc;

    /// <summary>Runs when the component is created.</summary>
    public LuaFucBack? awakeFuc;

    /// <summary>Kept for scripts; destruction does not run it.</summary>
    public LuaFucBack? onDestroyFuc;

    /// <summary>Runs on <see cref="OnClick"/>.</summary>
    public LuaFucBack? onClickFuc;

    private LuaFunction? onApplicationPauseCallBack;
    private LuaFunction? onApplicationFocusCallBack;

    /// <summary>Runs <see cref="onClickFuc"/>; content may bind a button to it.</summary>
    public void OnClick() => onClickFuc?.Invoke();

    /// <summary>Releases every click handler of <see cref="AddClick"/>, whatever object it was made for.</summary>
    public void ClearClick() => ClearClicks();

    /// <inheritdoc/>
    protected override void OnCreated() => awakeFuc?.Invoke();

    /// <inheritdoc/>
    protected override void OnStart() => startFuc?.Invoke();

    /// <inheritdoc/>
    protected override void OnFixedStep() => updateFuc?.Invoke();

    /// <inheritdoc/>
    protected override void OnUpdate() => noFixUpdateFuc?.Invoke();

    /// <inheritdoc/>
    protected override void OnAppPause(bool paused)
    {
        if (onApplicationPauseCallBack is { IsReleased: false } callback) callback.Invoke(paused);
    }

    /// <inheritdoc/>
    protected override void OnAppFocus(bool focused)
    {
        if (onApplicationFocusCallBack is { IsReleased: false } callback) callback.Invoke(focused);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => ClearClicks();

    private static void ClearClicks()
    {
        foreach (var handler in buttons.Values) handler.Dispose();
        buttons.Clear();
    }

    /// <summary>Forgets the process-wide state, for tests that start the host again.</summary>
    internal static void ResetProcessState()
    {
        ClearClicks();
        imageList.Clear();
        imageKeys.Clear();
        (lastImageUrl, lastImageKey) = (null, "");
        idleFetches.Clear();
        imageRoutineOwner = null;
        cacheImageLength = 100;
        readFromFile = true;
    }
}
