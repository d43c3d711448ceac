using Quillmere.Engine;

namespace Quillmere;

// Where the update server is: the packaged startup configuration file "ini", or the developer panel when the data
// folder holds the marker file "halvorn".
public partial class UpdateManager
{
    /// <summary>Default of the panel's update server and game-server inputs: the development servers on this machine.</summary>
    public const string DevelopmentAddress = "127.0.0.1:8700";

    private UiInputField? inputGameId;
    private UiInputField? inputIp;
    private UiInputField? inputGameServer;
    private UiToggle? toggleBundle;
    private UiToggle? toggleLuaByte;
    private UiToggle? toggleLuaBundle;

    /// <summary>Applies the packaged "ini" text when it has at least six "-" separated fields.</summary>
    public void ApplyStartupConfiguration() => ApplyStartupConfiguration(ReadStartupConfiguration());

    /// <summary>Applies a startup configuration text: address, game id, then the four mode switches.</summary>
    public static void ApplyStartupConfiguration(string text)
    {
        var fields = (text ?? "").Split('-');
        if (fields.Length < 6) return;
        AppConst.MustBundleMode = fields[2] == "true";
        AppConst.showFPS = fields[3] != "false";
        AppConst.LuaByteMode = fields[4] == "true";
        AppConst.LuaBundleMode = fields[5] == "true";
        SetUrls(fields[0], fields[1]);
    }

    // The list URL carries the time once; retries reuse it.
    private static void SetUrls(string address, string gameId)
    {
        if (!address.StartsWith("http", StringComparison.Ordinal)) address = "http://" + address;
        AppConst.FileListUrl = address + "/update/getMd5List?gameId=" + gameId + "&time=" + GetTimeStamp();
        AppConst.DownFileUrl = address + "/update/downFile/-_-" + gameId + "-_-";
    }

    private string ReadStartupConfiguration()
    {
        var path = Util.AppContentPath() + "ini";
        if (Engine.App.Platform == PlatformKind.Android)
        {
            // Read before the first frame of the screen, as the package can only be read through a request.
            using var request = WebRequest.Get(path);
            while (!request.IsDone) Thread.Sleep(10);
            return request.Error == null ? request.Text ?? "" : "";
        }
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    // False when the panel lacks a control it needs: the update then goes on as without the marker file.
    private bool OpenDeveloperPanel(SceneObject? debug)
    {
        UiInputField? Input(string name) => debug == null ? null : HalvornBehaviour.FindChild(debug, name)?.GetComponent<UiInputField>();
        UiToggle? Toggle(string name) => debug == null ? null : HalvornBehaviour.FindChild(debug, name)?.GetComponent<UiToggle>();
        var start = debug == null ? null : HalvornBehaviour.FindChild(debug, "btnStart");
        (inputGameId, inputIp, inputGameServer) = (Input("InputFieldGameId"), Input("InputFieldIp"), Input("InputFieldGameServer"));
        (toggleBundle, toggleLuaByte, toggleLuaBundle) = (Toggle("Toggle"), Toggle("ToggleLuaByte"), Toggle("ToggleLuaBundle"));
        if (debug == null || start == null || textTop == null || inputGameId == null || inputIp == null || inputGameServer == null
            || toggleBundle == null || toggleLuaByte == null || toggleLuaBundle == null)
        {
            Util.LogError("UPDATE: the marker file 'halvorn' asks for the developer panel, but the update screen lacks 'TextTop' or a control of 'debug'; the update goes on without the panel");
            return false;
        }

        debug.SetActive(true);
        textTop.Text = "等待输入热更新地址";
        var settings = Engine.Settings;
        inputGameId.Text = settings.GetString("InputFieldGameId", "14");
        inputIp.Text = settings.GetString("InputFieldIp", DevelopmentAddress);
        inputGameServer.Text = settings.GetString("InputFieldGameServer", DevelopmentAddress);
        toggleBundle.IsOn = settings.GetString("ToggleAssetsBundle", "true") == "true";
        EventTriggerListener.Get(start).onClick = _ => OnStartClicked();
        return true;
    }

    private void OnStartClicked()
    {
        var settings = Engine.Settings;
        var (gameId, ip, gameServer) = (inputGameId!.Text, inputIp!.Text, inputGameServer!.Text);
        settings.SetString("InputFieldGameId", gameId);
        settings.SetString("InputFieldIp", ip);
        settings.SetString("InputFieldGameServer", gameServer);
        settings.SetString("ToggleAssetsBundle", toggleBundle!.IsOn ? "true" : "false");

        AppConst.MustBundleMode = toggleBundle.IsOn;
        AppConst.LuaByteMode = toggleLuaByte!.IsOn;
        AppConst.LuaBundleMode = toggleLuaBundle!.IsOn;
        if (LuaLoader.Instance != null) LuaLoader.Instance.beZip = AppConst.LuaBundleMode;
        serverAddress = gameServer;
        SetUrls(ip, gameId);
        CheckExtractResource();
    }
}
