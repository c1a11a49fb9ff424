using Com.Game.Proto;
using GameHall.Framework;

namespace Game;

/// <summary>
/// The version and resource check answer (202): decoded, handed to its subscribers (the version check),
/// then the pending retry of the request is cancelled.
/// </summary>
public sealed class SCVersionResourceCheckHandler : PacketHandlerBase
{
    /// <summary>The scheduler key of the version check request's retry.</summary>
    public const int RequestTimerId = 2;

    public override int Id => Constant.CSMsg.SC_VERSION_RESOURCE_CHECK;

    public override void Handle(object sender, NetMessage packet)
    {
        var message = NetSerializeUtil.DeserializeSC<SCVersionResourceCheck>(packet.content);
        Log.Debug("scVersionResourceCheck,length:" + packet.content.Length);
        Log.Debug("scVersionResourceCheck:" + message);
        ChannelManager.ChannelMain.HandleSCMsg(sender, new SCMessage(Id, message));
        GameEntry.Timer?.SchedulerManager.RemoveTimer(TimeUtil.SchedulerType.CSRequest, RequestTimerId);
    }
}
