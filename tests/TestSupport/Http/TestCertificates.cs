/*
 * Builds a two-level certificate chain in memory: a self-signed CA, then a server certificate
 * signed with the CA's key. The CA's private key is disposed when Create returns and is not
 * exported, so nothing more can be signed under that CA; each call makes a fresh one.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace GameHall.TestSupport.Http;

/// <summary>A throw-away ECDSA P-256 CA and a server certificate for 127.0.0.1 / localhost signed by it, as PEM text.</summary>
public sealed class TestCertificates
{
    private TestCertificates(string caPem, string serverPem, string serverKeyPem)
    {
        CaCertificatePem = caPem;
        ServerCertificatePem = serverPem;
        ServerKeyPem = serverKeyPem;
    }

    public string CaCertificatePem { get; }
    public string ServerCertificatePem { get; }
    public string ServerKeyPem { get; }

    public static TestCertificates Create(string commonName = "GameHall test CA")
    {
        var now = DateTimeOffset.UtcNow;
        using var caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var caRequest = new CertificateRequest("CN=" + commonName, caKey, HashAlgorithmName.SHA256);
        // Marks a CA with path length 0: it may sign server certificates but no further CA below
        // it.
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // The server certificate's authority key identifier is taken from this extension, which
        // links the two when a client builds the chain.
        caRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(caRequest.PublicKey, false));
        using var ca = caRequest.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(30));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var serverRequest = new CertificateRequest("CN=localhost", serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        serverRequest.CertificateExtensions.Add(names.Build());
        serverRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        serverRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        // The OID is TLS server authentication.
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        serverRequest.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(ca, true, false));
        var serial = RandomNumberGenerator.GetBytes(12);
        // Clears the top bit so the serial is a positive number: 0x9C becomes 0x1C.
        serial[0] &= 0x7f;
        // The validity must lie within the CA's, or Create throws: both start at the same moment,
        // and 29 days ends before 30.
        using var server = serverRequest.Create(ca, now.AddMinutes(-5), now.AddDays(29), serial);

        return new TestCertificates(ca.ExportCertificatePem(), server.ExportCertificatePem(), serverKey.ExportPkcs8PrivateKeyPem());
    }
}
