namespace Quillmere;

/// <summary>The keys of the content's settings file that the update reads.</summary>
public static class ContentSettingsKeys
{
    /// <summary>Downloads the worker starts a pass.</summary>
    public const string DownloadsPerPass = "downloadsPerPass";

    /// <summary>The public key digest lists must be signed with.</summary>
    public const string DigestListPublicKey = "digestListPublicKey";
}
