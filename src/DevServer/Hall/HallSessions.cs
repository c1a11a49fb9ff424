using System.Collections.Concurrent;
using GameHall.DevServer.Net;
using Google.Protobuf;

namespace GameHall.DevServer.Hall;

/// <summary>Which connection each logged-in player is on, for the server's pushes. The latest login wins.</summary>
public sealed class HallSessions
{
    private readonly ConcurrentDictionary<long, DevConnection> m_ByPlayer = new();

    // The hall's own note of who logged in on a connection. Not DevConnection.PlayerId: over the HTTP
    // bridge that holds the uid the client claims, which proves nothing.
    private const string PlayerKey = "hall.player";

    public void Bind(long playerId, DevConnection connection)
    {
        connection.Items[PlayerKey] = playerId;
        if (connection.Transport != TransportKind.Http) connection.PlayerId = playerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_ByPlayer[playerId] = connection;
    }

    /// <summary>Forgets the connection if it is still the player's; true when it was.</summary>
    public bool Unbind(DevConnection connection)
    {
        if (PlayerIdOf(connection) is not { } id) return false;
        connection.Items.TryRemove(PlayerKey, out _);
        return m_ByPlayer.TryRemove(new KeyValuePair<long, DevConnection>(id, connection));
    }

    /// <summary>The player logged in on the connection through the hall, or null.</summary>
    public static long? PlayerIdOf(DevConnection connection) =>
        connection.Items.TryGetValue(PlayerKey, out var value) && value is long id ? id : null;

    public bool IsOnline(long playerId) => m_ByPlayer.ContainsKey(playerId);

    /// <summary>Pushes a message to the player's connection; false when the player is not online.</summary>
    public bool Push(long playerId, int msgId, IMessage message) =>
        m_ByPlayer.TryGetValue(playerId, out var connection) && connection.Send(msgId, HallMessageIds.PushTransId, message.ToByteArray());
}
