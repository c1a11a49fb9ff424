namespace GameHall.DevServer.Hall.Gomoku;

/// <summary>The server's side of a gomoku game: picks an empty point for its colour on a board that is not full.</summary>
public interface IGomokuOpponent
{
    BoardPoint ChooseMove(GomokuBoard board, int colour);
}
