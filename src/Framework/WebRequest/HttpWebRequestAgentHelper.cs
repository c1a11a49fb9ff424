/*
 * Carries out one GET or POST at a time and reports its end by event. Both Request overloads build
 * an HttpRequest and pass it to Send, which drops any earlier request, stores the new one with its
 * body buffer and starts it. OnUpdate polls the stored request and raises the complete or the
 * error event when it has finished. The request stays stored until Reset clears it; the manager's
 * agent does that from inside the event.
 */
using GameHall.Engine;
using GameHall.Engine.Net;

namespace GameHall.Framework.WebRequest;

/// <summary>
/// The default web-request agent helper: the engine's HTTP request with the answer collected in memory (at
/// most <see cref="BufferedBodyHandler.DefaultMaxLength"/> bytes), checked once per frame.
/// </summary>
public sealed class HttpWebRequestAgentHelper : Behaviour, IWebRequestAgentHelper, IDisposable
{
    private HttpRequest? m_Request;
    private BufferedBodyHandler? m_Body;

    public event EventHandler<WebRequestAgentHelperCompleteEventArgs>? WebRequestAgentHelperComplete;

    public event EventHandler<WebRequestAgentHelperErrorEventArgs>? WebRequestAgentHelperError;

    /// <summary>Content type of posted bytes (the hall's servers take JSON envelopes).</summary>
    public string PostContentType { get; set; } = "application/json";

    /// <summary>The request in flight, for diagnostics; null when idle.</summary>
    public HttpRequest? CurrentRequest => m_Request;

    /// <summary>
    /// The user data is not used here; the agent keeps it in its task and puts it into the
    /// manager's events.
    /// </summary>
    public void Request(string webRequestUri, object? userData) => Send(HttpRequest.Get(webRequestUri));

    public void Request(string webRequestUri, byte[] postData, object? userData) =>
        Send(HttpRequest.Post(webRequestUri, postData, PostContentType));

    public void Reset()
    {
        // The fields are emptied before the request is disposed, so a second Reset finds null and
        // does nothing.
        var request = m_Request;
        m_Request = null;
        m_Body = null;
        request?.Dispose();
    }

    public void Dispose() => Reset();

    protected override void OnUpdate()
    {
        var request = m_Request;
        if (request == null || !request.Poll()) return;
        if (request.Result == HttpResult.Success)
        {
            var e = WebRequestAgentHelperCompleteEventArgs.Create(m_Body!.GetData());
            try { WebRequestAgentHelperComplete?.Invoke(this, e); }
            finally { ReferencePool.Release(e); }
        }
        else
        {
            // An answer over the buffer's limit gets its own message, which takes precedence over
            // the request's error text.
            string error = m_Body is { Overflowed: true } ? $"The answer is longer than {m_Body.MaxLength} bytes." : request.Error ?? "";
            var e = WebRequestAgentHelperErrorEventArgs.Create(error);
            try { WebRequestAgentHelperError?.Invoke(this, e); }
            finally { ReferencePool.Release(e); }
        }
    }

    protected override void OnDestroy() => Reset();

    private void Send(HttpRequest request)
    {
        // Both events need a subscriber before a request may start, since its end could otherwise
        // go unheard; the refused request is disposed here because no field holds it yet.
        if (WebRequestAgentHelperComplete == null || WebRequestAgentHelperError == null)
        {
            Log.Fatal("Web request agent helper handler is invalid.");
            request.Dispose();
            return;
        }
        Reset();
        m_Body = new BufferedBodyHandler();
        request.BodyHandler = m_Body;
        m_Request = request;
        request.Send();
    }
}
