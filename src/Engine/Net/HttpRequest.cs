using System.Net.Http.Headers;

namespace GameHall.Engine.Net;

/// <summary>
/// One HTTP request, run on a background task and polled by its owner on the main thread. The socket is
/// read in large chunks (<see cref="HttpTransport.SocketReadSize"/>) into a ring; each <see cref="Poll"/>
/// hands what has arrived to the body handler in pieces of at most the handler's buffer length, in that
/// one buffer, and says whether the request is done. Nothing is allocated per piece.
/// An answer of 400 or more, or a redirect that was not followed, is a protocol error; its body is not delivered.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    private readonly HttpRequestMessage m_Message;
    private readonly CancellationTokenSource m_Cancel = new();
    private ReceiveRing? m_Ring;
    private Task? m_Run;
    private int m_Users; // the run and the owner each hold the ring until they let go
    private volatile bool m_ReaderFinished;
    private volatile int m_ResponseCode;
    private long m_ContentLength = -1;
    private volatile bool m_HeadersArrived;
    private HttpResult m_ReaderResult = HttpResult.InProgress;
    private string? m_ReaderError;
    private HttpResponseHeaders? m_ResponseHeaders;
    private HttpContentHeaders? m_ContentHeaders;
    private bool m_ContentLengthDelivered;
    private bool m_Sent;
    private bool m_Disposed;

    private readonly string? m_UriError;

    private HttpRequest(HttpMethod method, string uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        Uri = uri;
        Method = method.Method;
        // A malformed address (often from a server's answer) fails the request, not its maker.
        if (System.Uri.TryCreate(uri, UriKind.Absolute, out var parsed) && (parsed.Scheme == "https" || parsed.Scheme == "http"))
        {
            m_Message = new HttpRequestMessage(method, parsed);
        }
        else
        {
            m_Message = new HttpRequestMessage(method, (Uri?)null);
            m_UriError = $"Malformed URL '{uri}'";
        }
    }

    public static HttpRequest Get(string uri) => new(HttpMethod.Get, uri);

    /// <summary>A POST of <paramref name="body"/> (copied now) with the given content type.</summary>
    public static HttpRequest Post(string uri, ReadOnlySpan<byte> body, string contentType = "application/octet-stream")
    {
        var request = new HttpRequest(HttpMethod.Post, uri);
        var content = new ByteArrayContent(body.ToArray());
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        request.m_Message.Content = content;
        return request;
    }

    public string Uri { get; }

    public string Method { get; }

    /// <summary>Receives the body; set before <see cref="Send"/>. Without one the body is read and dropped.</summary>
    public StreamingBodyHandler? BodyHandler { get; set; }

    public bool IsSent => m_Sent;

    /// <summary>True once the request has ended and everything received has been handed to the body handler.</summary>
    public bool IsDone { get; private set; }

    public HttpResult Result { get; private set; } = HttpResult.InProgress;

    /// <summary>The HTTP status, 0 before an answer (or without one).</summary>
    public long ResponseCode => m_ResponseCode;

    /// <summary>Body bytes handed to the body handler so far.</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>The error text of a failed request; null otherwise.</summary>
    public string? Error { get; private set; }

    public bool IsNetworkError => Result == HttpResult.ConnectionError;

    /// <summary>Sets a request header; Content-Type of a POST goes to its content.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (m_Sent) throw new InvalidOperationException("Headers can not change once the request is sent.");
        if (m_Message.Content != null && name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
        {
            m_Message.Content.Headers.Remove(name);
            if (!m_Message.Content.Headers.TryAddWithoutValidation(name, value)) throw new ArgumentException($"Header '{name}' can not be set.", nameof(name));
            return;
        }
        m_Message.Headers.Remove(name);
        if (!m_Message.Headers.TryAddWithoutValidation(name, value)) throw new ArgumentException($"Header '{name}' can not be set.", nameof(name));
    }

    public string? GetRequestHeader(string name)
    {
        if (m_Message.Headers.TryGetValues(name, out var values)) return string.Join(", ", values);
        if (m_Message.Content != null && m_Message.Content.Headers.TryGetValues(name, out values)) return string.Join(", ", values);
        return null;
    }

    /// <summary>A response header once the answer's headers have arrived; null otherwise.</summary>
    public string? GetResponseHeader(string name)
    {
        if (!m_HeadersArrived) return null;
        if (m_ResponseHeaders != null && m_ResponseHeaders.TryGetValues(name, out var values)) return string.Join(", ", values);
        if (m_ContentHeaders != null && m_ContentHeaders.TryGetValues(name, out values)) return string.Join(", ", values);
        return null;
    }

    /// <summary>Starts the request on a background task.</summary>
    public void Send()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_Sent) throw new InvalidOperationException("The request was sent before.");
        m_Sent = true;
        if (m_UriError != null)
        {
            Finish(HttpResult.ConnectionError, m_UriError);
            m_Message.Dispose();
            return;
        }
        m_Ring = new ReceiveRing(Math.Max(HttpTransport.SocketReadSize, HttpTransport.ReceiveBufferSize), HttpTransport.SocketReadSize);
        m_Users = 2;
        m_Run = Task.Run(RunAsync);
    }

    /// <summary>
    /// Main thread: hands what has arrived to the body handler and finishes the request once the reader has
    /// ended and nothing is left. Returns <see cref="IsDone"/>.
    /// </summary>
    public bool Poll()
    {
        if (IsDone || !m_Sent || m_Disposed) return IsDone;
        var ring = m_Ring!;
        if (m_HeadersArrived && !m_ContentLengthDelivered)
        {
            m_ContentLengthDelivered = true;
            long length = Interlocked.Read(ref m_ContentLength);
            // A failed answer's body is never handed over, nor its length.
            if (length >= 0 && m_ResponseCode < 300 && !Deliver(h => h.OnReceiveContentLength(length))) return IsDone;
        }
        // Read the flag before draining: bytes written before the reader finished are then all in the ring.
        bool finished = m_ReaderFinished;
        var handler = BodyHandler;
        Span<byte> sink = handler == null ? stackalloc byte[StreamingBodyHandler.DefaultPieceSize] : default;
        while (ring.Available > 0)
        {
            if (handler == null)
            {
                DownloadedBytes += ring.Read(sink);
                continue;
            }
            byte[] buffer = handler.Buffer;
            int count = ring.Read(buffer);
            DownloadedBytes += count;
            bool more;
            try
            {
                more = handler.OnReceiveData(buffer, count);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                Finish(HttpResult.DataProcessingError, "The body handler failed: " + e.Message);
                return true;
            }
            if (!more)
            {
                Finish(HttpResult.DataProcessingError, "The body handler stopped the transfer.");
                return true;
            }
            // The handler's listeners may have aborted or released the request; its ring may be gone.
            if (IsDone || m_Disposed) return IsDone;
        }
        if (!finished) return false;
        if (m_ReaderResult == HttpResult.Success && handler != null && !Deliver(static h => h.OnCompleteContent())) return IsDone;
        Finish(m_ReaderResult, m_ReaderError);
        return true;
    }

    /// <summary>Stops the request; it is done at once as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone || m_Disposed) return;
        if (m_Sent) m_Cancel.Cancel();
        Finish(HttpResult.ConnectionError, "Request aborted");
    }

    /// <summary>Releases the request; a transfer still running is stopped.</summary>
    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        if (!IsDone && m_Sent) m_Cancel.Cancel();
        if (!IsDone) Finish(HttpResult.ConnectionError, "Request aborted");
        if (m_Sent && m_Ring != null) LetGoOfRing();
        else
        {
            m_Message.Dispose();
            m_Cancel.Dispose();
        }
    }

    private bool Deliver(Action<StreamingBodyHandler> call)
    {
        var handler = BodyHandler;
        if (handler == null) return true;
        try
        {
            call(handler);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            Finish(HttpResult.DataProcessingError, "The body handler failed: " + e.Message);
            return false;
        }
    }

    private void Finish(HttpResult result, string? error)
    {
        if (IsDone) return;
        if (result != HttpResult.Success) m_Cancel.Cancel();
        Result = result;
        Error = result == HttpResult.Success ? null : error ?? result.ToString();
        IsDone = true;
    }

    private void LetGoOfRing()
    {
        if (Interlocked.Decrement(ref m_Users) != 0) return;
        m_Ring?.Dispose();
        m_Message.Dispose();
        m_Cancel.Dispose();
    }

    private async Task RunAsync()
    {
        var token = m_Cancel.Token;
        var ring = m_Ring!;
        try
        {
            using var response = await HttpTransport.Client.SendAsync(m_Message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            m_ResponseHeaders = response.Headers;
            m_ContentHeaders = response.Content.Headers;
            Interlocked.Exchange(ref m_ContentLength, response.Content.Headers.ContentLength ?? -1);
            m_ResponseCode = (int)response.StatusCode;
            m_HeadersArrived = true;
            // A redirect still standing here was not followed (too many, or from https down to http): not the resource.
            if ((int)response.StatusCode >= 300)
            {
                m_ReaderError = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
                m_ReaderResult = HttpResult.ProtocolError;
                return;
            }
            ring.FitTo(response.Content.Headers.ContentLength ?? -1);
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            int readSize = HttpTransport.SocketReadSize;
            while (true)
            {
                await ring.WaitForSpaceAsync(token).ConfigureAwait(false);
                var space = ring.GetWriteMemory();
                if (space.Length > readSize) space = space[..readSize];
                int count = await body.ReadAsync(space, token).ConfigureAwait(false);
                if (count == 0) break;
                ring.Advance(count);
            }
            m_ReaderResult = HttpResult.Success;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            m_ReaderResult = HttpResult.ConnectionError;
            m_ReaderError = "Request aborted";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or System.Security.Authentication.AuthenticationException or InvalidOperationException or NotSupportedException)
        {
            m_ReaderResult = HttpResult.ConnectionError;
            m_ReaderError = Describe(e);
        }
        catch (Exception e)
        {
            // Never let a surprise escape a pool thread: it would end the process.
            m_ReaderResult = HttpResult.ConnectionError;
            m_ReaderError = Describe(e);
        }
        finally
        {
            m_ReaderFinished = true;
            LetGoOfRing();
        }
    }

    /// <summary>The exception's message and those of its causes, as one line.</summary>
    private static string Describe(Exception e)
    {
        var text = new System.Text.StringBuilder(e.Message);
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
        {
            if (!text.ToString().Contains(inner.Message, StringComparison.Ordinal)) text.Append(": ").Append(inner.Message);
        }
        return text.ToString();
    }
}
