namespace Quillmere.UpdateServer;

/// <summary>What the development update server publishes and where it listens.</summary>
public sealed class UpdateServerOptions
{
    /// <summary>The content folder to publish, as the content packer writes it.</summary>
    public string Folder { get; set; } = "";

    /// <summary>The port on 127.0.0.1 (0 picks a free one).</summary>
    public int Port { get; set; }

    /// <summary>The only game id answered.</summary>
    public string GameId { get; set; } = "";

    /// <summary>How long the server runs before it stops by itself.</summary>
    public TimeSpan Lifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Whether downloads honour a Range header (206), as the server does unless told not to.</summary>
    public bool ServesRanges { get; set; } = true;

    /// <summary>A PKCS#8 PEM file with the Ed25519 private key that signs the digest list, or null for unsigned lists.</summary>
    public string? PrivateKeyFile { get; set; }

    /// <summary>Faults in place from the start, by relative path.</summary>
    public Dictionary<string, Fault> Faults { get; } = new(StringComparer.Ordinal);
}
