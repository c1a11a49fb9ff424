namespace Game;

/// <summary>
/// One packet: its header (owned) and the encoded message. It is the event argument the channel
/// dispatches by message id.
/// </summary>
public class NetMessage
{
    public NetMessage(PacketHeaderBase headerBase, byte[]? content)
    {
        this.headerBase = headerBase ?? throw new ArgumentNullException(nameof(headerBase));
        this.content = content ?? Array.Empty<byte>();
    }

    public PacketHeaderBase headerBase { get; }

    /// <summary>Protocol-buffers bytes of one message.</summary>
    public byte[] content { get; }

    /// <summary>The event id: the message id.</summary>
    public int Id => headerBase.MsgId;

    public long TransId => headerBase.TransId;

    /// <summary>Nothing to release: header and content go with the record.</summary>
    public void Clear() { }

    public override string ToString() => $"NetMessage(Id={Id}, TransId={TransId}, {content.Length} content bytes)";
}
