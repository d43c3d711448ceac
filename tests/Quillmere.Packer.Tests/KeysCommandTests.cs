/*
 * Runs the packer's keys command in a temporary workspace and checks the files, the printed text
 * and the exit code. The success case reads the written pair back and uses it to sign and verify,
 * while the others expect code 1 for an existing file and 2 for a missing option.
 */
namespace Quillmere.Packer.Tests;

/// <summary>The packer's keys command: the key pair of signed digest lists.</summary>
public sealed class KeysCommandTests : IDisposable
{
    private readonly PackerWorkspace _work = new();

    public void Dispose() => _work.Dispose();

    [Fact]
    public void Keys_writes_an_owner_only_private_key_and_its_public_key_and_prints_the_settings_line()
    {
        var file = Path.Combine(_work.Root, "keys", "update.pem");
        Assert.Equal(0, _work.Run("keys", "--out", file));

        var key = DigestListSignature.ReadPrivateKey(File.ReadAllText(file));
        var publicKey = DigestListSignature.PublicKeyText(key);
        Assert.Equal(publicKey + "\n", File.ReadAllText(file + ".pub"));
        Assert.Contains("keys: put this in the content's quillmere.json: \"digestListPublicKey\": \"" + publicKey + "\"", _work.Out);
        // Takes the file's second line because the first line of a PEM file is only a label; the
        // key material must not reach the output.
        Assert.DoesNotContain(File.ReadAllText(file).Split('\n')[1], _work.Out);
        // Windows has no Unix file modes and the call throws there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // The pair signs and verifies.
        var list = "[]"u8.ToArray();
        // The signature covers the bytes of the list alone, so the body has to embed the same "[]"
        // that was signed.
        var body = System.Text.Encoding.UTF8.GetBytes("{\"md5List\":[],\"md5ListSignature\":\"" + DigestListSignature.Sign(list, key) + "\"}");
        Assert.True(DigestListSignature.Verify(body, DigestListSignature.ParsePublicKey(publicKey)!, out _, out var why), why);
    }

    [Theory]
    [InlineData("private")]
    [InlineData("public")]
    public void Keys_never_overwrites_a_file(string existing)
    {
        var file = Path.Combine(_work.Root, "update.pem");
        File.WriteAllText(existing == "private" ? file : file + ".pub", "old");
        Assert.Equal(1, _work.Run("keys", "--out", file));
        Assert.Contains("exists; a key is never overwritten", _work.Err);
        Assert.Equal("old", File.ReadAllText(existing == "private" ? file : file + ".pub"));
        // The other half of the pair must be absent too: both paths have to be checked before
        // either is written.
        Assert.False(File.Exists(existing == "private" ? file + ".pub" : file));
    }

    [Fact]
    public void Keys_without_out_is_a_usage_error()
    {
        Assert.Equal(2, _work.Run("keys"));
        Assert.Contains("'keys' needs --out FILE", _work.Err);
    }
}
