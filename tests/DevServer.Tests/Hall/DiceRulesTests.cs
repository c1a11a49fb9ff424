/*
 * Checks the dice payout rules, the validity of a bet's kind and point, and the seeded roller by
 * calling them directly, without a server or clock. The round tests build on the same odds.
 */
using Com.Game.Proto;
using GameHall.DevServer.Hall.Dice;

namespace GameHall.Tests.DevServer.Hall;

public class DiceRulesTests
{
    /// <summary>
    /// A win returns the stake plus the odds: 10 on any triple gives 10 + 300, and 10 on the right
    /// triple 10 + 1,500. A loss returns 0. Point is 0 for kinds that name none.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 6, DiceBetKind.DiceBetBig, 0, 100, 200)]     // 11, the lowest big
    [InlineData(6, 6, 5, DiceBetKind.DiceBetBig, 0, 100, 200)]     // 17, the highest big
    [InlineData(1, 4, 5, DiceBetKind.DiceBetBig, 0, 100, 0)]       // 10 is small
    [InlineData(1, 4, 5, DiceBetKind.DiceBetSmall, 0, 100, 200)]
    [InlineData(1, 1, 2, DiceBetKind.DiceBetSmall, 0, 100, 200)]   // 4, the lowest small
    [InlineData(5, 5, 5, DiceBetKind.DiceBetBig, 0, 100, 0)]       // triples lose big and small
    [InlineData(3, 3, 3, DiceBetKind.DiceBetSmall, 0, 100, 0)]
    [InlineData(3, 3, 3, DiceBetKind.DiceBetAnyTriple, 0, 10, 310)]
    [InlineData(3, 3, 4, DiceBetKind.DiceBetAnyTriple, 0, 10, 0)]
    [InlineData(3, 3, 3, DiceBetKind.DiceBetTriple, 3, 10, 1510)]
    [InlineData(3, 3, 3, DiceBetKind.DiceBetTriple, 4, 10, 0)]
    public void A_winning_bet_returns_its_stake_and_the_odds(int a, int b, int c, DiceBetKind kind, int point, long amount, long returned) =>
        Assert.Equal(returned, DiceRules.Returned(kind, point, amount, [a, b, c]));

    /// <summary>
    /// A triple needs a point that is present and on a die, so 7 is refused even when given. The
    /// cast 9 is a kind outside those used here and must be refused too.
    /// </summary>
    [Theory]
    [InlineData(DiceBetKind.DiceBetBig, 0, false, true)]
    [InlineData(DiceBetKind.DiceBetTriple, 6, true, true)]
    [InlineData(DiceBetKind.DiceBetTriple, 0, false, false)]
    [InlineData(DiceBetKind.DiceBetTriple, 7, true, false)]
    [InlineData((DiceBetKind)9, 0, false, false)]
    public void Only_a_triple_of_one_point_names_a_point(DiceBetKind kind, int point, bool hasPoint, bool valid) =>
        Assert.Equal(valid, DiceRules.IsValidKind(kind, point, hasPoint));

    [Fact]
    public void One_seed_gives_one_sequence_of_rolls()
    {
        var a = new SeededDiceRoller(42);
        var b = new SeededDiceRoller(42);
        // ToList rolls now and keeps the results; a lazy query would roll again each time it was
        // read.
        var rolls = Enumerable.Range(0, 50).Select(_ => a.Roll()).ToList();

        Assert.All(rolls, r => Assert.All(r, d => Assert.InRange(d, 1, 6)));
        Assert.Equal(rolls, Enumerable.Range(0, 50).Select(_ => b.Roll()).ToList());
        // A roller stuck on one value would pass both checks above, so the sums must also vary.
        Assert.True(rolls.Select(r => r.Sum()).Distinct().Count() > 5, "fifty rolls should not all be alike");
    }
}
