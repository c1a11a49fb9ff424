/*
 * Describes the start, success and failure of a queued request, identified by the serial id that
 * AddWebRequest returned. Each Create acquires an instance from the reference pool and fills it,
 * and Clear returns the fields to their empty state so that a reused instance shows nothing of an
 * earlier request. The manager creates one set for its own handlers, and the component creates a
 * second from it for the event pool.
 */
namespace GameHall.Framework.WebRequest;

/// <summary>
/// Arguments of the web-request events, raised by the manager on the main thread and released right after;
/// the web-request component passes copies to the event pool.
/// </summary>
public abstract class WebRequestEventArgs : GameEventArgs
{
    public int SerialId { get; protected set; }

    public string WebRequestUri { get; protected set; } = "";

    /// <summary>
    /// The caller's object, passed through by reference and never read by the manager.
    /// </summary>
    public object? UserData { get; protected set; }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = "";
        UserData = null;
    }
}

public sealed class WebRequestStartEventArgs : WebRequestEventArgs
{
    /// <summary>
    /// Taken from the runtime type, so every instance shares it; compare against this field and do
    /// not store the number, as it may differ between runs.
    /// </summary>
    public static readonly int EventId = typeof(WebRequestStartEventArgs).GetHashCode();

    public override int Id => EventId;

    public static WebRequestStartEventArgs Create(int serialId, string webRequestUri, object? userData)
    {
        var e = ReferencePool.Acquire<WebRequestStartEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        e.UserData = userData;
        return e;
    }
}

public sealed class WebRequestSuccessEventArgs : WebRequestEventArgs
{
    public static readonly int EventId = typeof(WebRequestSuccessEventArgs).GetHashCode();

    private byte[]? m_WebResponseBytes;

    public override int Id => EventId;

    /// <summary>The answer's body.</summary>
    public byte[] GetWebResponseBytes() => m_WebResponseBytes ?? Array.Empty<byte>();

    public static WebRequestSuccessEventArgs Create(int serialId, string webRequestUri, byte[] webResponseBytes, object? userData)
    {
        var e = ReferencePool.Acquire<WebRequestSuccessEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        // Kept by reference: the manager's arguments and the component's copy share one array, so
        // a handler that writes to it changes what later handlers see.
        e.m_WebResponseBytes = webResponseBytes;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        // The base clears the id, address and user data; without this call they would survive into
        // the next use of the instance.
        base.Clear();
        m_WebResponseBytes = null;
    }
}

public sealed class WebRequestFailureEventArgs : WebRequestEventArgs
{
    public static readonly int EventId = typeof(WebRequestFailureEventArgs).GetHashCode();

    public override int Id => EventId;

    /// <summary>
    /// Never null from the manager, which turns a missing error into an empty string; a time-out
    /// reads "Timeout".
    /// </summary>
    public string ErrorMessage { get; private set; } = "";

    public static WebRequestFailureEventArgs Create(int serialId, string webRequestUri, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<WebRequestFailureEventArgs>();
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        base.Clear();
        ErrorMessage = "";
    }
}
