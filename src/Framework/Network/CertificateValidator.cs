using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace GameHall.Framework.Network;

/// <summary>
/// Checks server certificates for TLS and wss. A certificate passes when the system trusts it with no
/// policy error at all. A deployment may name one extra trust anchor (a PEM CA certificate file, the
/// way a local development CA is trusted): a certificate the system does not trust then passes only
/// if its host name matches and a chain to that anchor builds without any error.
/// </summary>
public sealed class CertificateValidator
{
    private const string ServerAuthOid = "1.3.6.1.5.5.7.3.1";

    private string? m_TrustAnchorFile;
    private volatile X509Certificate2? m_TrustAnchor;

    /// <summary>
    /// Path of the PEM CA certificate to trust besides the system store; null or empty for none. It is
    /// read when set (main thread), so handshakes on worker threads only read the loaded certificate.
    /// </summary>
    public string? TrustAnchorFile
    {
        get => m_TrustAnchorFile;
        set
        {
            m_TrustAnchorFile = value;
            m_TrustAnchor = Load(value);
        }
    }

    /// <summary>The loaded anchor; null when none is configured or the file could not be read (logged).</summary>
    public X509Certificate2? TrustAnchor => m_TrustAnchor;

    /// <summary>The validation callback handed to <see cref="SslStream"/> and the WebSocket client.</summary>
    public bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        // A wrong name or a missing certificate is never forgiven; only an untrusted chain may be.
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate == null) return false;
        var anchor = TrustAnchor;
        if (anchor == null) return false;

        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var custom = new X509Chain();
        var policy = custom.ChainPolicy;
        policy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        policy.CustomTrustStore.Add(anchor);
        // A local CA publishes no revocation lists; the system path keeps its own revocation settings.
        policy.RevocationMode = X509RevocationMode.NoCheck;
        policy.ApplicationPolicy.Add(new Oid(ServerAuthOid));
        if (chain != null)
        {
            // Intermediates the server sent along.
            foreach (var element in chain.ChainElements)
            {
                if (!element.Certificate.RawDataMemory.Span.SequenceEqual(leaf.RawDataMemory.Span))
                    policy.ExtraStore.Add(element.Certificate);
            }
        }
        return custom.Build(leaf) && custom.ChainStatus.All(s => s.Status == X509ChainStatusFlags.NoError);
    }

    private static X509Certificate2? Load(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            var certificate = X509Certificate2.CreateFromPem(File.ReadAllText(path));
            Log.Info("Trusting the certificate authority '{0}' from '{1}' besides the system store.", certificate.Subject, path);
            return certificate;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            Log.Error("Trust anchor file '{0}' could not be read, only the system store is trusted: {1}", path, e.Message);
            return null;
        }
    }
}
