/*
 * Carries the outcome of one helper request, either the answer's bytes or an error text, from the
 * helper to its agent. Create takes an instance from the reference pool and fills it; the helper
 * releases it once the handlers return, so a handler must take what it needs before then.
 */
namespace GameHall.Framework.WebRequest;

/// <summary>The request finished without error; the answer's bytes are a copy the subscriber may keep.</summary>
public sealed class WebRequestAgentHelperCompleteEventArgs : EventArgs, IReference
{
    private byte[]? m_WebResponseBytes;

    public byte[] GetWebResponseBytes() => m_WebResponseBytes ?? Array.Empty<byte>();

    public static WebRequestAgentHelperCompleteEventArgs Create(byte[] webResponseBytes)
    {
        var e = ReferencePool.Acquire<WebRequestAgentHelperCompleteEventArgs>();
        e.m_WebResponseBytes = webResponseBytes ?? throw new ArgumentNullException(nameof(webResponseBytes));
        return e;
    }

    /// <summary>
    /// Drops only the reference; the array's contents stay intact for a subscriber who took it.
    /// </summary>
    public void Clear() => m_WebResponseBytes = null;
}

/// <summary>The request failed.</summary>
public sealed class WebRequestAgentHelperErrorEventArgs : EventArgs, IReference
{
    public string ErrorMessage { get; private set; } = "";

    public static WebRequestAgentHelperErrorEventArgs Create(string? errorMessage)
    {
        var e = ReferencePool.Acquire<WebRequestAgentHelperErrorEventArgs>();
        e.ErrorMessage = errorMessage ?? "";
        return e;
    }

    public void Clear() => ErrorMessage = "";
}
