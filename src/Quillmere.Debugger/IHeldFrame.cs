namespace Quillmere.Debugger;

/// <summary>What the debugger needs of the frame loop while the game is stopped inside a frame.</summary>
public interface IHeldFrame
{
    /// <summary>Processes window events and shows the last frame again.</summary>
    void ShowHeldFrame();

    /// <summary>True once the window was asked to close or the game to quit: the debugger then lets the game go.</summary>
    bool EndRequested { get; }
}
