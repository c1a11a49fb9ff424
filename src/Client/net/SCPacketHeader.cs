namespace Game;

/// <summary>Header of a server-to-client packet.</summary>
public sealed class SCPacketHeader : PacketHeaderBase
{
    public override PacketType PacketType => PacketType.ServerToClient;
}
