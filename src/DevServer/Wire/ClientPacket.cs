namespace GameHall.DevServer.Wire;

/// <summary>One packet as a client sent it: its transaction id, message id and content bytes.</summary>
public readonly record struct ClientPacket(long TransId, int MsgId, ReadOnlyMemory<byte> Content);
