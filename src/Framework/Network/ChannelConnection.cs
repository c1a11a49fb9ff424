using System.Net.Sockets;
using System.Threading.Channels;

namespace GameHall.Framework.Network;

/// <summary>
/// One connection attempt of a channel and, once it succeeds, the connection itself. It works on
/// its own threads: it connects, writes what the main thread hands it in order, and reads. Whatever
/// happens is posted to the channel stamped with this connection's generation; after the channel
/// has replaced or closed it, those notices are ignored.
/// </summary>
internal abstract class ChannelConnection : IDisposable
{
    private readonly Channel<byte[]> m_Outbound =
        System.Threading.Channels.Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private readonly CancellationTokenSource m_Cancel = new();
    private int m_Disposed;

    protected ChannelConnection(NetworkChannel channel, int generation)
    {
        Channel = channel;
        Generation = generation;
    }

    protected NetworkChannel Channel { get; }

    protected INetworkChannelHelper Helper => Channel.Helper;

    public int Generation { get; }

    protected CancellationToken Token => m_Cancel.Token;

    /// <summary>Whether each packet goes out as its own message (WebSocket) rather than as part of a byte stream.</summary>
    public abstract bool OnePacketPerMessage { get; }

    /// <summary>Starts connecting on a worker thread; the outcome arrives as a notice.</summary>
    public void Start() => _ = Task.Run(RunGuardedAsync);

    /// <summary>Queues bytes to be written after those queued before (main thread).</summary>
    public void Write(byte[] bytes) => m_Outbound.Writer.TryWrite(bytes);

    protected abstract Task RunAsync();

    /// <summary>Writes one queued buffer; <see cref="FlushAsync"/> follows each batch.</summary>
    protected abstract ValueTask WriteAsync(byte[] bytes, CancellationToken token);

    protected virtual ValueTask FlushAsync(CancellationToken token) => ValueTask.CompletedTask;

    /// <summary>
    /// Releases the socket, stream or WebSocket; called once, from <see cref="Dispose"/>, after the
    /// token is cancelled. A transport with a closing handshake may finish it in the background and
    /// report the end through <see cref="Closing"/>.
    /// </summary>
    protected abstract void ReleaseTransport();

    /// <summary>Completes when the transport is released, closing handshake included (bounded).</summary>
    public virtual Task Closing => Task.CompletedTask;

    /// <summary>A connect attempt that has not finished in this time fails with a connect error.</summary>
    protected CancellationTokenSource StartConnectTimeout()
    {
        var timeout = CancellationTokenSource.CreateLinkedTokenSource(Token);
        timeout.CancelAfter(Channel.Manager.ConnectTimeout);
        return timeout;
    }

    protected bool IsDisposed => Volatile.Read(ref m_Disposed) != 0;

    protected void Post(ChannelNoticeKind kind, NetworkErrorCode code = NetworkErrorCode.Unknown,
        SocketError socketError = SocketError.Success, string? message = null, object? data = null)
    {
        if (IsDisposed) return;
        Channel.Post(new ChannelNotice(kind, Generation, code, socketError, message, data));
    }

    protected void PostError(NetworkErrorCode code, Exception e) => Post(ChannelNoticeKind.Error, code, SocketErrorOf(e), e.Message);

    /// <summary>Writes queued buffers until the connection ends; a failed write is a send error.</summary>
    protected async Task SendLoopAsync()
    {
        var reader = m_Outbound.Reader;
        try
        {
            while (await reader.WaitToReadAsync(Token))
            {
                while (reader.TryRead(out var bytes)) await WriteAsync(bytes, Token);
                await FlushAsync(Token);
            }
        }
        catch (Exception) when (IsDisposed || Token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            PostError(NetworkErrorCode.SendError, e);
        }
    }

    public static SocketError SocketErrorOf(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException s) return s.SocketErrorCode;
        }
        return SocketError.Success;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_Disposed, 1) != 0) return;
        m_Outbound.Writer.TryComplete();
        m_Cancel.Cancel();
        try { ReleaseTransport(); }
        catch (Exception e) { Log.Debug("Network channel '{0}' release failed: {1}", Channel.Name, e.Message); }
    }

    private async Task RunGuardedAsync()
    {
        try
        {
            await RunAsync();
        }
        catch (Exception) when (IsDisposed)
        {
            // Replaced or closed meanwhile: nobody listens any more.
        }
        catch (Exception e)
        {
            PostError(NetworkErrorCode.Unknown, e);
        }
    }
}
