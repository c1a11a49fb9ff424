namespace GameHall.Framework.Download;

/// <summary>
/// Arguments of the download-agent helper's events. They come from the <see cref="ReferencePool"/> and go
/// back right after the event has been raised, so subscribers copy what they keep.
/// </summary>
public abstract class DownloadAgentHelperEventArgs : EventArgs, IReference
{
    public abstract void Clear();
}

/// <summary>A piece of body data in the helper's shared buffer.</summary>
public sealed class DownloadAgentHelperUpdateBytesEventArgs : DownloadAgentHelperEventArgs
{
    private byte[]? m_Bytes;

    /// <summary>The helper's shared buffer; valid only while the event is being raised.</summary>
    public byte[] Bytes => m_Bytes ?? Array.Empty<byte>();

    public int Offset { get; private set; }

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => new(m_Bytes, Offset, Length);

    public static DownloadAgentHelperUpdateBytesEventArgs Create(byte[] bytes, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (offset < 0 || length < 0 || offset + length > bytes.Length) throw new ArgumentOutOfRangeException(nameof(length));
        var e = ReferencePool.Acquire<DownloadAgentHelperUpdateBytesEventArgs>();
        e.m_Bytes = bytes;
        e.Offset = offset;
        e.Length = length;
        return e;
    }

    public override void Clear()
    {
        m_Bytes = null;
        Offset = 0;
        Length = 0;
    }
}

/// <summary>The downloaded length grew.</summary>
public sealed class DownloadAgentHelperUpdateLengthEventArgs : DownloadAgentHelperEventArgs
{
    public int DeltaLength { get; private set; }

    public static DownloadAgentHelperUpdateLengthEventArgs Create(int deltaLength)
    {
        if (deltaLength <= 0) throw new ArgumentOutOfRangeException(nameof(deltaLength), "the length only grows");
        var e = ReferencePool.Acquire<DownloadAgentHelperUpdateLengthEventArgs>();
        e.DeltaLength = deltaLength;
        return e;
    }

    public override void Clear() => DeltaLength = 0;
}

/// <summary>The request finished without error, having delivered <see cref="Length"/> bytes.</summary>
public sealed class DownloadAgentHelperCompleteEventArgs : DownloadAgentHelperEventArgs
{
    public long Length { get; private set; }

    public static DownloadAgentHelperCompleteEventArgs Create(long length)
    {
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        var e = ReferencePool.Acquire<DownloadAgentHelperCompleteEventArgs>();
        e.Length = length;
        return e;
    }

    public override void Clear() => Length = 0;
}

/// <summary>The request failed. <see cref="DeleteDownloading"/> asks the agent to drop its temporary file.</summary>
public sealed class DownloadAgentHelperErrorEventArgs : DownloadAgentHelperEventArgs
{
    public bool DeleteDownloading { get; private set; }

    public string ErrorMessage { get; private set; } = "";

    public static DownloadAgentHelperErrorEventArgs Create(bool deleteDownloading, string? errorMessage)
    {
        var e = ReferencePool.Acquire<DownloadAgentHelperErrorEventArgs>();
        e.DeleteDownloading = deleteDownloading;
        e.ErrorMessage = errorMessage ?? "";
        return e;
    }

    public override void Clear()
    {
        DeleteDownloading = false;
        ErrorMessage = "";
    }
}
