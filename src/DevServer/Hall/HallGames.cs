namespace GameHall.DevServer.Hall;

/// <summary>The game types of the sample hall's games (sub type 1 each), as the game-type tables list them.</summary>
public static class HallGames
{
    public const int Dice = 1;
    public const int Gomoku = 2;
}
