using GameHall.Framework;
using GameHall.Framework.Network;

namespace Game;

/// <summary>
/// A host handler of one server message id on the main channel. Every concrete class deriving directly
/// from this one is registered with the channel when its helper is initialized.
/// </summary>
public abstract class PacketHandlerBase : IPacketHandler
{
    /// <summary>The message id handled.</summary>
    public abstract int Id { get; }

    public abstract void Handle(object sender, NetMessage packet);

    void IPacketHandler.Handle(object sender, Packet packet)
    {
        if (packet is NetMessage message) Handle(sender, message);
        else Log.Warning("Packet handler {0} got a foreign packet {1}; dropped.", GetType().Name, packet?.GetType().Name);
    }
}
