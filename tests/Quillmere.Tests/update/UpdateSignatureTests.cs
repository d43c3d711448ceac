/*
 * Checks that a client whose content settings hold a public key accepts only digest lists signed
 * with the matching private key, and that a client without such a key does not look at the
 * signature. Two key files are written beside the rig's other data; a test starts the rig's server
 * with one of them or none, may replace the list the server answers with, and then runs the game
 * to see whether it updated. The order is fixed: server first, then settings and altered answer,
 * then rig.Start. The last test verifies a signed body directly and searches the server's log for
 * key material.
 */
using System.Text;
using System.Text.Json;
using Quillmere.Engine;
using Quillmere.UpdateServer;

namespace Quillmere.Tests.Update;

/// <summary>Digest lists signed by the development update server, checked with the public key in the content's settings.</summary>
public sealed class UpdateSignatureTests : IDisposable
{
    private readonly UpdateRig rig = new();
    private readonly string contentKey;
    private readonly string otherKey;

    public UpdateSignatureTests()
    {
        // The rig is built by its field initializer before this body runs, so its root folder can
        // already be used for the keys.
        contentKey = WriteKey("content.pem");
        otherKey = WriteKey("other.pem");
    }

    public void Dispose() => rig.Dispose();

    private string WriteKey(string name)
    {
        var file = Path.Combine(rig.Root, name);
        File.WriteAllText(file, DigestListSignature.PrivateKeyPem(DigestListSignature.NewPrivateKey()));
        return file;
    }

    /// <summary>
    /// Derives the public half from the private key file, so the two always belong together and a
    /// test needs to keep just the path.
    /// </summary>
    private static string PublicKey(string file) => DigestListSignature.PublicKeyText(DigestListSignature.ReadPrivateKey(File.ReadAllText(file)));

    /// <summary>
    /// Fetches the list as the running server sends it, so it must be called after StartServer and
    /// before AnswerListWith replaces the answer. Result blocks because the calling tests are
    /// synchronous.
    /// </summary>
    private string SignedBody()
    {
        using var http = new HttpClient();
        return http.GetStringAsync(rig.Server.BaseAddress + "update/getMd5List?gameId=" + UpdateRig.Game).Result;
    }

    public static TheoryData<string, string, string, string?> Cases => new()
    {
        // the content's key, the server's key, what happens to the list on the way, the refusal (null: the update runs)
        { "content", "content", "nothing", null },
        { "none", "content", "nothing", null },
        { "none", "none", "nothing", null },
        { "content", "other", "nothing", "its signature does not verify with the public key" },
        { "content", "none", "nothing", "it has no \"md5ListSignature\"" },
        { "content", "content", "a digest changed", "its signature does not verify with the public key" },
        { "content", "content", "a second md5List added", "it has \"md5List\" twice" },
        { "content", "content", "the signature moved before the list", null },
        { "broken", "content", "nothing", "the content's public key is not usable" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_list_is_used_only_when_its_signature_verifies_with_the_content_key_and_a_content_without_key_ignores_it(
        string settingsKey, string serverKey, string tamper, string? refusal)
    {
        rig.StartServer(privateKeyFile: serverKey switch { "content" => contentKey, "other" => otherKey, _ => null });
        // With "none" no settings are written, and "broken" takes the fixed text that is not a
        // usable key.
        if (settingsKey != "none") rig.WriteSettings("{\"digestListPublicKey\": \"" + (settingsKey == "content" ? PublicKey(contentKey) : "AAAA") + "\"}");
        if (tamper != "nothing")
        {
            var body = SignedBody();
            var node = JsonDocument.Parse(body).RootElement;
            // The raw text keeps the list exactly as sent. Writing it again through a serializer
            // could change characters and so invalidate the signature in the case that expects
            // success.
            var list = node.GetProperty("md5List").GetRawText();
            var signature = node.GetProperty("md5ListSignature").GetString();
            // The first two changes edit the body in place and leave the old signature. The last
            // arm rebuilds the body with the signature in front and a different timeStr, and is
            // still accepted, which shows that the signature depends on neither the order of the
            // members nor the time.
            rig.Server.AnswerListWith(tamper switch
            {
                "a digest changed" => body.Replace(node.GetProperty("md5List")[0].GetProperty("md5Value").GetString()!, new string('0', 32), StringComparison.Ordinal),
                "a second md5List added" => body.Replace("\"md5ListSignature\"", "\"md5List\":[],\"md5ListSignature\"", StringComparison.Ordinal),
                _ => "{\"md5ListSignature\":\"" + signature + "\",\"timeStr\":\"1\",\"md5List\":" + list + "}",
            });
        }
        rig.Start();
        rig.RunUntilGame();

        var refused = rig.Host!.Lines(LogLevel.Error).Where(l => l.StartsWith("[HU] refused the digest list of ", StringComparison.Ordinal)).ToList();
        if (refusal == null)
        {
            Assert.Empty(refused);
            // Version 2.0 and no differing files mean the update went through; a refused list
            // leaves the game at 1.0.
            Assert.Equal(2.0, rig.GameVersion());
            Assert.Empty(rig.DifferingFiles());
            return;
        }
        Assert.Equal(4, refused.Count);
        Assert.All(refused, l => Assert.Contains(": " + refusal + "; the content's digestListPublicKey asks for a list signed with its key", l, StringComparison.Ordinal));
        Assert.Equal(1.0, rig.GameVersion());
        Assert.True(rig.Manager is null || rig.Manager.TextUpdateError!.ActiveSelf);
        // No download line may be logged, so the refusal has to come before the first file is
        // fetched.
        Assert.Equal(0, rig.Count(LogLevel.Information, "下载"));
        if (settingsKey == "broken") Assert.Single(rig.Host.Lines(LogLevel.Error), l => l.StartsWith("CONFIG: the content's digestListPublicKey is not the base64", StringComparison.Ordinal));
    }

    [Fact]
    public void The_signature_covers_the_list_bytes_as_sent_and_the_server_log_names_the_public_key_never_the_private_one()
    {
        rig.StartServer(privateKeyFile: contentKey);
        var body = Encoding.UTF8.GetBytes(SignedBody());
        var key = DigestListSignature.ParsePublicKey(PublicKey(contentKey))!;
        // Verify hands back the bytes it checked, and these must equal the raw text of md5List;
        // why explains a failure and serves as the assert's message.
        Assert.True(DigestListSignature.Verify(body, key, out var list, out var why), why);
        Assert.Equal(JsonDocument.Parse(body).RootElement.GetProperty("md5List").GetRawText(), Encoding.UTF8.GetString(list));
        Assert.Contains(rig.ServerLog, l => l == "signing the digest list with the key in " + contentKey + " (public key " + PublicKey(contentKey) + ")");
        var secret = File.ReadAllText(contentKey);
        var der = secret.Split('\n')[1];
        Assert.DoesNotContain(rig.ServerLog, l => l.Contains(der, StringComparison.Ordinal));
    }
}
