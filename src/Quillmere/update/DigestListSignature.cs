using System.Security.Cryptography;
using System.Text.Json;
using Org.BouncyCastle.Asn1.Pkcs;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;
using Org.BouncyCastle.Pkcs;
using Org.BouncyCastle.Security;

namespace Quillmere;

/// <summary>
/// Ed25519 signatures of a digest list. The signature covers exactly the bytes of the top-level "md5List" value as they
/// stand in the body, from its "[" to its "]" (so no re-encoding is involved), and is carried as base64 in the top-level
/// key "md5ListSignature", which clients without a key ignore. Private keys are PKCS#8 PEM files ("PRIVATE KEY", as
/// `openssl genpkey -algorithm ed25519` writes them); public keys are the base64 of their 32 bytes.
/// </summary>
// The update server compiles this file in too; there it stays internal, so the two never clash where both are referenced.
#if QUILLMERE_TOOL_COPY
internal
#else
public
#endif
static class DigestListSignature
{
    /// <summary>The top-level JSON key that carries the signature.</summary>
    public const string Key = "md5ListSignature";

    /// <summary>The top-level JSON key of the list the signature covers.</summary>
    public const string ListKey = "md5List";

    /// <summary>Bytes in an Ed25519 public key.</summary>
    public const int PublicKeyLength = 32;

    /// <summary>A new private key from the system's secure random numbers.</summary>
    public static Ed25519PrivateKeyParameters NewPrivateKey() => new(new SecureRandom());

    /// <summary>Reads a PKCS#8 PEM private key; a text that is not one fails with <see cref="FormatException"/>.</summary>
    public static Ed25519PrivateKeyParameters ReadPrivateKey(string pem)
    {
        ArgumentNullException.ThrowIfNull(pem);
        if (!PemEncoding.TryFind(pem, out var fields) || pem[fields.Label] != "PRIVATE KEY")
            throw new FormatException("not a PEM private key (\"-----BEGIN PRIVATE KEY-----\")");
        try
        {
            var der = Convert.FromBase64String(pem[fields.Base64Data].ToString());
            return PrivateKeyFactory.CreateKey(der) as Ed25519PrivateKeyParameters ?? throw new FormatException("the private key is not an Ed25519 key");
        }
        catch (Exception e) when (e is not FormatException)
        {
            throw new FormatException("the private key cannot be read: " + e.Message, e);
        }
    }

    /// <summary>The key as PKCS#8 PEM text.</summary>
    public static string PrivateKeyPem(Ed25519PrivateKeyParameters key)
    {
        ArgumentNullException.ThrowIfNull(key);
        PrivateKeyInfo info = PrivateKeyInfoFactory.CreatePrivateKeyInfo(key);
        return new string(PemEncoding.Write("PRIVATE KEY", info.GetEncoded())) + "\n";
    }

    /// <summary>The public key of a private key, as base64 of its 32 bytes (the content setting's form).</summary>
    public static string PublicKeyText(Ed25519PrivateKeyParameters key) => Convert.ToBase64String(key.GeneratePublicKey().GetEncoded());

    /// <summary>The 32 bytes of a base64 public key, or null when the text is not one.</summary>
    public static byte[]? ParsePublicKey(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var bytes = new byte[PublicKeyLength + 3];
        return Convert.TryFromBase64String(text.Trim(), bytes, out var written) && written == PublicKeyLength ? bytes[..PublicKeyLength] : null;
    }

    /// <summary>The base64 signature of the bytes of an "md5List" value.</summary>
    public static string Sign(ReadOnlySpan<byte> list, Ed25519PrivateKeyParameters key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var signer = new Ed25519Signer();
        signer.Init(true, key);
        signer.BlockUpdate(list);
        return Convert.ToBase64String(signer.GenerateSignature());
    }

    /// <summary>
    /// Checks a digest list's body against a public key. On success <paramref name="list"/> is the signed "md5List"
    /// value, which is what the caller must read; otherwise <paramref name="why"/> says what is wrong.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> body, byte[] publicKey, out ReadOnlySpan<byte> list, out string why)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        list = default;
        if (!TryFind(body, out var listStart, out var listLength, out var signature, out why)) return false;
        if (signature == null)
        {
            why = "it has no \"" + Key + "\"";
            return false;
        }
        var bytes = new byte[64 + 3];
        if (!Convert.TryFromBase64String(signature, bytes, out var written) || written != 64)
        {
            why = "its \"" + Key + "\" is not the base64 of a 64-byte signature";
            return false;
        }
        var verifier = new Ed25519Signer();
        verifier.Init(false, new Ed25519PublicKeyParameters(publicKey, 0));
        verifier.BlockUpdate(body.Slice(listStart, listLength));
        if (!verifier.VerifySignature(bytes[..64]))
        {
            why = "its signature does not verify with the public key";
            return false;
        }
        list = body.Slice(listStart, listLength);
        return true;
    }

    // The one top-level "md5List" array and the one signature text; a key given twice is refused, so that what is
    // verified is what is read.
    private static bool TryFind(ReadOnlySpan<byte> body, out int listStart, out int listLength, out string? signature, out string why)
    {
        listStart = listLength = 0;
        signature = null;
        why = "";
        var found = false;
        try
        {
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                why = "it is not a JSON object";
                return false;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isList = reader.ValueTextEquals(ListKey);
                var isSignature = reader.ValueTextEquals(Key);
                reader.Read();
                if (isList)
                {
                    if (found || reader.TokenType != JsonTokenType.StartArray)
                    {
                        why = found ? "it has \"" + ListKey + "\" twice" : "its \"" + ListKey + "\" is not an array";
                        return false;
                    }
                    found = true;
                    listStart = (int)reader.TokenStartIndex;
                    reader.Skip();
                    listLength = (int)reader.BytesConsumed - listStart;
                }
                else if (isSignature)
                {
                    if (signature != null || reader.TokenType != JsonTokenType.String)
                    {
                        why = signature != null ? "it has \"" + Key + "\" twice" : "its \"" + Key + "\" is not a text";
                        return false;
                    }
                    signature = reader.GetString();
                }
                else
                {
                    reader.Skip();
                }
            }
        }
        catch (JsonException e)
        {
            why = "it is not valid JSON (" + e.Message + ")";
            return false;
        }
        if (!found) why = "it has no \"" + ListKey + "\"";
        return found;
    }

    /// <summary>Writes a digest list body around an already encoded "md5List" array, signed when a key is given.</summary>
    public static byte[] Compose(string timeStr, ReadOnlySpan<byte> list, Ed25519PrivateKeyParameters? key)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("timeStr", timeStr);
            json.WritePropertyName(ListKey);
            // Raw, so the bytes signed are the bytes sent.
            json.WriteRawValue(list, skipInputValidation: true);
            if (key != null) json.WriteString(Key, Sign(list, key));
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
