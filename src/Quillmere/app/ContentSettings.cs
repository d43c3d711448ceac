using System.Text.Json;

namespace Quillmere;

/// <summary>
/// The content's own settings file, "quillmere.json" at the root of the packaged content: deployment values that
/// are not code (the update server's address, whether updating is on, the script key word).
/// </summary>
public sealed record ContentSettings
{
    /// <summary>File name of the settings inside the packaged content.</summary>
    public const string FileName = "quillmere.json";

    /// <summary>The update server's base address, ending in "/", or null to use the default.</summary>
    public string? ServerHost { get; init; }

    /// <summary>The initial value of the update switch, or null to use the default (on).</summary>
    public bool? UpdateMode { get; init; }

    /// <summary>The key word that scrambles the script package, or null to use the default.</summary>
    public string? ScriptKeyWord { get; init; }

    /// <summary>How long one script call may run in seconds ("scriptTimeoutSeconds", 0 for no limit), or null for the player's default: a release sets it here.</summary>
    public double? ScriptTimeoutSeconds { get; init; }

    /// <summary>The scripts' memory limit in MiB ("scriptMemoryMiB", 0 for none), or null for the player's default.</summary>
    public long? ScriptMemoryMiB { get; init; }
    /// <summary>How many queued downloads the download worker starts in each of its passes (one pass every 100 ms), or
    /// null for one.</summary>
    public int? DownloadsPerPass { get; init; }

    /// <summary>The Ed25519 public key (base64 of its 32 bytes) that a digest list's signature must verify with, or null
    /// when lists are not signed.</summary>
    public string? DigestListPublicKey { get; init; }

    /// <summary>Reads the settings of a content folder; a missing file gives empty settings, a broken one a warning and empty settings.</summary>
    public static ContentSettings Read(string contentFolder, Action<string>? warn)
    {
        var file = Path.Combine(contentFolder, FileName);
        if (!File.Exists(file)) return new ContentSettings();
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the file must hold one JSON object");
            var host = Text(root, "serverHost");
            return new ContentSettings
            {
                ServerHost = string.IsNullOrEmpty(host) ? null : host.EndsWith('/') ? host : host + "/",
                UpdateMode = root.TryGetProperty("updateMode", out var update) && update.ValueKind is JsonValueKind.True or JsonValueKind.False ? update.GetBoolean() : null,
                ScriptKeyWord = Text(root, "scriptKeyWord"),
                ScriptTimeoutSeconds = Number(root, "scriptTimeoutSeconds") is { } seconds && seconds >= 0 ? seconds : null,
                ScriptMemoryMiB = Number(root, "scriptMemoryMiB") is { } mib && mib >= 0 ? (long)mib : null,
                DownloadsPerPass = PerPass(root, file, warn),
                DigestListPublicKey = Text(root, ContentSettingsKeys.DigestListPublicKey),
            };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            warn?.Invoke("CONFIG: cannot read '" + file + "' (" + e.Message + "); the content's settings take their defaults");
            return new ContentSettings();
        }
    }

    private static double? Number(JsonElement root, string key) =>
        root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetDouble() : null;
    // Whole numbers from 1 up; anything else warns and keeps the default pace.
    private static int? PerPass(JsonElement root, string file, Action<string>? warn)
    {
        if (!root.TryGetProperty(ContentSettingsKeys.DownloadsPerPass, out var value)) return null;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var count) && count >= 1) return count;
        warn?.Invoke("CONFIG: \"downloadsPerPass\" in '" + file + "' is " + value.GetRawText() + ", not a whole number from 1 up; the download worker starts one download a pass");
        return null;
    }

    private static string? Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
