using Com.Game.Proto;

namespace Game;

/// <summary>The heartbeat answer (201): decoded and handed to its subscribers only; it never reaches the scripts.</summary>
public sealed class SCHeartBeatHandler : PacketHandlerBase
{
    public override int Id => Constant.CSMsg.SC_HEART_BEAT;

    public override void Handle(object sender, NetMessage packet)
    {
        var message = NetSerializeUtil.DeserializeSC<SCHeartbeat>(packet.content);
        ChannelManager.ChannelMain.HandleSCMsg(sender, new SCMessage(Id, message));
    }
}
