using Com.Game.Proto;

namespace GameHall.DevServer.Hall.Dice;

/// <summary>One dice room's round: who sits in it, the bets of the round and the timer of its phase.</summary>
internal sealed class DiceRoom
{
    public DiceRoom(DiceRoomOptions options) => Options = options;

    public DiceRoomOptions Options { get; }

    public long RoundId { get; set; }

    public DicePhase Phase { get; set; } = DicePhase.Betting;

    public DateTimeOffset PhaseEnd { get; set; }

    /// <summary>Null while nobody sits in the room: an empty room plays no rounds.</summary>
    public ITimer? Timer { get; set; }

    public HashSet<long> Players { get; } = new();

    /// <summary>This round's bets by player, in the order placed.</summary>
    public Dictionary<long, List<CCDiceBet>> Bets { get; } = new();

    public long StakedBy(long playerId) => Bets.TryGetValue(playerId, out var bets) ? bets.Sum(b => b.Amount) : 0;

    public CCDiceRoom Describe() => new()
    {
        RoomId = Options.RoomId,
        Name = Options.Name,
        MinBet = Options.MinBet,
        BetLimit = Options.BetLimit,
        Players = Players.Count,
    };
}
