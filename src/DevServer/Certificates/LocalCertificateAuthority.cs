using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace GameHall.DevServer.Certificates;

/// <summary>
/// A local certificate authority and the server certificate it signs for localhost, 127.0.0.1 and
/// ::1. The client trusts the CA (its PEM file) as its one extra trust anchor, so TLS validates
/// strictly end to end without touching the machine's trust store. Both are cached in a folder and
/// made again when missing, unreadable, not matching each other or close to expiry.
/// </summary>
public sealed class LocalCertificateAuthority
{
    public const string CaCertificateFileName = "gamehall-dev-ca.pem";
    public const string CaKeyFileName = "gamehall-dev-ca.key.pem";
    public const string ServerCertificateFileName = "gamehall-dev-server.pem";
    public const string ServerKeyFileName = "gamehall-dev-server.key.pem";

    private const string CaSubject = "CN=GameHall Dev Local CA, O=GameHall Dev";
    private const string ServerSubject = "CN=localhost, O=GameHall Dev";
    private static readonly TimeSpan CaLifetime = TimeSpan.FromDays(3650);
    private static readonly TimeSpan ServerLifetime = TimeSpan.FromDays(365);
    // Renewed this long before expiry, so a cached certificate never runs out during a session.
    private static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    private LocalCertificateAuthority(X509Certificate2 ca, X509Certificate2 server, string? directory)
    {
        CaCertificate = ca;
        ServerCertificate = server;
        Directory = directory;
    }

    /// <summary>The CA with its private key (it signs the server certificate).</summary>
    public X509Certificate2 CaCertificate { get; }

    /// <summary>The server certificate with its private key.</summary>
    public X509Certificate2 ServerCertificate { get; }

    /// <summary>The cache folder, or null for an authority that lives in memory only.</summary>
    public string? Directory { get; }

    /// <summary>The CA certificate file a client adds as its trust anchor; null in memory.</summary>
    public string? CaCertificatePath => Directory == null ? null : Path.Combine(Directory, CaCertificateFileName);

    public string CaCertificatePem => CaCertificate.ExportCertificatePem();

    public string ServerCertificatePem => ServerCertificate.ExportCertificatePem();

    /// <summary>The CA's public certificate alone, as a client holds it.</summary>
    public X509Certificate2 PublicCaCertificate => X509CertificateLoader.LoadCertificate(CaCertificate.RawData);

    /// <summary>Loads the cached authority from <paramref name="directory"/>, or makes (and caches) a new one.</summary>
    public static LocalCertificateAuthority LoadOrCreate(string directory, TimeProvider? time = null)
    {
        var now = (time ?? TimeProvider.System).GetUtcNow();
        System.IO.Directory.CreateDirectory(directory);
        var ca = TryLoad(directory, CaCertificateFileName, CaKeyFileName);
        if (ca == null || !IsUsableCa(ca, now))
        {
            ca = CreateCa(now);
            Save(directory, CaCertificateFileName, CaKeyFileName, ca);
            Log.Info("[devserver] made a new local CA in {0}", directory);
        }
        var server = TryLoad(directory, ServerCertificateFileName, ServerKeyFileName);
        if (server == null || !IsUsableServer(server, ca, now))
        {
            server = CreateServer(ca, now);
            Save(directory, ServerCertificateFileName, ServerKeyFileName, server);
            Log.Info("[devserver] made a new server certificate in {0}", directory);
        }
        return new LocalCertificateAuthority(ca, server, directory);
    }

    /// <summary>An authority that is not written anywhere (tests that need no cache).</summary>
    public static LocalCertificateAuthority CreateInMemory(TimeProvider? time = null)
    {
        var now = (time ?? TimeProvider.System).GetUtcNow();
        var ca = CreateCa(now);
        return new LocalCertificateAuthority(ca, CreateServer(ca, now), null);
    }

    /// <summary>
    /// A certificate for localhost signed by nobody a client trusts, for showing that a client
    /// refuses a server it cannot validate.
    /// </summary>
    public static X509Certificate2 CreateUntrustedServerCertificate(TimeProvider? time = null)
    {
        var now = (time ?? TimeProvider.System).GetUtcNow();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(ServerSubject, key, HashAlgorithmName.SHA256);
        AddServerExtensions(request);
        using var cert = request.CreateSelfSigned(now.AddDays(-1), now + ServerLifetime);
        return Reload(cert);
    }

    /// <summary>Whether <paramref name="certificate"/> chains to this CA alone, as a strict client checks it.</summary>
    public bool Validates(X509Certificate2 certificate, DateTimeOffset? at = null)
    {
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(PublicCaCertificate);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (at is { } t) chain.ChainPolicy.VerificationTime = t.UtcDateTime;
        return chain.Build(certificate);
    }

    private static X509Certificate2 CreateCa(DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(CaSubject, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        using var cert = request.CreateSelfSigned(now.AddDays(-1), now + CaLifetime);
        return Reload(cert);
    }

    private static X509Certificate2 CreateServer(X509Certificate2 ca, DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(ServerSubject, key, HashAlgorithmName.SHA256);
        AddServerExtensions(request);
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(ca, true, false));
        var notAfter = now + ServerLifetime;
        if (notAfter > ca.NotAfter) notAfter = ca.NotAfter;
        var serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F;
        using var cert = request.Create(ca, now.AddDays(-1), notAfter, serial);
        using var withKey = cert.CopyWithPrivateKey(key);
        return Reload(withKey);
    }

    private static void AddServerExtensions(CertificateRequest request)
    {
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build(true));
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
    }

    // A certificate made in memory is round-tripped through PKCS#12 so that TLS can use its key on every platform.
    private static X509Certificate2 Reload(X509Certificate2 cert) =>
        X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);

    private static bool IsUsableCa(X509Certificate2 ca, DateTimeOffset now) =>
        ca.HasPrivateKey
        && ca.Extensions.OfType<X509BasicConstraintsExtension>().Any(b => b.CertificateAuthority)
        && ca.NotBefore <= now.UtcDateTime
        && ca.NotAfter - RenewBefore > now.UtcDateTime;

    private static bool IsUsableServer(X509Certificate2 server, X509Certificate2 ca, DateTimeOffset now)
    {
        if (!server.HasPrivateKey || server.NotBefore > now.UtcDateTime || server.NotAfter - RenewBefore <= now.UtcDateTime) return false;
        return new LocalCertificateAuthority(ca, server, null).Validates(server, now);
    }

    private static X509Certificate2? TryLoad(string directory, string certFile, string keyFile)
    {
        string certPath = Path.Combine(directory, certFile);
        string keyPath = Path.Combine(directory, keyFile);
        if (!File.Exists(certPath) || !File.Exists(keyPath)) return null;
        try
        {
            using var pem = X509Certificate2.CreateFromPemFile(certPath, keyPath);
            return Reload(pem);
        }
        catch (Exception e) when (e is CryptographicException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Warning("[devserver] cached certificate {0} is unusable ({1}); making a new one", certPath, e.Message);
            return null;
        }
    }

    private static void Save(string directory, string certFile, string keyFile, X509Certificate2 cert)
    {
        using var key = cert.GetECDsaPrivateKey() ?? throw new CryptographicException("certificate has no EC private key");
        // The key first and readable by its owner only; the certificate is public.
        WriteAtomically(Path.Combine(directory, keyFile), key.ExportPkcs8PrivateKeyPem(), secret: true);
        WriteAtomically(Path.Combine(directory, certFile), cert.ExportCertificatePem(), secret: false);
    }

    private static void WriteAtomically(string path, string text, bool secret)
    {
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (secret && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
        }
        File.Move(temp, path, overwrite: true);
    }
}
