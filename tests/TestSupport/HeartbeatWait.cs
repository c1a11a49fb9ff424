using GameHall.Framework.Network;

namespace GameHall.TestSupport;

/// <summary>
/// Keeps a stepped clock from outrunning a real server's heartbeat answers. A 0.25 s frame takes about a
/// millisecond of wall time, so on a loaded machine the clock can reach the next heartbeat before the answer
/// to the last one has been read, and the channel counts a miss the server never caused. Before such a frame,
/// the server gets a little wall time to answer; a server that does not answer still causes the miss, later.
/// </summary>
public static class HeartbeatWait
{
    /// <summary>How long an outstanding heartbeat may take to be answered before the frame runs anyway.</summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Waits (wall time, at most <see cref="Bound"/>) while a connected channel has sent a heartbeat, received
    /// nothing since, and would fall due again in the next frame of <paramref name="frameSeconds"/>.
    /// </summary>
    public static void BeforeFrame(IEnumerable<INetworkChannel> channels, double frameSeconds)
    {
        foreach (var channel in channels)
        {
            if (!Outstanding(channel, frameSeconds)) continue;
            // The receive thread resets the miss count on any arrival; a dropped connection shows on the next frame.
            SpinWait.SpinUntil(() => channel.MissHeartBeatCount == 0, Bound);
        }
    }

    private static bool Outstanding(INetworkChannel channel, double frameSeconds)
    {
        float interval = channel.HeartBeatInterval;
        if (!channel.Connected || interval <= 0f || channel.MissHeartBeatCount == 0) return false;
        if (!channel.Helper.CanSendHeartbeat) return false;
        // A little early rather than late: the frame's elapsed time need not be exactly the nominal one.
        return channel.HeartBeatElapseSeconds + frameSeconds * 1.5 >= interval;
    }
}
