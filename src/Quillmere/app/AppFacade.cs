/// <summary>The application's facade: registers the start-up command and runs it once.</summary>
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    /// <summary>The facade, created on first use (on the frame thread, during boot).</summary>
    public static AppFacade Instance => _instance ??= new AppFacade();

    /// <inheritdoc/>
    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Sends "StartUp" and then removes its command, so start-up runs exactly once.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Forgets the facade, the controller and the registry. For tests that boot more than once in one process.</summary>
    internal static void ResetProcessState()
    {
        _instance = null;
        Controller.ResetInstance();
        ResetRegistry();
        Quillmere.NetworkEvents.ResetProcessState();
        Quillmere.LogFileManager.ResetProcessState();
        Quillmere.HalvornBehaviour.ResetProcessState();
        Quillmere.ResourceManager.loadedName.Clear();
        Quillmere.HalvornUtils.ResetProcessState();
        Quillmere.ThreadManager.ResetProcessState();
        Quillmere.LuaCallJavaObjManager.ResetProcessState();
        Quillmere.NativeDispatcher.ResetProcessState();
    }
}
