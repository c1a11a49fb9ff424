using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;

namespace GameHall.Framework.Network;

/// <summary>
/// A TCP connection, optionally inside TLS. Its receive loop frames packets with the helper on a
/// worker thread: the header's bytes, the header, the content's bytes, the packet; then the next header.
/// </summary>
internal sealed class TcpChannelConnection : ChannelConnection
{
    private readonly IPEndPoint m_EndPoint;
    private readonly string? m_TlsHostName;
    private volatile Socket? m_Socket;
    private volatile Stream? m_Stream;
    private volatile string? m_CertificateRefusal;

    /// <summary><paramref name="tlsHostName"/> null: plain TCP; otherwise the name the server certificate must carry.</summary>
    public TcpChannelConnection(NetworkChannel channel, int generation, IPEndPoint endPoint, string? tlsHostName)
        : base(channel, generation)
    {
        m_EndPoint = endPoint;
        m_TlsHostName = tlsHostName;
    }

    public override bool OnePacketPerMessage => false;

    protected override async Task RunAsync()
    {
        Stream? stream = await ConnectAsync();
        if (stream == null) return;
        m_Stream = stream;
        if (IsDisposed) return;
        _ = Task.Run(SendLoopAsync);
        Post(ChannelNoticeKind.Connected);
        await ReceiveLoopAsync(stream);
    }

    private async Task<Stream?> ConnectAsync()
    {
        Socket socket;
        try
        {
            socket = new Socket(m_EndPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        }
        catch (SocketException e)
        {
            PostError(NetworkErrorCode.SocketError, e);
            return null;
        }
        m_Socket = socket;
        if (IsDisposed)
        {
            socket.Dispose();
            return null;
        }
        using var timeout = StartConnectTimeout();
        try
        {
            await socket.ConnectAsync(m_EndPoint, timeout.Token);
            Stream stream = new NetworkStream(socket, ownsSocket: true);
            if (m_TlsHostName == null) return stream;
            var tls = new SslStream(stream, leaveInnerStreamOpen: false);
            m_Stream = tls;
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = m_TlsHostName,
                RemoteCertificateValidationCallback = (_, certificate, chain, errors) =>
                {
                    m_CertificateRefusal = Channel.Manager.CertificateValidator.Refusal(certificate, chain, errors, m_TlsHostName);
                    return m_CertificateRefusal == null;
                },
            }, timeout.Token);
            return tls;
        }
        catch (OperationCanceledException) when (!IsDisposed)
        {
            Post(ChannelNoticeKind.Error, NetworkErrorCode.ConnectError, SocketError.TimedOut,
                $"Connecting to {m_EndPoint} did not finish within {Channel.Manager.ConnectTimeout.TotalSeconds:0.###} seconds.");
        }
        catch (AuthenticationException e)
        {
            // The runtime's message is the same for every refused certificate; ours says why.
            string reason = m_CertificateRefusal is { } refusal ? "certificate refused, " + refusal : e.Message;
            Post(ChannelNoticeKind.Error, NetworkErrorCode.ConnectError, SocketErrorOf(e), "TLS handshake failed: " + reason);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            PostError(NetworkErrorCode.ConnectError, e);
        }
        return null;
    }

    private async Task ReceiveLoopAsync(Stream stream)
    {
        var helper = Helper;
        var headerBytes = new byte[helper.PacketHeaderLength];
        while (true)
        {
            int got;
            try
            {
                got = await stream.ReadAtLeastAsync(headerBytes, headerBytes.Length, throwOnEndOfStream: false, Token);
                if (got == 0)
                {
                    Post(ChannelNoticeKind.Closed);
                    return;
                }
                if (got < headerBytes.Length)
                {
                    Post(ChannelNoticeKind.Error, NetworkErrorCode.ReceiveError, message: $"The connection closed inside a packet header ({got} of {headerBytes.Length} bytes).");
                    return;
                }
            }
            catch (Exception e) when (!IsDisposed && e is IOException or SocketException)
            {
                PostError(NetworkErrorCode.ReceiveError, e);
                return;
            }

            try
            {
                var header = PacketFraming.DecodeHeader(helper, headerBytes, 0, headerBytes.Length, out object? customError);
                PostCustomError(customError);
                int length = Math.Max(header.ContentLength, 0);
                var content = length == 0 ? Array.Empty<byte>() : new byte[length];
                if (length > 0)
                {
                    got = await stream.ReadAtLeastAsync(content, length, throwOnEndOfStream: false, Token);
                    if (got < length)
                    {
                        Post(ChannelNoticeKind.Error, NetworkErrorCode.ReceiveError, message: $"The connection closed inside a packet ({got} of {length} content bytes).");
                        return;
                    }
                }
                var packet = PacketFraming.DecodePacket(helper, header, content, 0, content.Length, out customError);
                PostCustomError(customError);
                if (packet != null && !Channel.AcceptReceivedPacket(Generation, packet)) return;
            }
            catch (PacketFramingException e)
            {
                Post(ChannelNoticeKind.Error, e.Code, message: e.Message);
                return;
            }
            catch (Exception e) when (!IsDisposed && e is IOException or SocketException)
            {
                PostError(NetworkErrorCode.ReceiveError, e);
                return;
            }
        }
    }

    private void PostCustomError(object? data)
    {
        if (data != null) Post(ChannelNoticeKind.CustomError, data: data);
    }

    protected override ValueTask WriteAsync(byte[] bytes, CancellationToken token) => m_Stream!.WriteAsync(bytes, token);

    protected override ValueTask FlushAsync(CancellationToken token) => new(m_Stream!.FlushAsync(token));

    protected override void ReleaseTransport()
    {
        m_Stream?.Dispose();
        m_Socket?.Dispose();
    }
}
