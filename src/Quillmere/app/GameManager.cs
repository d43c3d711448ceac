using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Turns a booted host into a running game: starts the script VM, runs the two game entry scripts, lets the network
/// script start and tells the scripts that initialisation is complete. Owns the on-screen frame counter.
/// </summary>
public class GameManager : Manager
{
    /// <summary>Set once the game start completed; nothing reads it.</summary>
    public static bool initialize;

    /// <summary>Last measured frames per second.</summary>
    public static long mLastFps;

    /// <summary>Created with the object; not used.</summary>
    public List<string> downloadFiles = [];

    /// <summary>Frames counted since the last sample.</summary>
    public long mFrameCount;

    /// <summary>Time of the last sample in milliseconds; 0 means no sample yet.</summary>
    public long mLastFrameTime;

    private static readonly RectF FpsRect = new(50, 32, 128, 48);

    /// <summary>The error that stopped the last game start, or null; the player exits non-zero on it.</summary>
    public static Exception? StartError { get; private set; }

    /// <summary>Starts the game: keeps the manager host across scene loads, runs the scripts, keeps the screen on at 60 frames per second.</summary>
    public void Init()
    {
        Scene.KeepAcrossLoads(Owner);
        OnInitialize();
        Engine.Screen.SleepTimeout = ScreenState.NeverSleep;
        Engine.App.TargetFrameRate = AppConst.GameFrameRate;
    }

    /// <summary>Runs the game start again once resources are ready.</summary>
    public void OnResourceInited() => OnInitialize();

    /// <summary>The game start: the VM with "Main.lua", "Logic/Game", "Logic/Network", Network.Start, Game.OnInitOK.</summary>
    public void OnInitialize()
    {
        try
        {
            var lua = LuaManager ?? throw new InvalidOperationException("GAME: the script manager 'LuaManager' is not registered");
            lua.InitStart();
            lua.DoFile("Logic/Game");
            lua.DoFile("Logic/Network");
            NetManager?.OnInit();
            Util.CallMethod("Game", "OnInitOK");
            initialize = true;
            StartError = null;
        }
        catch (Exception e)
        {
            // Nothing is caught here: the error goes on to the caller. It is reported at once, with its traceback,
            // before anything else the failed start brings about, and the player exits non-zero on it.
            StartError = e;
            Util.LogScriptFailure(Lua.LuaScriptException.Of(e, "the game start"));
            throw;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        NetManager?.Unload();
        LuaManager?.Close();
        Util.Trace("~GameManager was destroyed");
    }

    /// <summary>Ticks of 100 ns to milliseconds, truncated toward zero.</summary>
    public static long TickToMilliSec(long tick) => tick / 10000;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (!AppConst.showFPS) return;
        SampleFrame(NowMs());
    }

    // A run with a fixed frame time does not wait between frames, so the wall clock would count how fast the
    // machine steps frames (or nothing at all in a short run): its frames are timed by the frame clock instead.
    // One is added so that the first frame, at time 0, is not taken for "no sample yet".
    private long NowMs() => Engine.FixedFrameTime != null
        ? 1 + (long)Math.Round(Engine.Time.RealtimeSinceStartup * 1000)
        : TickToMilliSec(DateTime.Now.Ticks);

    /// <inheritdoc/>
    protected override void OnDebugDraw(DebugPass pass) => DrawFps(pass);

    /// <summary>Counts one frame at a time in milliseconds and takes a sample once a second has passed.</summary>
    internal void SampleFrame(long nowMs)
    {
        mFrameCount += 1;
        if (mLastFrameTime == 0) mLastFrameTime = nowMs;
        if (nowMs - mLastFrameTime < 1000) return;
        // Single precision, as the counter always computed it.
        mLastFps = (long)(mFrameCount / ((nowMs - mLastFrameTime) / 1000f));
        mFrameCount = 0;
        mLastFrameTime = nowMs;
    }

    /// <summary>Draws the frame counter while it is switched on; its colour stays set for the rest of the pass.</summary>
    internal static void DrawFps(DebugPass pass)
    {
        if (!AppConst.showFPS) return;
        pass.Colour = FpsColour(mLastFps);
        pass.Label(FpsRect, "fps: " + mLastFps);
    }

    /// <summary>Green above 50 frames per second, yellow from 41 to 50, red at 40 and below.</summary>
    internal static Colour FpsColour(long fps) =>
        fps > 50 ? new Colour(0, 1, 0, 1) : fps > 40 ? new Colour(1, 1, 0, 1) : new Colour(1, 0, 0, 1);
}
