using System.Numerics;
using Quillmere.Engine;

/// <summary>Which UI elements lie under a screen point, through the current UI event system.</summary>
public class IPointerOverUI
{
    private static readonly IPointerOverUI instance = new();

    /// <summary>The single instance.</summary>
    public static IPointerOverUI Instance => instance;

    /// <summary>
    /// The UI elements under the screen point (pixels, origin at the lower left), front-most first, in a new list.
    /// Needs a current event system.
    /// </summary>
    public List<UiHit> getPointerOverUiObject(float x, float y)
    {
        var hits = new List<UiHit>();
        getPointerOverUiObject(x, y, hits);
        return hits;
    }

    /// <summary>
    /// The same cast into a list the caller keeps (cleared first), for callers that cast every step and must not
    /// allocate. Needs a current event system.
    /// </summary>
    public void getPointerOverUiObject(float x, float y, List<UiHit> into)
    {
        var engine = Quillmere.Engine.Engine.Current ?? throw new InvalidOperationException("UI: no engine is running");
        var events = engine.Scene.CurrentEventSystem
            ?? throw new InvalidOperationException("UI: there is no current event system; the scene needs an object with a UI event system (\"EventSystem\")");
        events.CastAll(new Vector2(x, y), into);
    }
}
