using GameHall.Framework.Network;

namespace Game;

/// <summary>
/// The in-memory packet header of either direction. <see cref="PacketLength"/> counts the 8-byte
/// transaction id, the 2-byte message id and the content, so the content is 10 bytes shorter.
/// </summary>
public abstract class PacketHeaderBase : IPacketHeader
{
    /// <summary>Bytes of transaction id and message id that <see cref="PacketLength"/> counts.</summary>
    public const int HeadPartLength = 10;

    public int MsgId { get; set; }

    public long TransId { get; set; }

    public int PacketLength { get; set; }

    public abstract PacketType PacketType { get; }

    /// <summary>Negative for a malformed server length below 10; decoding then fails.</summary>
    public int ContentLength => PacketLength - HeadPartLength;

    public int PacketHeadPartLength => HeadPartLength;

    public bool IsValid => PacketType != PacketType.Undefined && MsgId > 0 && PacketLength > 0;

    public void Clear()
    {
        MsgId = -1;
        TransId = -1;
        PacketLength = 0;
    }

    public override string ToString() =>
        $"{GetType().Name}(MsgId={MsgId}, TransId={TransId}, PacketLength={PacketLength})";
}
