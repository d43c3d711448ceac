using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Hands each press of the back key (Escape on the desktop, the phone's back button on a device) to a script
/// callback: once, in the frame the key goes down, however long it is held.
/// </summary>
public class HalvornAndroidBackButton : SceneComponent
{
    /// <summary>What a press of the back key runs.</summary>
    public delegate void BackEvent();

    /// <summary>Called once per press; presses are ignored while it is null.</summary>
    public BackEvent? backEvent;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (backEvent != null && Engine.Input.BackPressed) backEvent();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => backEvent = null;
}
