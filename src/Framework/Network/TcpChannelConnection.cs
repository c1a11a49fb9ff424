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

    /// <summary>
    /// Bytes asked of the socket per read. A burst of small packets is framed out of one read, where reading
    /// the header and then the content of each packet took two system calls a packet.
    /// </summary>
    internal const int ReceiveBufferSize = 64 * 1024;

    /// <summary>
    /// Reads through one buffer and frames every whole packet in it: the header, then (once all its bytes
    /// are in) the content, handed to the helper through one reused view of the buffer, so the loop itself
    /// allocates nothing per packet. A packet larger than the buffer has its content read into an array of
    /// its own.
    /// </summary>
    private async Task ReceiveLoopAsync(Stream stream)
    {
        var helper = Helper;
        int headerLength = helper.PacketHeaderLength;
        var buffer = new byte[Math.Max(ReceiveBufferSize, headerLength)];
        var view = new BufferView();
        // The unread bytes are buffer[start..end); a header already decoded waits for its content.
        int start = 0, end = 0;
        IPacketHeader? header = null;
        int contentLength = 0;
        while (true)
        {
            try
            {
                while (true)
                {
                    if (header == null)
                    {
                        if (end - start < headerLength) break;
                        header = PacketFraming.DecodeHeader(helper, view.Over(buffer, start, headerLength), out object? headerError);
                        start += headerLength;
                        contentLength = Math.Max(header.ContentLength, 0);
                        PostCustomError(headerError);
                    }
                    if (contentLength > buffer.Length)
                    {
                        // Too large for the buffer: what has come is copied, the rest read straight into place.
                        var content = new byte[contentLength];
                        int have = end - start;
                        buffer.AsSpan(start, have).CopyTo(content);
                        start = end = 0;
                        int got = have + await stream.ReadAtLeastAsync(content.AsMemory(have), contentLength - have, throwOnEndOfStream: false, Token);
                        if (got < contentLength)
                        {
                            Post(ChannelNoticeKind.Error, NetworkErrorCode.ReceiveError, message: $"The connection closed inside a packet ({got} of {contentLength} content bytes).");
                            return;
                        }
                        if (!Deliver(helper, header, view.Over(content, 0, contentLength))) return;
                    }
                    else
                    {
                        if (end - start < contentLength) break;
                        var source = view.Over(buffer, start, contentLength);
                        start += contentLength;
                        if (!Deliver(helper, header, source)) return;
                    }
                    header = null;
                }

                // Room for the rest of the packet (or the next header) at the end of the buffer.
                if (start == end) start = end = 0;
                else if (buffer.Length - start < (header == null ? headerLength : contentLength))
                {
                    buffer.AsSpan(start, end - start).CopyTo(buffer);
                    end -= start;
                    start = 0;
                }
                int read = await stream.ReadAsync(buffer.AsMemory(end), Token);
                if (read == 0)
                {
                    if (header != null)
                        Post(ChannelNoticeKind.Error, NetworkErrorCode.ReceiveError, message: $"The connection closed inside a packet ({end - start} of {contentLength} content bytes).");
                    else if (end > start)
                        Post(ChannelNoticeKind.Error, NetworkErrorCode.ReceiveError, message: $"The connection closed inside a packet header ({end - start} of {headerLength} bytes).");
                    else
                        Post(ChannelNoticeKind.Closed);
                    return;
                }
                end += read;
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

    /// <summary>Decodes and queues one packet; false when the connection was replaced and reading must stop.</summary>
    private bool Deliver(INetworkChannelHelper helper, IPacketHeader header, Stream content)
    {
        var packet = PacketFraming.DecodePacket(helper, header, content, out object? customError);
        PostCustomError(customError);
        return packet == null || Channel.AcceptReceivedPacket(Generation, packet);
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
