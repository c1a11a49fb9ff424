/*
 * Encodes the caller's send time as a protobuf body, then wraps it as a client message.
 */
using Com.Game.Proto;

namespace Game;

/// <summary>Builds the client heartbeat.</summary>
public static class HeartbeatSerialize
{
    public static byte[] SerializeCS(long SendTimeMil) =>
        CSHeartbeat.CreateBuilder().SetRequestTime(SendTimeMil).Build().ToByteArray();

    /// <summary>
    /// Each call uses up one transaction id from an unlocked counter, so stay on the main thread.
    /// </summary>
    public static NetMessage GetCSNetMsg(long SendTimeMil) =>
        NetSerializeUtil.GetCSNetMsg(Constant.CSMsg.CS_HEART_BEAT, SerializeCS(SendTimeMil));
}
