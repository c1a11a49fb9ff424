using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace GameHall.Engine.Net;

/// <summary>
/// The one HTTP connection pool of the process (a shared <see cref="SocketsHttpHandler"/>) and its TLS
/// policy. Certificates validate strictly against the system store; a deployment may add one trust anchor
/// (a PEM CA certificate, as the dev server's local CA is trusted), which then joins the system roots in a
/// custom root trust. Host names are always checked.
/// </summary>
public static class HttpTransport
{
    private static readonly object s_Gate = new();
    private static HttpClient? s_Client;
    private static X509Certificate2? s_TrustAnchor;
    private static string? s_TrustAnchorFile;

    /// <summary>Bytes buffered per request between the socket and the main thread.</summary>
    public static int ReceiveBufferSize { get; set; } = 4 * 1024 * 1024;

    /// <summary>Size of one socket read.</summary>
    public static int SocketReadSize { get; set; } = 64 * 1024;

    /// <summary>Longest time to open a connection (with its TLS handshake).</summary>
    public static TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The extra trust anchor, or null for the system store alone.</summary>
    public static X509Certificate2? TrustAnchor
    {
        get { lock (s_Gate) return s_TrustAnchor; }
        set
        {
            lock (s_Gate)
            {
                s_TrustAnchor = value;
                s_TrustAnchorFile = null;
                // Connections made under the old policy must not be reused under the new one.
                s_Client = null;
            }
        }
    }

    /// <summary>
    /// Path of a PEM CA certificate trusted besides the system store; null or empty for none. A file that
    /// can not be read is logged and leaves the system store alone in force.
    /// </summary>
    public static string? TrustAnchorFile
    {
        get { lock (s_Gate) return s_TrustAnchorFile; }
        set
        {
            X509Certificate2? anchor = null;
            if (!string.IsNullOrEmpty(value))
            {
                try
                {
                    anchor = X509Certificate2.CreateFromPem(File.ReadAllText(value));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
                {
                    EngineLog.LogError($"HTTP trust anchor file '{value}' could not be read, only the system store is trusted: {e.Message}");
                }
            }
            TrustAnchor = anchor;
            lock (s_Gate) s_TrustAnchorFile = value;
        }
    }

    internal static HttpClient Client
    {
        get
        {
            lock (s_Gate) return s_Client ??= CreateClient(s_TrustAnchor);
        }
    }

    private static HttpClient CreateClient(X509Certificate2? anchor)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = ConnectTimeout,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            UseCookies = false,
            UseProxy = false,
        };
        if (anchor != null)
        {
            var policy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                // A local CA publishes no revocation lists; the default client policy does not check revocation either.
                RevocationMode = X509RevocationMode.NoCheck,
            };
            policy.CustomTrustStore.Add(anchor);
            foreach (var root in SystemRoots()) policy.CustomTrustStore.Add(root);
            policy.ApplicationPolicy.Add(new Oid("1.3.6.1.5.5.7.3.1"));
            handler.SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy };
        }
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private static X509Certificate2Collection SystemRoots()
    {
        try
        {
            using var store = new X509Store(StoreName.Root, StoreLocation.LocalMachine);
            store.Open(OpenFlags.ReadOnly | OpenFlags.OpenExistingOnly);
            return store.Certificates;
        }
        catch (CryptographicException e)
        {
            EngineLog.LogWarning("The system root store could not be read; only the trust anchor is trusted: " + e.Message);
            return new X509Certificate2Collection();
        }
    }
}
