namespace GameHall.Engine.Net;

/// <summary>How a finished HTTP request ended.</summary>
public enum HttpResult
{
    /// <summary>Not finished yet.</summary>
    InProgress = 0,
    /// <summary>A 1xx/2xx answer whose whole body reached the body handler.</summary>
    Success = 1,
    /// <summary>No answer, or the transfer broke off (refused, reset, TLS failure, body cut short, aborted).</summary>
    ConnectionError = 2,
    /// <summary>The server answered with a status of 400 or more, or with a redirect that was not followed.</summary>
    ProtocolError = 3,
    /// <summary>The body handler refused or failed on the data.</summary>
    DataProcessingError = 4,
}
