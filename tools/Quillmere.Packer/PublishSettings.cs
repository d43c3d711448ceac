namespace Quillmere.Packer;

/// <summary>How the static update site of a publish is served: the game id its addresses answer, the port nginx listens
/// on (127.0.0.1), and the private key that signs its digest list (none: unsigned).</summary>
internal sealed record PublishSettings(string GameId = PublishSettings.DefaultGameId, int Port = StaticUpdateSite.DefaultPort, string? PrivateKeyFile = null)
{
    /// <summary>The host's built-in game id.</summary>
    public const string DefaultGameId = "14";
}
