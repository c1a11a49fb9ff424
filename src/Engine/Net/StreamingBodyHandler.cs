namespace GameHall.Engine.Net;

/// <summary>
/// Receives a response body in pieces on the main thread. In the preallocated form every piece is copied
/// into the one buffer given at construction (pieces are at most its length) and the same buffer is used
/// again for the next piece, so a transfer allocates nothing per piece. The bytes are valid only during
/// <see cref="ReceiveData"/>.
/// </summary>
public abstract class StreamingBodyHandler
{
    public const int DefaultPieceSize = 4096;

    private readonly byte[] m_Buffer;

    /// <summary>Pieces of up to <see cref="DefaultPieceSize"/> bytes in a buffer of the handler's own.</summary>
    protected StreamingBodyHandler() : this(new byte[DefaultPieceSize])
    {
    }

    /// <summary>The preallocated form: pieces are delivered in <paramref name="preallocatedBuffer"/>.</summary>
    protected StreamingBodyHandler(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0) throw new ArgumentException("The body buffer must not be empty.", nameof(preallocatedBuffer));
        m_Buffer = preallocatedBuffer;
    }

    /// <summary>The buffer pieces are delivered in.</summary>
    public byte[] Buffer => m_Buffer;

    /// <summary>One piece: the first <paramref name="dataLength"/> bytes of <paramref name="data"/>. Return false to stop the transfer.</summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The announced body length, when the server sent one; before the first piece.</summary>
    protected virtual void ReceiveContentLength(long contentLength) { }

    /// <summary>The whole body has been delivered.</summary>
    protected virtual void CompleteContent() { }

    internal bool OnReceiveData(byte[] data, int dataLength) => ReceiveData(data, dataLength);

    internal void OnReceiveContentLength(long contentLength) => ReceiveContentLength(contentLength);

    internal void OnCompleteContent() => CompleteContent();
}
