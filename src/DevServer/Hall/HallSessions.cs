using System.Collections.Concurrent;
using GameHall.DevServer.Net;
using Google.Protobuf;

namespace GameHall.DevServer.Hall;

/// <summary>Which connection each logged-in player is on, for the server's pushes. The latest login wins.</summary>
public sealed class HallSessions
{
    private readonly ConcurrentDictionary<long, DevConnection> m_ByPlayer = new();

    public void Bind(long playerId, DevConnection connection)
    {
        connection.PlayerId = playerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_ByPlayer[playerId] = connection;
    }

    /// <summary>Forgets the connection if it is still the player's; true when it was.</summary>
    public bool Unbind(DevConnection connection)
    {
        if (PlayerIdOf(connection) is not { } id) return false;
        return m_ByPlayer.TryRemove(new KeyValuePair<long, DevConnection>(id, connection));
    }

    public static long? PlayerIdOf(DevConnection connection) =>
        long.TryParse(connection.PlayerId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long id) ? id : null;

    public bool IsOnline(long playerId) => m_ByPlayer.ContainsKey(playerId);

    /// <summary>Pushes a message to the player's connection; false when the player is not online.</summary>
    public bool Push(long playerId, int msgId, IMessage message) =>
        m_ByPlayer.TryGetValue(playerId, out var connection) && connection.Send(msgId, HallMessageIds.PushTransId, message.ToByteArray());
}
