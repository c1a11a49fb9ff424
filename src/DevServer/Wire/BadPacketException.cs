namespace GameHall.DevServer.Wire;

/// <summary>
/// The peer broke the packet format (framing or content). The connection it came on cannot be
/// trusted any more and is dropped.
/// </summary>
public class BadPacketException : Exception
{
    public BadPacketException(string message) : base(message) { }
    public BadPacketException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The peer started a packet and stopped sending inside it for longer than the server waits. The connection
/// is dropped: whatever came after the stall could not be framed anyway.
/// </summary>
public sealed class PacketStalledException : BadPacketException
{
    public PacketStalledException(string message) : base(message) { }
}
