namespace GameHall.DevServer.Wire;

/// <summary>
/// The peer broke the packet format (framing or content). The connection it came on cannot be
/// trusted any more and is dropped.
/// </summary>
public sealed class BadPacketException : Exception
{
    public BadPacketException(string message) : base(message) { }
    public BadPacketException(string message, Exception inner) : base(message, inner) { }
}
