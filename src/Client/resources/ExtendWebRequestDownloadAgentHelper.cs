using System.Globalization;
using GameHall.Engine;
using GameHall.Engine.Net;
using GameHall.Framework;
using GameHall.Framework.Download;

namespace Game;

/// <summary>
/// The download agent helper behind every resource download: a GET over HTTPS only (any "http:" in the URI
/// becomes "https:"), optionally of a byte range, with the body streamed through one 4096-byte buffer straight
/// to the download agent. Once per frame it looks at the request and reports completion or the error; the
/// agent's reaction (a <see cref="Reset"/>) ends the request.
/// </summary>
public sealed class ExtendWebRequestDownloadAgentHelper : Behaviour, IDownloadAgentHelper, IDisposable
{
    private const int CachedBytesLength = 4096;

    private readonly byte[] m_CachedBytes = new byte[CachedBytesLength];
    private HttpRequest? m_WebRequest;
    private bool m_Disposed;

    private EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? m_DownloadAgentHelperUpdateBytesEventHandler;
    private EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? m_DownloadAgentHelperUpdateLengthEventHandler;
    private EventHandler<DownloadAgentHelperCompleteEventArgs>? m_DownloadAgentHelperCompleteEventHandler;
    private EventHandler<DownloadAgentHelperErrorEventArgs>? m_DownloadAgentHelperErrorEventHandler;

    public event EventHandler<DownloadAgentHelperUpdateBytesEventArgs> DownloadAgentHelperUpdateBytes
    {
        add => m_DownloadAgentHelperUpdateBytesEventHandler += value;
        remove => m_DownloadAgentHelperUpdateBytesEventHandler -= value;
    }

    public event EventHandler<DownloadAgentHelperUpdateLengthEventArgs> DownloadAgentHelperUpdateLength
    {
        add => m_DownloadAgentHelperUpdateLengthEventHandler += value;
        remove => m_DownloadAgentHelperUpdateLengthEventHandler -= value;
    }

    public event EventHandler<DownloadAgentHelperCompleteEventArgs> DownloadAgentHelperComplete
    {
        add => m_DownloadAgentHelperCompleteEventHandler += value;
        remove => m_DownloadAgentHelperCompleteEventHandler -= value;
    }

    public event EventHandler<DownloadAgentHelperErrorEventArgs> DownloadAgentHelperError
    {
        add => m_DownloadAgentHelperErrorEventHandler += value;
        remove => m_DownloadAgentHelperErrorEventHandler -= value;
    }

    /// <summary>The request in flight, for diagnostics and tests; null when idle.</summary>
    internal HttpRequest? WebRequest => m_WebRequest;

    internal byte[] CachedBytes => m_CachedBytes;

    public void Download(string downloadUri, object? userData) => Start(downloadUri, null);

    public void Download(string downloadUri, int fromPosition, object? userData) =>
        Start(downloadUri, string.Format(CultureInfo.InvariantCulture, "bytes={0}-", fromPosition));

    public void Download(string downloadUri, int fromPosition, int toPosition, object? userData) =>
        Start(downloadUri, string.Format(CultureInfo.InvariantCulture, "bytes={0}-{1}", fromPosition, toPosition));

    public void Reset()
    {
        var request = m_WebRequest;
        m_WebRequest = null;
        if (request != null)
        {
            request.Abort();
            request.Dispose();
        }
        Array.Clear(m_CachedBytes);
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        var request = m_WebRequest;
        m_WebRequest = null;
        request?.Dispose();
    }

    protected override void OnUpdate()
    {
        var request = m_WebRequest;
        if (request == null) return;
        if (!request.Poll()) return;
        // The body handler may have ended the request (a reset from a subscriber) while pieces were delivered.
        if (!ReferenceEquals(request, m_WebRequest)) return;

        if (request.Result is HttpResult.ConnectionError or HttpResult.ProtocolError or HttpResult.DataProcessingError)
        {
            var e = DownloadAgentHelperErrorEventArgs.Create(request.ResponseCode == RangeNotSatisfiable, request.Error);
            try { m_DownloadAgentHelperErrorEventHandler?.Invoke(this, e); }
            finally { ReferencePool.Release(e); }
        }
        else
        {
            var e = DownloadAgentHelperCompleteEventArgs.Create(request.DownloadedBytes);
            try { m_DownloadAgentHelperCompleteEventHandler?.Invoke(this, e); }
            finally { ReferencePool.Release(e); }
        }
    }

    protected override void OnDestroy() => Dispose();

    private const long RangeNotSatisfiable = 416;

    private void Start(string downloadUri, string? range)
    {
        if (m_DownloadAgentHelperUpdateBytesEventHandler == null || m_DownloadAgentHelperUpdateLengthEventHandler == null
            || m_DownloadAgentHelperCompleteEventHandler == null || m_DownloadAgentHelperErrorEventHandler == null)
        {
            Log.Fatal("Download agent helper handler is invalid.");
            return;
        }
        // Resources travel over secure transport only, whatever the server announced.
        downloadUri = downloadUri.Replace("http:", "https:", StringComparison.Ordinal);
        // A malformed address ends as this task's error on the next check.
        var request = HttpRequest.Get(downloadUri);
        m_WebRequest = request;
        if (range != null) request.SetRequestHeader("Range", range);
        request.BodyHandler = new DownloadHandler(this);
        request.Send();
    }

    /// <summary>Hands each piece of the body to the download agent, straight from the helper's buffer.</summary>
    private sealed class DownloadHandler : StreamingBodyHandler
    {
        private readonly ExtendWebRequestDownloadAgentHelper m_Owner;

        public DownloadHandler(ExtendWebRequestDownloadAgentHelper owner) : base(owner.m_CachedBytes)
        {
            m_Owner = owner;
        }

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            if (m_Owner != null && !m_Owner.m_Disposed && dataLength > 0 && m_Owner.m_WebRequest != null)
            {
                var bytes = DownloadAgentHelperUpdateBytesEventArgs.Create(data, 0, dataLength);
                try { m_Owner.m_DownloadAgentHelperUpdateBytesEventHandler?.Invoke(this, bytes); }
                finally { ReferencePool.Release(bytes); }

                var length = DownloadAgentHelperUpdateLengthEventArgs.Create(dataLength);
                try { m_Owner.m_DownloadAgentHelperUpdateLengthEventHandler?.Invoke(this, length); }
                finally { ReferencePool.Release(length); }
            }
            return true;
        }
    }
}
