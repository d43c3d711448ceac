using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Quillmere.Player.Tests;

/// <summary>
/// A certificate authority made for one test and a server certificate for 127.0.0.1 that it signed, with a bundle
/// file of the system's trusted authorities plus this one, for a child process's SSL_CERT_FILE.
/// </summary>
internal sealed class TestCertificates : IDisposable
{
    private const string SystemBundle = "/etc/ssl/certs/ca-certificates.crt";

    private TestCertificates(X509Certificate2 authority, X509Certificate2 server, string bundle)
    {
        Authority = authority;
        Server = server;
        TrustingBundle = bundle;
    }

    /// <summary>The authority; its private key is not kept.</summary>
    public X509Certificate2 Authority { get; }

    /// <summary>The server's certificate with its private key, for the IP address 127.0.0.1.</summary>
    public X509Certificate2 Server { get; }

    /// <summary>A PEM file with the system's authorities and <see cref="Authority"/>.</summary>
    public string TrustingBundle { get; }

    /// <summary>Makes the pair in memory and writes the bundle into <paramref name="folder"/>, which the caller deletes.</summary>
    public static TestCertificates Create(string folder)
    {
        using var authorityKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var authorityRequest = new CertificateRequest("CN=Quillmere test authority", authorityKey, HashAlgorithmName.SHA256);
        authorityRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        authorityRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        authorityRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(authorityRequest.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        using var authorityWithKey = authorityRequest.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(1));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var serverRequest = new CertificateRequest("CN=127.0.0.1", serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        serverRequest.CertificateExtensions.Add(names.Build());
        serverRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        serverRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        serverRequest.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authorityWithKey, true, false));
        using var signed = serverRequest.Create(authorityWithKey, now.AddMinutes(-5), now.AddDays(1), RandomNumberGenerator.GetBytes(16));
        var server = signed.CopyWithPrivateKey(serverKey);

        var authority = X509CertificateLoader.LoadCertificate(authorityWithKey.RawData);
        Directory.CreateDirectory(folder);
        var bundle = Path.Combine(folder, "trusted.pem");
        var system = File.Exists(SystemBundle) ? File.ReadAllText(SystemBundle).TrimEnd() + "\n" : "";
        File.WriteAllText(bundle, system + authority.ExportCertificatePem() + "\n");
        return new TestCertificates(authority, server, bundle);
    }

    public void Dispose()
    {
        Authority.Dispose();
        Server.Dispose();
    }
}
