using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The update flow, registered as "update". Its start with updating switched off is here: the game starts at once.
/// The update screen, extraction and downloads come with the hot update.
/// </summary>
public partial class UpdateManager : Base
{
    /// <summary>The game-server address typed into the update screen's developer panel; empty until it is used.</summary>
    public static string serverAddress = "";

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        Engine.App.CursorVisible = true;
        Init();
    }

    /// <summary>Keeps the object across scene loads, keeps the screen on, then starts the game when updating is off.</summary>
    public void Init()
    {
        Scene.KeepAcrossLoads(Owner);
        Engine.Screen.SleepTimeout = ScreenState.NeverSleep;
        Engine.App.TargetFrameRate = 60;
        try
        {
            ResManager?.Initialize();
            if (!AppConst.UpdateMode)
            {
                LuaHelper.GetGameManager()?.Init();
                return;
            }
        }
        catch (Exception e)
        {
            Util.Log("updateManager  " + e.Message);
        }
    }
}
