namespace GameHall.DevServer.Hall.Gomoku;

/// <summary>
/// The server's gomoku player. It wins when it can, else blocks a five of the other side, else plays the
/// point that scores best over every five-point window through it: a window holding only its own stones
/// counts for attack, one holding only the other side's counts for defence, more stones weighing far more.
/// So it completes and extends its own lines, blocks fours and open threes (broken ones too) and prefers
/// a point that serves several lines at once. Ties go to the point nearest the centre, then the first in
/// row order, so a game is repeatable.
/// </summary>
public sealed class ThreatOpponent : IGomokuOpponent
{
    // By the stones a window would hold with the new one, 1..4 (five is taken before scoring).
    private static readonly long[] AttackWeight = [0, 1, 12, 120, 6_000];
    private static readonly long[] DefenceWeight = [0, 1, 10, 100, 4_000];

    // Only points this close to a stone are looked at.
    private const int Reach = 2;

    public BoardPoint ChooseMove(GomokuBoard board, int colour)
    {
        int other = GomokuBoard.Other(colour);
        const int centre = GomokuBoard.Size / 2;
        if (board.Stones == 0) return new BoardPoint(centre, centre);

        BoardPoint? block = null, best = null;
        long bestScore = long.MinValue;
        for (int y = 0; y < GomokuBoard.Size; y++)
        {
            for (int x = 0; x < GomokuBoard.Size; x++)
            {
                if (board[x, y] != GomokuBoard.Empty || !NearStone(board, x, y)) continue;
                if (MakesFive(board, x, y, colour)) return new BoardPoint(x, y);
                if (block == null && MakesFive(board, x, y, other)) block = new BoardPoint(x, y);
                long score = Score(board, x, y, colour) * 32 - (Math.Abs(x - centre) + Math.Abs(y - centre));
                if (score > bestScore)
                {
                    bestScore = score;
                    best = new BoardPoint(x, y);
                }
            }
        }
        if (block != null) return block.Value;
        return best ?? FirstEmpty(board);
    }

    private static long Score(GomokuBoard board, int x, int y, int colour)
    {
        long score = 0;
        foreach (var (dx, dy) in GomokuBoard.Directions)
        {
            // Every window of five in this direction that holds (x, y).
            for (int start = -(GomokuBoard.WinLength - 1); start <= 0; start++)
            {
                int own = 0, theirs = 0;
                bool onBoard = true;
                for (int i = start; i < start + GomokuBoard.WinLength; i++)
                {
                    int cell = board[x + i * dx, y + i * dy];
                    if (cell < 0) { onBoard = false; break; }
                    if (cell == colour) own++;
                    else if (cell != GomokuBoard.Empty) theirs++;
                }
                if (!onBoard) continue;
                if (theirs == 0) score += AttackWeight[Math.Min(own + 1, 4)];
                if (own == 0) score += DefenceWeight[Math.Min(theirs + 1, 4)];
            }
        }
        return score;
    }

    private static bool MakesFive(GomokuBoard board, int x, int y, int colour)
    {
        foreach (var (dx, dy) in GomokuBoard.Directions)
        {
            if (board.Run(x, y, dx, dy, colour) + board.Run(x, y, -dx, -dy, colour) + 1 >= GomokuBoard.WinLength) return true;
        }
        return false;
    }

    private static bool NearStone(GomokuBoard board, int x, int y)
    {
        for (int dy = -Reach; dy <= Reach; dy++)
        {
            for (int dx = -Reach; dx <= Reach; dx++)
            {
                if (board[x + dx, y + dy] > 0) return true;
            }
        }
        return false;
    }

    private static BoardPoint FirstEmpty(GomokuBoard board)
    {
        for (int y = 0; y < GomokuBoard.Size; y++)
            for (int x = 0; x < GomokuBoard.Size; x++)
                if (board[x, y] == GomokuBoard.Empty) return new BoardPoint(x, y);
        throw new InvalidOperationException("the board is full");
    }
}
