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
    public bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        Refusal(certificate, chain, errors, null) == null;

    /// <summary>
    /// Null when the certificate passes; otherwise why it is refused, naming the kind first ("wrong host
    /// name", "expired", "not yet valid", "untrusted root", "no certificate", "chain error"), several
    /// joined by "; ". <paramref name="hostName"/> is the name it had to carry, for the message.
    /// </summary>
    public string? Refusal(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors, string? hostName)
    {
        if (errors == SslPolicyErrors.None) return null;
        if (certificate == null || errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable))
            return "no certificate: the server sent none";
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        var reasons = new List<string>();
        // A wrong name is never forgiven; only an untrusted chain may be, by the trust anchor.
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch))
            reasons.Add($"wrong host name: the certificate for '{leaf.GetNameInfo(X509NameType.DnsName, false)}' is not for '{hostName ?? "the host"}'");
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors))
        {
            var anchor = TrustAnchor;
            if (anchor == null)
            {
                ChainReasons(leaf, chain?.ChainStatus ?? Array.Empty<X509ChainStatus>(), reasons);
            }
            else
            {
                using var custom = AnchorChain(leaf, chain, anchor);
                bool built = custom.Build(leaf);
                bool clean = built && custom.ChainStatus.All(s => s.Status == X509ChainStatusFlags.NoError);
                if (clean && reasons.Count == 0) return null;
                if (!clean)
                {
                    ChainReasons(leaf, custom.ChainStatus, reasons);
                    if (!built && custom.ChainStatus.Length == 0) reasons.Add("chain error: no chain to the trust anchor");
                }
            }
        }
        return reasons.Count == 0 ? "chain error: the certificate does not validate" : string.Join("; ", reasons);
    }

    private static X509Chain AnchorChain(X509Certificate2 leaf, X509Chain? chain, X509Certificate2 anchor)
    {
        var custom = new X509Chain();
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
        return custom;
    }

    private static void ChainReasons(X509Certificate2 leaf, X509ChainStatus[] statuses, List<string> reasons)
    {
        var flags = statuses.Aggregate(X509ChainStatusFlags.NoError, (all, s) => all | s.Status);
        if (flags.HasFlag(X509ChainStatusFlags.NotTimeValid))
        {
            var now = DateTime.Now;
            if (leaf.NotAfter < now) reasons.Add($"expired: the certificate was valid until {leaf.NotAfter.ToUniversalTime():yyyy-MM-dd HH:mm:ss} UTC");
            else if (leaf.NotBefore > now) reasons.Add($"not yet valid: the certificate is valid from {leaf.NotBefore.ToUniversalTime():yyyy-MM-dd HH:mm:ss} UTC");
            else reasons.Add("expired: a certificate of its chain is out of its validity period");
        }
        if ((flags & (X509ChainStatusFlags.UntrustedRoot | X509ChainStatusFlags.PartialChain)) != 0)
            reasons.Add($"untrusted root: no trusted authority vouches for '{leaf.Subject}'");
        var other = flags & ~(X509ChainStatusFlags.NotTimeValid | X509ChainStatusFlags.UntrustedRoot | X509ChainStatusFlags.PartialChain);
        if (other != X509ChainStatusFlags.NoError) reasons.Add("chain error: " + other);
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
