namespace Game;

/// <summary>Header of a client-to-server packet.</summary>
public sealed class CSPacketHeader : PacketHeaderBase
{
    public override PacketType PacketType => PacketType.ClientToServer;
}
