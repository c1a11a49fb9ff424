using System.Net.WebSockets;

namespace GameHall.Framework.Network;

/// <summary>
/// A WebSocket connection (ws or wss): one packet per binary message both ways. Whole messages are
/// handed to the channel, which decodes them on the main thread. Ending it (replaced, closed, failed,
/// or the client quitting) sends a Close frame and waits briefly for the peer's, in the background;
/// socket operations never take the cancellation token, because cancelling one aborts the socket
/// without a Close frame.
/// </summary>
internal sealed class WebSocketChannelConnection : ChannelConnection
{
    /// <summary>A message larger than this is no packet of ours; it ends the connection instead of filling memory.</summary>
    public const int MaxMessageLength = PacketFraming.MaxContentLength;

    /// <summary>How long the closing handshake may take before the socket is simply dropped.</summary>
    public static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(1);

    private readonly Uri m_Uri;
    private readonly TaskCompletionSource m_ReceiveEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile Task m_SendLoop = Task.CompletedTask;
    private Task m_Closing = Task.CompletedTask;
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
        m_SendLoop = Task.Run(SendLoopAsync);
        Post(ChannelNoticeKind.Connected);
        try
        {
            await ReceiveLoopAsync();
        }
        finally
        {
            m_ReceiveEnded.TrySetResult();
        }
    }

    public override Task Closing => m_Closing;

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        bool binary = true;
        try
        {
            while (true)
            {
                var result = await m_Socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                if (IsDisposed)
                {
                    // Closing: read on until the peer's Close frame answers ours.
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    continue;
                }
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
        catch (Exception e) when (IsDisposed && e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            // Ended by us: the socket was dropped under the pending receive.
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
        m_Socket.SendAsync(bytes.AsMemory(), WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);

    // On a pool thread: the caller (the main thread, or a quitting client) does not wait for the peer.
    protected override void ReleaseTransport() => m_Closing = Task.Run(CloseAndReleaseAsync);

    private async Task CloseAndReleaseAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(CloseTimeout);
            // One send at a time: the send loop stops at the cancelled token, after its current message.
            await m_SendLoop.WaitAsync(timeout.Token);
            if (m_Socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await m_Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
                if (m_Socket.State == WebSocketState.CloseSent) await m_ReceiveEnded.Task.WaitAsync(timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The peer is gone or slow; dropping the socket is all that is left.
        }
        finally
        {
            m_Socket.Dispose();
        }
    }
}
