using GameHall.Framework;
using GameHall.Framework.Network;

namespace Game;

/// <summary>
/// One packet: its header (owned) and the encoded message. It is the packet the main channel
/// dispatches by message id, and it can come from the reference pool (parameterless constructor,
/// then set the two fields).
/// </summary>
public class NetMessage : Packet, IReference
{
    public NetMessage()
    {
        headerBase = new CSPacketHeader();
        content = Array.Empty<byte>();
    }

    public NetMessage(PacketHeaderBase headerBase, byte[]? content)
    {
        this.headerBase = headerBase ?? throw new ArgumentNullException(nameof(headerBase));
        this.content = content ?? Array.Empty<byte>();
    }

    public PacketHeaderBase headerBase
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Protocol-buffers bytes of one message.</summary>
    public byte[] content
    {
        get;
        set => field = value ?? Array.Empty<byte>();
    }

    /// <summary>The event id: the message id.</summary>
    public override int Id => headerBase.MsgId;

    public long TransId => headerBase.TransId;

    /// <summary>Nothing to release: header and content go with the record.</summary>
    public void Clear() { }

    public override string ToString() => $"NetMessage(Id={Id}, TransId={TransId}, {content.Length} content bytes)";
}
