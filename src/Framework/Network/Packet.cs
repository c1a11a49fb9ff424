namespace GameHall.Framework.Network;

/// <summary>
/// One message of a network channel, as the channel helper decodes it and the handlers receive it.
/// The channel dispatches it by <see cref="Id"/>.
/// </summary>
public abstract class Packet : EventArgs
{
    /// <summary>The id handlers are registered under.</summary>
    public abstract int Id { get; }
}

/// <summary>A decoded packet header: it tells the transport how many content bytes follow.</summary>
public interface IPacketHeader
{
    /// <summary>Content bytes after the header; 0 or less means the packet is complete with its header.</summary>
    int ContentLength { get; }
}

/// <summary>The handler of one packet id on a channel.</summary>
public interface IPacketHandler
{
    int Id { get; }

    void Handle(object sender, Packet packet);
}
