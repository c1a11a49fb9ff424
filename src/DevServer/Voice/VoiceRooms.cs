using System.Security.Cryptography;
using Com.Game.Proto;
using GameHall.DevServer.Hall;

namespace GameHall.DevServer.Voice;

/// <summary>
/// Who hears whose voice messages. A logged-in player enters the voice room of the game they are in and gets a
/// ticket; the voice server takes a message only with a live ticket and stores it under the ticket's player, never
/// under the uid the request claims. The room is decided here, at the moment it is needed: the dice room the player
/// sits in, else the game's own room. A stored message is pushed to every player in the sender's room.
/// </summary>
public sealed class VoiceRooms
{
    /// <summary>How many of a room's latest messages a player entering it is shown.</summary>
    public const int RecentPerRoom = 20;

    private readonly object m_Gate = new();
    private readonly Dictionary<long, Presence> m_ByPlayer = new();
    private readonly Dictionary<string, long> m_ByTicket = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<CCVoiceMessage>> m_Recent = new(StringComparer.Ordinal);
    private readonly Func<long, int?> m_DiceRoomOf;
    private readonly Func<long, string> m_NicknameOf;
    private readonly Action<long, SCVoiceMessagePush> m_Push;

    /// <param name="diceRoomOf">The dice room a player sits in, or null.</param>
    /// <param name="nicknameOf">A player's name as the room shows it.</param>
    /// <param name="push">Sends a push to a player's connection.</param>
    public VoiceRooms(Func<long, int?> diceRoomOf, Func<long, string> nicknameOf, Action<long, SCVoiceMessagePush> push)
    {
        m_DiceRoomOf = diceRoomOf;
        m_NicknameOf = nicknameOf;
        m_Push = push;
    }

    private sealed record Presence(int GameType, string Ticket);

    /// <summary>The player enters the voice room of the game; a new ticket replaces any earlier one.</summary>
    public SCVoiceJoin Join(long playerId, int gameType)
    {
        string ticket = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        lock (m_Gate)
        {
            if (m_ByPlayer.TryGetValue(playerId, out var old)) m_ByTicket.Remove(old.Ticket);
            m_ByPlayer[playerId] = new Presence(gameType, ticket);
            m_ByTicket[ticket] = playerId;
            var answer = new SCVoiceJoin { Result = (int)ResultCode.ResultOk, Ticket = ticket };
            if (m_Recent.TryGetValue(RoomKeyLocked(playerId)!, out var recent)) answer.Recent.AddRange(recent);
            Log.Info("[devserver] voice: player {0} is in voice room {1}", playerId, RoomKeyLocked(playerId));
            return answer;
        }
    }

    /// <summary>The player leaves the voice room; the ticket stops working. False when the player was in none.</summary>
    public bool Leave(long playerId)
    {
        lock (m_Gate)
        {
            if (!m_ByPlayer.Remove(playerId, out var presence)) return false;
            m_ByTicket.Remove(presence.Ticket);
            return true;
        }
    }

    /// <summary>The player a live ticket belongs to, or null.</summary>
    public long? PlayerOfTicket(string ticket)
    {
        lock (m_Gate) return m_ByTicket.TryGetValue(ticket, out long id) ? id : null;
    }

    /// <summary>The room the player's messages go to now, or null when the player is in no voice room.</summary>
    public string? RoomKeyOf(long playerId)
    {
        lock (m_Gate) return RoomKeyLocked(playerId);
    }

    private string? RoomKeyLocked(long playerId)
    {
        if (!m_ByPlayer.TryGetValue(playerId, out var presence)) return null;
        return presence.GameType == HallGames.Dice && m_DiceRoomOf(playerId) is int room ? "dice:" + room : "game:" + presence.GameType;
    }

    /// <summary>Tells every player in the sender's room (the sender too) of a stored message; the number told.</summary>
    public int Announce(long senderId, long voiceId)
    {
        var message = new CCVoiceMessage { VoiceId = voiceId, SenderId = senderId, Nickname = m_NicknameOf(senderId) };
        List<long> members;
        lock (m_Gate)
        {
            string? key = RoomKeyLocked(senderId);
            if (key == null) return 0;
            if (!m_Recent.TryGetValue(key, out var recent)) m_Recent[key] = recent = new Queue<CCVoiceMessage>();
            recent.Enqueue(message);
            while (recent.Count > RecentPerRoom) recent.Dequeue();
            members = m_ByPlayer.Keys.Where(p => RoomKeyLocked(p) == key).ToList();
        }
        var push = new SCVoiceMessagePush { Result = (int)ResultCode.ResultOk, Message = message };
        foreach (long member in members) m_Push(member, push);
        return members.Count;
    }
}
