using System.Net.WebSockets;

namespace GameHall.Framework.Network;

/// <summary>
/// A WebSocket connection (ws or wss): one packet per binary message both ways. Whole messages are
/// handed to the channel, which decodes them on the main thread.
/// </summary>
internal sealed class WebSocketChannelConnection : ChannelConnection
{
    /// <summary>A message larger than this is no packet of ours; it ends the connection instead of filling memory.</summary>
    public const int MaxMessageLength = PacketFraming.MaxContentLength;

    private readonly Uri m_Uri;
    private readonly ClientWebSocket m_Socket = new();
    private volatile string? m_CertificateRefusal;

    public WebSocketChannelConnection(NetworkChannel channel, int generation, Uri uri) : base(channel, generation)
    {
        m_Uri = uri;
        if (uri.Scheme == Uri.UriSchemeWss)
        {
            m_Socket.Options.RemoteCertificateValidationCallback = (_, certificate, chain, errors) =>
            {
                m_CertificateRefusal = channel.Manager.CertificateValidator.Refusal(certificate, chain, errors, uri.IdnHost);
                return m_CertificateRefusal == null;
            };
        }
    }

    public override bool OnePacketPerMessage => true;

    protected override async Task RunAsync()
    {
        using (var timeout = StartConnectTimeout())
        {
            try
            {
                await m_Socket.ConnectAsync(m_Uri, timeout.Token);
            }
            catch (OperationCanceledException) when (!IsDisposed)
            {
                Post(ChannelNoticeKind.Error, NetworkErrorCode.ConnectError, System.Net.Sockets.SocketError.TimedOut,
                    $"Connecting to {m_Uri} did not finish within {Channel.Manager.ConnectTimeout.TotalSeconds:0.###} seconds.");
                return;
            }
            catch (Exception e) when (!IsDisposed && e is WebSocketException or IOException or System.Net.Http.HttpRequestException)
            {
                if (m_CertificateRefusal is { } refusal)
                    Post(ChannelNoticeKind.Error, NetworkErrorCode.ConnectError, SocketErrorOf(e), "TLS handshake failed: certificate refused, " + refusal);
                else PostError(NetworkErrorCode.ConnectError, e);
                return;
            }
        }
        if (IsDisposed) return;
        _ = Task.Run(SendLoopAsync);
        Post(ChannelNoticeKind.Connected);
        await ReceiveLoopAsync();
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        bool binary = true;
        try
        {
            while (true)
            {
                var result = await m_Socket.ReceiveAsync(buffer.AsMemory(), Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await CloseOutputAsync();
                    Post(ChannelNoticeKind.Closed);
                    return;
                }
                if (message.Length == 0) binary = result.MessageType == WebSocketMessageType.Binary;
                if (message.Length + result.Count > MaxMessageLength)
                {
                    Post(ChannelNoticeKind.Error, NetworkErrorCode.ReceiveError,
                        message: $"WebSocket message longer than {MaxMessageLength} bytes.");
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage) continue;
                if (binary)
                {
                    Post(ChannelNoticeKind.Message, data: message.ToArray());
                }
                else
                {
                    // Logged on the main thread, like everything else the channel reports.
                    Post(ChannelNoticeKind.Message, message: $"Network channel '{Channel.Name}' ignored a text message of {message.Length} bytes; packets travel as binary messages.");
                }
                message.SetLength(0);
            }
        }
        catch (Exception e) when (!IsDisposed && e is WebSocketException or IOException)
        {
            PostError(NetworkErrorCode.ReceiveError, e);
        }
    }

    private async Task CloseOutputAsync()
    {
        try
        {
            using var timeout = StartConnectTimeout();
            await m_Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer is leaving anyway.
        }
    }

    protected override ValueTask WriteAsync(byte[] bytes, CancellationToken token) =>
        m_Socket.SendAsync(bytes.AsMemory(), WebSocketMessageType.Binary, endOfMessage: true, token);

    protected override void ReleaseTransport() => m_Socket.Dispose();
}
