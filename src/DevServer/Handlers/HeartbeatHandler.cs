using GameHall.DevServer.Protocol;

namespace GameHall.DevServer.Handlers;

/// <summary>Answers a heartbeat with the time the client put in it.</summary>
public static class HeartbeatHandler
{
    public static ValueTask Handle(MessageContext context)
    {
        var request = context.Parse(CSHeartbeat.Parser);
        context.Connection.NoteHeartbeat();
        context.Reply(MessageIds.ScHeartBeat, new SCHeartbeat { RequestTime = request.RequestTime });
        return ValueTask.CompletedTask;
    }
}
