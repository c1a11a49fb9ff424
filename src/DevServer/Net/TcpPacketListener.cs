/*
 * Listens on one TCP port and turns each accepted socket into a StreamPacketLink that the game
 * server runs. Start opens the port and launches the accept loop; the loop gives each socket its
 * own task, where ServeAsync performs the TLS handshake if a certificate was given and then hands
 * the link to DevGameServer. StopAsync ends only the accepting and waits for that loop, not for
 * connections already being served.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace GameHall.DevServer.Net;

/// <summary>Accepts game connections on one TCP port, plain or wrapped in TLS.</summary>
internal sealed class TcpPacketListener
{
    private readonly DevGameServer m_Server;
    private readonly TcpListener m_Listener;
    /// <summary>
    /// Null means plain TCP; both Kind and the handshake step depend on this one field.
    /// </summary>
    private readonly SslStreamCertificateContext? m_Certificate;
    private readonly TimeSpan m_HandshakeTimeout;
    private Task? m_AcceptLoop;

    public TcpPacketListener(DevGameServer server, IPAddress address, int port, X509Certificate2? certificate,
        X509Certificate2? issuer, TimeSpan handshakeTimeout)
    {
        m_Server = server;
        m_Listener = new TcpListener(address, port);
        if (certificate != null)
        {
            // The issuer goes along in the handshake so the client can build the chain to its anchor.
            var extra = new X509Certificate2Collection();
            // Reloading from the raw data takes only the public certificate along, without any
            // private key the issuer object holds.
            if (issuer != null) extra.Add(X509CertificateLoader.LoadCertificate(issuer.RawData));
            // Offline keeps the chain building from downloading missing certificates.
            m_Certificate = SslStreamCertificateContext.Create(certificate, extra, offline: true);
        }
        m_HandshakeTimeout = handshakeTimeout;
    }

    public TransportKind Kind => m_Certificate == null ? TransportKind.Tcp : TransportKind.Tls;

    /// <summary>
    /// Read from the listener rather than the constructor argument: with port 0 the system picks
    /// one, known only after Start.
    /// </summary>
    public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    public void Start(CancellationToken stopping)
    {
        // Listening begins before the loop is queued, so Port is valid and clients can connect as
        // soon as Start returns.
        m_Listener.Start(512);
        m_AcceptLoop = Task.Run(() => AcceptLoopAsync(stopping));
    }

    public async Task StopAsync()
    {
        // Stopping the listener makes a pending accept throw, which lets the loop return; awaiting
        // the loop first could hang.
        m_Listener.Stop();
        if (m_AcceptLoop != null) await m_AcceptLoop;
    }

    private async Task AcceptLoopAsync(CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await m_Listener.AcceptSocketAsync(stopping);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, so a slow handshake does not hold up the next accept.
            _ = Task.Run(() => ServeAsync(socket, stopping));
        }
    }

    private async Task ServeAsync(Socket socket, CancellationToken stopping)
    {
        // Taken before anything can fail, because the warning below needs it even if the socket is
        // gone by then.
        var remote = socket.RemoteEndPoint;
        Stream stream;
        try
        {
            // Answers are small; they must not wait for more bytes to fill a segment.
            socket.NoDelay = true;
            stream = new NetworkStream(socket, ownsSocket: false);
            if (m_Certificate != null) stream = await AuthenticateAsync(stream, stopping);
        }
        catch (Exception e) when (e is AuthenticationException or IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            Log.Warning("[devserver] {0} handshake from {1} failed: {2}", Kind == TransportKind.Tls ? "TLS" : "TCP", remote, e.Message);
            socket.Dispose();
            return;
        }
        // Outside the try, so failures while the connection runs are not logged as handshake
        // failures. From here on the link holds the socket.
        await m_Server.RunConnectionAsync(Kind, remote, new StreamPacketLink(socket, stream));
    }

    private async Task<Stream> AuthenticateAsync(Stream inner, CancellationToken stopping)
    {
        var ssl = new SslStream(inner, leaveInnerStreamOpen: false);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        // The handshake ends at this bound or when the server stops; either surfaces as a
        // cancellation, which ServeAsync logs before disposing the socket.
        timeout.CancelAfter(m_HandshakeTimeout);
        try
        {
            await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
            {
                ServerCertificateContext = m_Certificate,
                ClientCertificateRequired = false,
            }, timeout.Token);
        }
        catch
        {
            // Also disposes the inner stream, since the SslStream was told not to leave it open.
            await ssl.DisposeAsync();
            throw;
        }
        return ssl;
    }
}
