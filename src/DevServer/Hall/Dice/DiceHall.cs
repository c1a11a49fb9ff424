using Com.Game.Proto;
using GameHall.DevServer.Hall.Accounts;

namespace GameHall.DevServer.Hall.Dice;

/// <summary>
/// The dice rooms. A room plays rounds while somebody sits in it: a betting window, then the server's
/// roll and the settlement, a pause showing the result, then the next round. Stakes leave the balance
/// when placed; winnings come back at the settlement. Everything runs under the hall's lock, pushes and
/// the answers to join, bet and leave included, so a player hears them in the order they happened.
/// </summary>
public sealed class DiceHall : IDisposable
{
    private readonly object m_Gate;
    private readonly HallOptions m_Options;
    private readonly TimeProvider m_Time;
    private readonly AccountStore m_Accounts;
    private readonly HallSessions m_Sessions;
    private readonly IDiceRoller m_Roller;
    private readonly Dictionary<int, DiceRoom> m_Rooms = new();
    private readonly Dictionary<long, DiceRoom> m_RoomOf = new();
    private bool m_Disposed;

    public DiceHall(HallOptions options, TimeProvider time, AccountStore accounts, HallSessions sessions)
    {
        m_Gate = accounts.Gate;
        m_Options = options;
        m_Time = time;
        m_Accounts = accounts;
        m_Sessions = sessions;
        m_Roller = options.DiceRoller ?? new SeededDiceRoller(options.DiceSeed);
        foreach (var room in options.DiceRooms) m_Rooms[room.RoomId] = new DiceRoom(room);
    }

    /// <summary>Players sitting in dice rooms.</summary>
    public int PlayerCount
    {
        get { lock (m_Gate) return m_RoomOf.Count; }
    }

    /// <summary>The dice room the player sits in, or null.</summary>
    public int? RoomIdOf(long playerId)
    {
        lock (m_Gate) return m_RoomOf.TryGetValue(playerId, out var room) ? room.Options.RoomId : null;
    }

    public SCDiceRoomList RoomList()
    {
        var answer = new SCDiceRoomList { Result = (int)ResultCode.ResultOk };
        lock (m_Gate) answer.Rooms.AddRange(m_Rooms.Values.OrderBy(r => r.Options.RoomId).Select(r => r.Describe()));
        return answer;
    }

    /// <summary>
    /// Seats the player and hands the join answer to <paramref name="answer"/> while the hall's lock is still
    /// held. Every push of a room is sent under that lock too, so the answer is on its way before any round
    /// push the seat brings; sent after the lock, a phase change in between would reach the player first and
    /// the joiner would show a stale phase, or miss the roll of the round it just joined.
    /// </summary>
    public void Join(PlayerAccount player, int roomId, Action<SCDiceJoin> answer)
    {
        lock (m_Gate)
        {
            if (!m_Rooms.TryGetValue(roomId, out var room))
            {
                answer(new SCDiceJoin { Result = (int)ResultCode.ResultRoomNotFound });
                return;
            }
            if (m_RoomOf.TryGetValue(player.PlayerId, out var current) && current != room) LeaveLocked(player.PlayerId, current);
            // The joiner reads the round from the answer, not from a push of its own.
            if (room.Timer == null) StartRound(room);
            room.Players.Add(player.PlayerId);
            m_RoomOf[player.PlayerId] = room;
            Log.Info("[devserver] hall: player {0} sits in dice room {1}", player.PlayerId, roomId);
            answer(new SCDiceJoin
            {
                Result = (int)ResultCode.ResultOk,
                Room = room.Describe(),
                State = StateFor(room, player.PlayerId),
                Coins = player.Coins,
            });
        }
    }

    /// <summary>
    /// Stands the player up and hands the answer to <paramref name="answer"/> under the hall's lock, as
    /// <see cref="Join"/> does: a player who leaves with bets still hears the round's result, which must
    /// not overtake the leave's answer.
    /// </summary>
    public void Leave(long playerId, Action<SCDiceLeave> answer)
    {
        lock (m_Gate)
        {
            if (!m_RoomOf.TryGetValue(playerId, out var room))
            {
                answer(new SCDiceLeave { Result = (int)ResultCode.ResultNotInRoom });
                return;
            }
            LeaveLocked(playerId, room);
            answer(new SCDiceLeave { Result = (int)ResultCode.ResultOk });
        }
    }

    /// <summary>A player who went away leaves the room; bets placed stay in the round.</summary>
    public void LeaveIfSeated(long playerId)
    {
        lock (m_Gate)
        {
            if (m_RoomOf.TryGetValue(playerId, out var room)) LeaveLocked(playerId, room);
        }
    }

    /// <summary>
    /// Places the bet and hands the answer to <paramref name="answer"/> under the hall's lock, as
    /// <see cref="Join"/> does: sent after the lock, the close of betting or the roll could reach the player
    /// before the answer, and the balance and stake it shows would be older than the round's.
    /// </summary>
    public void Bet(PlayerAccount player, CCDiceBet bet, Action<SCDiceBet> answer)
    {
        lock (m_Gate)
        {
            var refused = Check(player, bet, out var room);
            if (refused != ResultCode.ResultOk)
            {
                Log.Info("[devserver] hall: player {0} dice bet {1} x {2} refused: {3}", player.PlayerId, bet.Kind, bet.Amount, refused);
                answer(new SCDiceBet { Result = (int)refused, Bet = bet, Coins = player.Coins, RoundTotal = room?.StakedBy(player.PlayerId) ?? 0 });
                return;
            }
            player.Coins -= bet.Amount;
            if (!room!.Bets.TryGetValue(player.PlayerId, out var bets)) room.Bets[player.PlayerId] = bets = new List<CCDiceBet>();
            bets.Add(bet.Clone());
            answer(new SCDiceBet { Result = (int)ResultCode.ResultOk, Bet = bet, Coins = player.Coins, RoundTotal = room.StakedBy(player.PlayerId) });
        }
    }

    private ResultCode Check(PlayerAccount player, CCDiceBet bet, out DiceRoom? room)
    {
        if (!m_RoomOf.TryGetValue(player.PlayerId, out room)) return ResultCode.ResultNotInRoom;
        if (room.Phase != DicePhase.Betting) return ResultCode.ResultBettingClosed;
        if (!DiceRules.IsValidKind(bet.Kind, bet.Point, bet.HasPoint)) return ResultCode.ResultInvalidBet;
        if (bet.Amount < room.Options.MinBet) return ResultCode.ResultInvalidBet;
        // Compared without adding, so that no amount can overflow the sum.
        if (bet.Amount > room.Options.BetLimit - room.StakedBy(player.PlayerId)) return ResultCode.ResultBetOverLimit;
        if (bet.Amount > player.Coins) return ResultCode.ResultNotEnoughCoins;
        return ResultCode.ResultOk;
    }

    private void LeaveLocked(long playerId, DiceRoom room)
    {
        room.Players.Remove(playerId);
        m_RoomOf.Remove(playerId);
        Log.Info("[devserver] hall: player {0} left dice room {1}", playerId, room.Options.RoomId);
    }

    private void StartRound(DiceRoom room)
    {
        room.RoundId++;
        room.Bets.Clear();
        EnterPhase(room, DicePhase.Betting, m_Options.DiceBettingTime);
    }

    private void EnterPhase(DiceRoom room, DicePhase phase, TimeSpan length)
    {
        room.Phase = phase;
        room.PhaseEnd = m_Time.GetUtcNow() + length;
        if (room.Timer == null) room.Timer = m_Time.CreateTimer(OnPhaseEnd, room, length, Timeout.InfiniteTimeSpan);
        else room.Timer.Change(length, Timeout.InfiniteTimeSpan);
        foreach (long playerId in room.Players) m_Sessions.Push(playerId, HallMessageIds.PushDiceRoundState, StateFor(room, playerId));
    }

    private void OnPhaseEnd(object? state)
    {
        var room = (DiceRoom)state!;
        try
        {
            lock (m_Gate)
            {
                if (m_Disposed) return;
                if (room.Phase == DicePhase.Betting)
                {
                    Settle(room);
                    EnterPhase(room, DicePhase.Result, m_Options.DiceResultTime);
                }
                else if (room.Players.Count > 0)
                {
                    StartRound(room);
                }
                else
                {
                    room.Timer?.Dispose();
                    room.Timer = null;
                }
            }
        }
        catch (Exception e)
        {
            // A timer thread has nobody to throw to.
            Log.Error("[devserver] hall: dice room {0} round failed: {1}", room.Options.RoomId, e);
        }
    }

    private void Settle(DiceRoom room)
    {
        int[] dice = m_Roller.Roll();
        if (dice.Length != 3 || dice.Any(d => d is < 1 or > 6)) throw new InvalidOperationException("the dice roller gave " + string.Join(",", dice));
        int sum = dice.Sum();
        bool triple = DiceRules.IsTriple(dice);
        Log.Info("[devserver] hall: dice room {0} round {1} rolled {2} (sum {3}{4})", room.Options.RoomId, room.RoundId,
            string.Join(" ", dice), sum, triple ? ", triple" : "");
        // Those who bet and left still hear how their bets went.
        foreach (long playerId in room.Players.Union(room.Bets.Keys).ToList())
        {
            var account = m_Accounts.Find(playerId);
            if (account == null) continue;
            long staked = 0, returned = 0;
            if (room.Bets.TryGetValue(playerId, out var bets))
            {
                foreach (var bet in bets)
                {
                    staked += bet.Amount;
                    returned += DiceRules.Returned(bet.Kind, bet.Point, bet.Amount, dice);
                }
            }
            account.Coins += returned;
            var result = new SCDiceRoundResult
            {
                RoomId = room.Options.RoomId,
                RoundId = room.RoundId,
                Sum = sum,
                Triple = triple,
                Staked = staked,
                Returned = returned,
                Coins = account.Coins,
            };
            result.Dice.AddRange(dice);
            m_Sessions.Push(playerId, HallMessageIds.PushDiceRoundResult, result);
        }
    }

    private SCDiceRoundState StateFor(DiceRoom room, long playerId)
    {
        var left = room.PhaseEnd - m_Time.GetUtcNow();
        var state = new SCDiceRoundState
        {
            RoomId = room.Options.RoomId,
            RoundId = room.RoundId,
            Phase = room.Phase,
            PhaseEndTime = room.PhaseEnd.ToUnixTimeMilliseconds(),
            SecondsLeft = left <= TimeSpan.Zero ? 0 : (int)Math.Ceiling(left.TotalSeconds),
        };
        if (room.Bets.TryGetValue(playerId, out var bets)) state.MyBets.AddRange(bets.Select(b => b.Clone()));
        return state;
    }

    public void Dispose()
    {
        lock (m_Gate)
        {
            m_Disposed = true;
            foreach (var room in m_Rooms.Values)
            {
                room.Timer?.Dispose();
                room.Timer = null;
            }
        }
    }
}
