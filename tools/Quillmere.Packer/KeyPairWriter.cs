namespace Quillmere.Packer;

/// <summary>Makes the Ed25519 key pair of signed digest lists: the private key file for the update server and the
/// public key for the content's settings.</summary>
internal static class KeyPairWriter
{
    /// <summary>The ending of the public key file written beside the private one.</summary>
    public const string PublicSuffix = ".pub";

    /// <summary>Writes FILE (the private key, PKCS#8 PEM, readable by its owner only) and FILE.pub (the public key as
    /// base64); returns the public key. An existing file is never overwritten.</summary>
    public static string Write(string file)
    {
        var full = Path.GetFullPath(file);
        foreach (var path in new[] { full, full + PublicSuffix })
        {
            if (File.Exists(path) || Directory.Exists(path))
                throw new PackerFailure("packer: '" + path + "' exists; a key is never overwritten, so give a new name with --out or move the old key away");
        }
        var key = DigestListSignature.NewPrivateKey();
        var publicKey = DigestListSignature.PublicKeyText(key);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            // Owner-only from its creation, so the key is never readable by others, not even for a moment.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var writer = new StreamWriter(full, System.Text.Encoding.ASCII, options)) writer.Write(DigestListSignature.PrivateKeyPem(key));
            File.WriteAllText(full + PublicSuffix, publicKey + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackerFailure("packer: cannot write the key pair '" + full + "' (" + e.Message + "); check that the folder is writable");
        }
        return publicKey;
    }
}
