using System.Collections;
using System.Globalization;
using System.Text.Json;
using Quillmere.Engine;

namespace Quillmere;

// One update check: the server's digest list against the data folder, then the downloads of what differs.
public partial class UpdateManager
{
    /// <summary>Seconds the digest list request may take before the check is repeated.</summary>
    public const float ListTimeoutSeconds = 10f;

    /// <summary>The most checks of one run; the next start enters the game with the content on the device.</summary>
    public const int MaxChecks = 4;

    /// <summary>Runs one update check.</summary>
    public IEnumerator OnUpdateResource()
    {
        if (entered) yield break;
        downLoadFiles?.removeListener();
        tryTimes++;
        textTop_message = "正在检查资源更新";
        Util.LogWarning("LoadUpdate---->>>" + AppConst.FileListUrl);
        var dataPath = Util.DataPath;
        Directory.CreateDirectory(dataPath);

        if (!Util.NetAvailable || tryTimes > MaxChecks)
        {
            Util.LogWarning("[UpdateManager] 网络不可达或重试达上限(tryTimes=" + tryTimes + ")，直接进入游戏");
            TextUpdateError?.SetActive(true);
            enterGame();
            yield break;
        }

        Dictionary<string, string[]> local;
        try
        {
            local = getAllLocalFileMap(dataPath);
        }
        catch (Exception e)
        {
            Retry(e);
            yield break;
        }

        using var request = WebRequest.Get(AppConst.FileListUrl);
        Util.Log(AppConst.FileListUrl);
        var elapsed = 0f;
        while (!request.IsDone)
        {
            yield return null;
            elapsed += Engine.Time.DeltaTime;
            if (elapsed > ListTimeoutSeconds) break;
        }
        var text = request.IsDone ? request.Text : null;
        Util.Log("[HU] list request isDone=" + (request.IsDone ? "True" : "False") + " error=" + request.Error + " textLength=" + (text?.Length ?? -1)
            + " elapsed=" + elapsed.ToString(CultureInfo.InvariantCulture));
        if (!request.IsDone || string.IsNullOrEmpty(text))
        {
            Util.Log("获取热更新文件列表失败");
            StartRoutine(OnUpdateResource());
            yield break;
        }

        JsonDocument? signed = null;
        if (SignedListRequired(out var publicKey))
        {
            if (!VerifiedList(request.Bytes ?? System.Text.Encoding.UTF8.GetBytes(text), publicKey, out signed, out var why))
            {
                Util.LogError("[HU] refused the digest list of " + AppConst.FileListUrl + ": " + why + "; the content's " + ContentSettingsKeys.DigestListPublicKey + " asks for a list signed with its key");
                textTop_message = "出现错误，正在重试！";
                StartRoutine(OnUpdateResource());
                yield break;
            }
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            using var verified = signed;
            var root = document.RootElement;
            var md5List = default(JsonElement);
            var hasList = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("md5List", out md5List);
            // With a key, what is read is the list that was verified, byte for byte.
            if (verified != null) md5List = verified.RootElement;
            if (!hasList)
            {
                Util.Log("获取热更新文件列表失败,正在重试");
                StartRoutine(OnUpdateResource());
                yield break;
            }
            var isArray = md5List.ValueKind == JsonValueKind.Array;
            Util.Log("[HU] md5List parsed IsArray=" + (isArray ? "True" : "False") + " count=" + (isArray ? md5List.GetArrayLength() : -1));
            // Not an array is a check failure like the others, so the screen never waits for good.
            if (!isArray) throw new InvalidDataException("the digest list's \"md5List\" is not an array");

            var list = FilesToDownload(md5List, local, dataPath, AppConst.DownFileUrl);
            // Once the list is known: what a stopped run left is deleted, except the parts of files this list still wants.
            ThreadManager.SweepTransfers(dataPath, list.PartialFiles(dataPath));
            Util.Log("[HU] downLoadList.Count=" + list.Urls.Count);
            if (list.Urls.Count > 0)
            {
                textTop_message = "正在下载新的游戏资源，请稍候";
                var driver = new HalvornDownLoadFiles();
                driver.downloadStatus += downStatus;
                downLoadFiles = driver;
                driver.BeginDownload(list.Urls, list.Destinations, list.Sizes);
            }
            else
            {
                Util.Log("没有需要更新的文件");
                textTop_message = "检查完毕，快乐的游戏吧！";
                enterGame();
            }
        }
        catch (Exception e)
        {
            Retry(e);
        }
    }

    // Read once a run from the content's settings: null when lists are not signed, an empty key when the setting is broken
    // (then no list verifies, so a mistyped key cannot switch the check off).
    private byte[]? listKey;
    private bool listKeyRead;

    private bool SignedListRequired(out byte[] key)
    {
        if (!listKeyRead)
        {
            listKeyRead = true;
            var text = ContentSettings.Read(Engine.App.Folders.PackagedContentPath, Engine.Log.Warning).DigestListPublicKey;
            if (text != null)
            {
                listKey = DigestListSignature.ParsePublicKey(text) ?? [];
                if (listKey.Length == 0) Util.LogError("CONFIG: the content's " + ContentSettingsKeys.DigestListPublicKey + " is not the base64 of a 32-byte Ed25519 public key; every digest list is refused");
            }
        }
        key = listKey ?? [];
        return listKey != null;
    }

    private static bool VerifiedList(byte[] body, byte[] key, out JsonDocument? list, out string why)
    {
        list = null;
        if (key.Length != DigestListSignature.PublicKeyLength)
        {
            why = "the content's public key is not usable";
            return false;
        }
        if (!DigestListSignature.Verify(body, key, out var signed, out why)) return false;
        // The signed bytes alone are read, so nothing outside them can change the list.
        try
        {
            list = JsonDocument.Parse(signed.ToArray());
            return true;
        }
        catch (JsonException e)
        {
            why = "its signed list is not valid JSON (" + e.Message + ")";
            return false;
        }
    }

    private void Retry(Exception e)
    {
        Util.LogError(e.Message + "\n" + e.StackTrace);
        textTop_message = "出现错误，正在重试！";
        StartRoutine(OnUpdateResource());
    }
}
