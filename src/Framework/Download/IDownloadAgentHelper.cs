namespace GameHall.Framework.Download;

/// <summary>
/// What a download agent needs from the piece that actually fetches bytes. The agent subscribes all four
/// events before it starts a task, hands the helper one URI at a time and calls <see cref="Reset"/> once
/// the helper has reported completion or an error. Everything runs on the main thread.
/// </summary>
public interface IDownloadAgentHelper
{
    /// <summary>A piece of the body arrived; its bytes are valid only during the call.</summary>
    event EventHandler<DownloadAgentHelperUpdateBytesEventArgs> DownloadAgentHelperUpdateBytes;

    /// <summary>The downloaded length grew by the given amount (raised right after each piece).</summary>
    event EventHandler<DownloadAgentHelperUpdateLengthEventArgs> DownloadAgentHelperUpdateLength;

    /// <summary>The request finished without error.</summary>
    event EventHandler<DownloadAgentHelperCompleteEventArgs> DownloadAgentHelperComplete;

    /// <summary>The request finished with an error.</summary>
    event EventHandler<DownloadAgentHelperErrorEventArgs> DownloadAgentHelperError;

    /// <summary>Starts fetching the whole resource.</summary>
    void Download(string downloadUri, object? userData);

    /// <summary>Starts fetching from <paramref name="fromPosition"/> to the end.</summary>
    void Download(string downloadUri, int fromPosition, object? userData);

    /// <summary>Starts fetching the inclusive byte range <paramref name="fromPosition"/>..<paramref name="toPosition"/>.</summary>
    void Download(string downloadUri, int fromPosition, int toPosition, object? userData);

    /// <summary>Aborts and releases the request in flight, if any.</summary>
    void Reset();
}
