using System.Globalization;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The update flow, registered as "update": shows the update screen, copies the packaged content into the data
/// folder on first run, asks the update server what changed, has it downloaded, then hands over to the game. Every
/// failure either repeats the check (at most four in a run) or enters the game with the content on the device.
/// </summary>
public partial class UpdateManager : Base
{
    /// <summary>The game-server address typed into the update screen's developer panel; empty until it is used.</summary>
    public static string serverAddress = "";

    public UiText? textTop;
    public UiText? textBottom;
    public UiText? textTip;
    public UiSlider? slider;
    public SceneObject? TextUpdateError;
    public HalvornDownLoadFiles? downLoadFiles;
    public int tryTimes;

    // The pending screen state is written by download threads and read once a frame: one small lock keeps each whole.
    private readonly object pending = new();
    private string? textBottomMessage;
    private string? textTopMessage;
    private string? textTipMessage;
    private int sliderValue;
    private bool canEnterGameFlag;
    private double lastTimeValue;
    private bool entered;

    /// <summary>Pending text of the bottom line; null leaves the widget as it is.</summary>
    public string? textBottom_message { get { lock (pending) return textBottomMessage; } set { lock (pending) textBottomMessage = value; } }

    /// <summary>Pending text of the top line.</summary>
    public string? textTop_message { get { lock (pending) return textTopMessage; } set { lock (pending) textTopMessage = value; } }

    /// <summary>Pending text of the tip line.</summary>
    public string? textTip_message { get { lock (pending) return textTipMessage; } set { lock (pending) textTipMessage = value; } }

    /// <summary>Pending progress bar value, 0 to 100.</summary>
    public int slider_value { get { lock (pending) return sliderValue; } set { lock (pending) sliderValue = value; } }

    /// <summary>Set when the last queued download has been reported.</summary>
    public bool canEnterGame { get { lock (pending) return canEnterGameFlag; } set { lock (pending) canEnterGameFlag = value; } }

    /// <summary>Time of the last download report in seconds since 1970, 0 for none; while set, the stall watchdog is armed.</summary>
    public double lastTime { get { lock (pending) return lastTimeValue; } set { lock (pending) lastTimeValue = value; } }

    /// <summary>Seconds without a download report after which the check is started again.</summary>
    public const double StallSeconds = 10;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        Engine.App.CursorVisible = true;
        Init();
    }

    /// <summary>The whole start: screen, then the developer panel, extraction or the update check.</summary>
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
                entered = true;
                LuaHelper.GetGameManager()?.Init();
                return;
            }
        }
        catch (Exception e)
        {
            Util.Trace("updateManager  " + e.Message);
            // A game start that failed was reported; starting it again later would only run Main a second time.
            if (ReferenceEquals(e, GameManager.StartError)) return;
        }

        HalvornBehaviour.RemoveAllGameObject();
        var screen = HalvornBehaviour.CreatePerfabOnlyResources("update/update.prefab");
        if (screen == null)
        {
            Util.LogWarning("UPDATE: no update screen 'update/update.prefab' in the built-in resources (Resources/update/update.prefab of the content source, as in samples/demo/source); the game starts without update, on the content already in the data folder");
            StartRoutine(startEnterGameWaitSeconds());
            return;
        }
        var canvas = Scene.Find("Canvas");
        textTop = HalvornBehaviour.FindChild(screen, "TextTop")?.GetComponent<UiText>();
        textBottom = HalvornBehaviour.FindChild(screen, "TextBottom")?.GetComponent<UiText>();
        slider = HalvornBehaviour.FindChild(screen, "Slider")?.GetComponent<UiSlider>();
        textTip = HalvornBehaviour.FindChild(screen, "TextTip")?.GetComponent<UiText>();
        TextUpdateError = HalvornBehaviour.FindChild(screen, "TextUpdateError");
        // A screen that cannot be shown counts as no screen: the game still starts, on the content at hand.
        var missing = canvas == null ? "the scene has no object 'Canvas' to hold it"
            : slider == null ? "it lacks its progress bar 'Slider'"
            : TextUpdateError == null ? "it lacks its object 'TextUpdateError'"
            : null;
        if (missing != null)
        {
            Util.LogError("UPDATE: the update screen 'update/update.prefab' cannot be shown: " + missing + "; the game starts without update");
            Scene.Destroy(screen);
            (textTop, textBottom, textTip, slider, TextUpdateError) = (null, null, null, null, null);
            StartRoutine(startEnterGameWaitSeconds());
            return;
        }
        screen.Transform.SetParent(canvas!.Transform, keepWorld: false);
        slider!.MinValue = 0;
        slider.MaxValue = 100;

        var debug = HalvornBehaviour.FindChild(screen, "debug");
        debug?.SetActive(false);
        TextUpdateError!.SetActive(false);
        Util.Log(Util.DataPath);

        if (File.Exists(Util.DataPath + "halvorn"))
        {
            if (OpenDeveloperPanel(debug)) return;
        }
        ApplyStartupConfiguration();
        debug?.SetActive(false);
        CheckExtractResource();
    }

    /// <summary>Extraction on first run, else the update check; inside the editor the game starts without update.</summary>
    public void CheckExtractResource()
    {
        var extracted = Directory.Exists(Util.DataPath) && File.Exists(Util.DataPath + "files.txt") && !File.Exists(Util.DataPath + ExtractionMarker);
        if (Engine.App.IsEditor)
        {
            StartRoutine(startEnterGameWaitSeconds());
            return;
        }
        StartRoutine(extracted ? OnUpdateResource() : OnExtractResource());
    }

    /// <summary>Progress of the download list, from download threads: arms the watchdog and sets the pending screen state.</summary>
    public void downStatus(int max, int process, string message, long mostLength, long currentLength)
    {
        lock (pending)
        {
            lastTimeValue = Now();
            if (max == process)
            {
                canEnterGameFlag = true;
                textTopMessage = "更新完成,正在进入游戏。";
            }
            textBottomMessage = "共 " + Megabytes(mostLength) + "M，已下载 " + Megabytes(currentLength) + "M 文件：" + process + "/" + max;
            sliderValue = mostLength == 0 ? 0 : (int)(currentLength * 100 / mostLength);
        }
    }

    /// <summary>Waits a second, enters the game and removes this component.</summary>
    public System.Collections.IEnumerator startEnterGameWaitSeconds()
    {
        yield return new WaitSeconds(1f);
        enterGame();
        Scene.Destroy(this);
    }

    /// <summary>Hands over to the game on the now-current content; no check starts after this.</summary>
    public void enterGame()
    {
        lock (pending)
        {
            entered = true;
            lastTimeValue = 0;
            canEnterGameFlag = false;
        }
        ResManager?.Initialize();
        HalvornBehaviour.RemoveAllGameObject();
        try { LuaHelper.GetGameManager()?.Init(); }
        catch (Exception e) when (ReferenceEquals(e, GameManager.StartError))
        {
            // Reported by the game manager already, with its traceback; the host's own stack adds nothing.
        }
    }

    /// <summary>Now as whole seconds since 1970-01-01 UTC, rounded to the nearest second.</summary>
    public static string GetTimeStamp() =>
        Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>Sets the pending bottom text.</summary>
    public void showMessage(string message) => textBottom_message = message;

    /// <summary>Sets the pending top text.</summary>
    public void showTop(string message) => textTop_message = message;

    /// <summary>Sets the pending tip text.</summary>
    public void showTip(string message) => textTip_message = message;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        string? top, bottom, tip;
        int value;
        bool enter, stalled;
        lock (pending)
        {
            var now = Now();
            stalled = !entered && lastTimeValue != 0 && now - lastTimeValue > StallSeconds;
            if (stalled) lastTimeValue = now;
            (top, bottom, tip, value, enter) = (textTopMessage, textBottomMessage, textTipMessage, sliderValue, canEnterGameFlag);
            canEnterGameFlag = false;
        }
        if (stalled) StartRoutine(OnUpdateResource());
        if (top != null && textTop != null) textTop.Text = top;
        if (bottom != null && textBottom != null) textBottom.Text = bottom;
        if (tip != null && textTip != null) textTip.Text = tip;
        if (slider != null) slider.Value = value;
        if (enter) StartRoutine(startEnterGameWaitSeconds());
    }

    private static double Now() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    // Single precision, as the bar's figures have always been computed; two decimals, no grouping.
    private static string Megabytes(long bytes) => (bytes * (1f / 1024) * (1f / 1024)).ToString("#0.00", CultureInfo.InvariantCulture);
}
