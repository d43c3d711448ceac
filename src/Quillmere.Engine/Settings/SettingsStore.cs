using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quillmere.Engine;

/// <summary>
/// Persistent key-value settings (whole numbers, decimals and texts) in one JSON file of the persistent data
/// folder. Changes are kept in memory and written by <see cref="Save"/>, which the frame loop calls at the end of
/// every frame that changed something. The file is replaced atomically, so a crash leaves the old or the new file,
/// never a half-written one. Frame thread only.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>File name of the settings inside the persistent data folder.</summary>
    public const string FileName = "settings.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly EngineLog _log;

    /// <summary>Opens the settings file at a path; a missing file is an empty store.</summary>
    public SettingsStore(string filePath, EngineLog log)
    {
        FilePath = filePath;
        _log = log;
        Load();
    }

    /// <summary>The settings file.</summary>
    public string FilePath { get; }

    /// <summary>True when there are changes not yet written.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Whether a key has a value.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The whole number stored under a key, or the fallback when absent or of another kind.</summary>
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : fallback;

    /// <summary>The decimal stored under a key, or the fallback when absent or of another kind.</summary>
    public float GetFloat(string key, float fallback = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : fallback;

    /// <summary>The text stored under a key, or the fallback when absent or of another kind.</summary>
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    /// <summary>Stores a whole number.</summary>
    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>Stores a decimal.</summary>
    public void SetFloat(string key, float value) => Set(key, value);

    /// <summary>Stores a text.</summary>
    public void SetString(string key, string value) => Set(key, value ?? "");

    /// <summary>Removes a key.</summary>
    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) IsDirty = true;
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>Writes pending changes to the file, atomically. Does nothing when nothing changed.</summary>
    public void Save()
    {
        if (!IsDirty) return;
        var folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        var temp = FilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    writer.WriteStartObject(key);
                    switch (value)
                    {
                        case int i: writer.WriteString("type", "int"); writer.WriteNumber("value", i); break;
                        case float f: writer.WriteString("type", "float"); writer.WriteString("value", f.ToString("R", CultureInfo.InvariantCulture)); break;
                        case string s: writer.WriteString("type", "string"); writer.WriteString("value", s); break;
                    }
                    writer.WriteEndObject();
                }
                writer.WriteEndObject();
            }
            // The data must be on disk before the rename makes it the settings file.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
        IsDirty = false;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        IsDirty = true;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                var type = entry.Value.GetProperty("type").GetString();
                var value = entry.Value.GetProperty("value");
                _values[entry.Name] = type switch
                {
                    "int" => value.GetInt32(),
                    "float" => float.Parse(value.GetString() ?? "0", NumberStyles.Float, CultureInfo.InvariantCulture),
                    "string" => value.GetString() ?? "",
                    _ => throw new FormatException("unknown value type '" + type + "' of key '" + entry.Name + "'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or DecoderFallbackException)
        {
            // Keep the unreadable file for the user instead of overwriting it on the next save.
            var kept = FilePath + ".damaged";
            File.Move(FilePath, kept, overwrite: true);
            _values.Clear();
            _log.Warning("SETTINGS: '" + FilePath + "' could not be read (" + e.Message + "); it was kept as '" + kept + "' and the settings start empty");
        }
    }
}
