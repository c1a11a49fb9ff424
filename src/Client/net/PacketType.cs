namespace Game;

/// <summary>Direction of a packet.</summary>
public enum PacketType
{
    Undefined = 0,
    ClientToServer = 1,
    ServerToClient = 2,
}
