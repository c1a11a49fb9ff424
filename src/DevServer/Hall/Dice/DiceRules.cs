using Com.Game.Proto;

namespace GameHall.DevServer.Hall.Dice;

/// <summary>
/// What a dice bet wins. Odds are "1:N": a winning bet gets its stake back plus N times the stake.
/// Big is a sum of 11..17 and small 4..10, both losing on any triple; any triple pays 1:30; a triple
/// of the named point pays 1:150.
/// </summary>
public static class DiceRules
{
    public const int BigSmallOdds = 1;
    public const int AnyTripleOdds = 30;
    public const int TripleOdds = 150;

    public static bool IsTriple(IReadOnlyList<int> dice) => dice[0] == dice[1] && dice[1] == dice[2];

    public static int Odds(DiceBetKind kind) => kind switch
    {
        DiceBetKind.DiceBetBig or DiceBetKind.DiceBetSmall => BigSmallOdds,
        DiceBetKind.DiceBetAnyTriple => AnyTripleOdds,
        DiceBetKind.DiceBetTriple => TripleOdds,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such bet"),
    };

    public static bool Wins(DiceBetKind kind, int point, IReadOnlyList<int> dice)
    {
        int sum = dice[0] + dice[1] + dice[2];
        bool triple = IsTriple(dice);
        return kind switch
        {
            DiceBetKind.DiceBetBig => !triple && sum is >= 11 and <= 17,
            DiceBetKind.DiceBetSmall => !triple && sum is >= 4 and <= 10,
            DiceBetKind.DiceBetAnyTriple => triple,
            DiceBetKind.DiceBetTriple => triple && dice[0] == point,
            _ => false,
        };
    }

    /// <summary>Coins that come back for the bet: stake × (odds + 1) when it wins, else nothing.</summary>
    public static long Returned(DiceBetKind kind, int point, long amount, IReadOnlyList<int> dice) =>
        Wins(kind, point, dice) ? checked(amount * (Odds(kind) + 1)) : 0;

    /// <summary>Whether the kind and point make a bet the table takes; only a triple of a point names one.</summary>
    public static bool IsValidKind(DiceBetKind kind, int point, bool hasPoint) => kind switch
    {
        DiceBetKind.DiceBetBig or DiceBetKind.DiceBetSmall or DiceBetKind.DiceBetAnyTriple => true,
        DiceBetKind.DiceBetTriple => hasPoint && point is >= 1 and <= 6,
        _ => false,
    };
}
