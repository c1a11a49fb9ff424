namespace GameHall.DevServer.Hall.Dice;

/// <summary>Rolls the three dice of a round, each 1..6.</summary>
public interface IDiceRoller
{
    int[] Roll();
}

/// <summary>Dice from a seeded generator: one seed gives one sequence of rolls, for repeatable runs.</summary>
public sealed class SeededDiceRoller : IDiceRoller
{
    private readonly Random m_Random;
    private readonly object m_Gate = new();

    public SeededDiceRoller(int? seed) => m_Random = seed is { } s ? new Random(s) : new Random();

    public int[] Roll()
    {
        lock (m_Gate) return [m_Random.Next(1, 7), m_Random.Next(1, 7), m_Random.Next(1, 7)];
    }
}
