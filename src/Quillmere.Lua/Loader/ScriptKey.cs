namespace Quillmere.Lua;

/// <summary>The key word that scrambles packaged scripts: its one default and its rule, shared by the host and the packer.</summary>
public static class ScriptKey
{
    /// <summary>The key word used when the content's settings file names none.</summary>
    public const string DefaultKeyWord = "qmkey26";

    /// <summary>The exact length a key word must have.</summary>
    public const int KeyWordLength = 7;

    /// <summary>The content settings key that overrides the default.</summary>
    public const string SettingName = "scriptKeyWord";

    /// <summary>Throws a clear error when a key word does not have exactly <see cref="KeyWordLength"/> characters.</summary>
    public static void Validate(string? keyWord, string source)
    {
        if (keyWord == null || keyWord.Length != KeyWordLength)
        {
            throw new ArgumentException(
                "SCRIPTS: the script key word from " + source + " has " + (keyWord?.Length ?? 0) + " characters but must have exactly " + KeyWordLength +
                "; fix \"" + SettingName + "\" in the content's settings file or remove it to use the default");
        }
    }

    /// <summary>The configured key word, or the default when none is configured; a configured one of the wrong length throws.</summary>
    public static string Resolve(string? configured, string source)
    {
        if (configured == null) return DefaultKeyWord;
        Validate(configured, source);
        return configured;
    }
}
