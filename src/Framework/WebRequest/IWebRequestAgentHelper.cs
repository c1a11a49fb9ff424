namespace GameHall.Framework.WebRequest;

/// <summary>
/// What a web-request agent needs from the piece that makes the request: a GET or a POST of bytes, one at a
/// time, reported once finished through one of two events; <see cref="Reset"/> ends the request. Main thread.
/// </summary>
public interface IWebRequestAgentHelper
{
    event EventHandler<WebRequestAgentHelperCompleteEventArgs> WebRequestAgentHelperComplete;

    event EventHandler<WebRequestAgentHelperErrorEventArgs> WebRequestAgentHelperError;

    /// <summary>A GET of <paramref name="webRequestUri"/>.</summary>
    void Request(string webRequestUri, object? userData);

    /// <summary>A POST of <paramref name="postData"/> to <paramref name="webRequestUri"/>.</summary>
    void Request(string webRequestUri, byte[] postData, object? userData);

    void Reset();
}
