/*
 * Checks that settings survive on disk with their kinds, and what happens when the file is damaged
 * or a save was cut short. A store reads its file when constructed and keeps changes in memory
 * until Save, so a second store on the same path plays the part of a restart. The engine test
 * relies on the frame's end to save instead of calling Save.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets a folder of its
    /// own and tests cannot see each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qm-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The engine test never creates this folder, and Directory.Delete throws when it is
        // missing.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private string FilePath => Path.Combine(_folder, SettingsStore.FileName);

    [Fact]
    public void Values_survive_a_restart_with_their_kinds()
    {
        var log = new EngineLog();
        // The folder does not exist yet: a missing file means an empty store, and Save has to
        // create the folder.
        var store = new SettingsStore(FilePath, log);
        store.SetString("InputFieldIp", "127.0.0.1 \"quoted\" 更新");
        store.SetInt("Tessavine_BackSound", 1);
        store.SetFloat("volume", 0.35f);
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();

        var again = new SettingsStore(FilePath, log);
        Assert.Equal("127.0.0.1 \"quoted\" 更新", again.GetString("InputFieldIp"));
        Assert.Equal(1, again.GetInt("Tessavine_BackSound"));
        Assert.Equal(0.35f, again.GetFloat("volume"));
        Assert.False(again.HasKey("gone"));
        // A key read as another kind gives the fallback.
        Assert.Equal(7, again.GetInt("InputFieldIp", 7));
        Assert.Equal("", again.GetString("missing"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void The_engine_writes_changes_at_the_end_of_the_frame_and_a_new_engine_reads_them()
    {
        string root;
        using (var t = new TestEngine())
        {
            // Copied out because t is out of scope below, where the test checks that disposing the
            // engine removed its folder.
            root = t.Root;
            t.Engine.Settings.SetString("InputFieldGameId", "14");
            t.Frames(1);
            Assert.False(t.Engine.Settings.IsDirty);
            var copy = new SettingsStore(t.Engine.Settings.FilePath, new EngineLog());
            Assert.Equal("14", copy.GetString("InputFieldGameId"));
        }
        Assert.False(Directory.Exists(root));
    }

    /// <summary>
    /// The cases are text that is not JSON, an unknown kind, a missing kind and an empty file; each
    /// one discards the file as a whole.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"k\": {\"type\": \"colour\", \"value\": 1}}")]
    [InlineData("{\"k\": {\"value\": 1}}")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, content);
        var log = new EngineLog();
        var warnings = new List<string>();
        log.Subscribe(e => warnings.Add(e.Message));

        var store = new SettingsStore(FilePath, log);

        Assert.False(store.HasKey("k"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".damaged"));
        Assert.Single(warnings);
        // The store stays usable after the damage, and the next save writes a readable file in the
        // old place.
        store.SetInt("k", 2);
        store.Save();
        Assert.Equal(2, new SettingsStore(FilePath, log).GetInt("k"));
    }

    [Fact]
    public void An_interrupted_save_leaves_the_previous_file_intact()
    {
        var log = new EngineLog();
        var store = new SettingsStore(FilePath, log);
        store.SetString("a", "old");
        store.Save();
        // A crash during a save leaves at most a stray temporary file next to the settings.
        File.WriteAllText(FilePath + ".tmp", "{ half writ");

        // Reading ignores the stray temporary file, and the save below must succeed although that
        // name is already taken.
        var again = new SettingsStore(FilePath, log);
        Assert.Equal("old", again.GetString("a"));
        again.SetString("a", "new");
        again.Save();
        Assert.Equal("new", new SettingsStore(FilePath, log).GetString("a"));
    }
}
