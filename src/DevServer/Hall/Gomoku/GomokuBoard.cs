namespace GameHall.DevServer.Hall.Gomoku;

/// <summary>A point of the board: x the column, y the row, both 0..Size-1.</summary>
public readonly record struct BoardPoint(int X, int Y);

/// <summary>
/// The 15×15 board. Stones are 1 (black, who moves first) and 2 (white). A line of five or more
/// stones of one colour in a row, a column or a diagonal wins: overlines count, for both sides.
/// </summary>
public sealed class GomokuBoard
{
    public const int Size = 15;
    public const int Empty = 0;
    public const int Black = 1;
    public const int White = 2;
    public const int WinLength = 5;

    /// <summary>The four line directions; each line also runs the opposite way.</summary>
    internal static readonly (int Dx, int Dy)[] Directions = [(1, 0), (0, 1), (1, 1), (1, -1)];

    private readonly int[] m_Cells = new int[Size * Size];

    public int Stones { get; private set; }

    public bool IsFull => Stones == Size * Size;

    public static bool Contains(int x, int y) => x is >= 0 and < Size && y is >= 0 and < Size;

    public static int Other(int colour) => colour == Black ? White : Black;

    public int this[int x, int y] => Contains(x, y) ? m_Cells[y * Size + x] : -1;

    public void Place(int x, int y, int colour)
    {
        if (!Contains(x, y)) throw new ArgumentOutOfRangeException(nameof(x), $"({x},{y}) is off the board");
        if (colour is not (Black or White)) throw new ArgumentOutOfRangeException(nameof(colour));
        if (m_Cells[y * Size + x] != Empty) throw new InvalidOperationException($"({x},{y}) is taken");
        m_Cells[y * Size + x] = colour;
        Stones++;
    }

    /// <summary>The longest line of five or more through the stone at (x, y), in order along it; empty when there is none.</summary>
    public IReadOnlyList<BoardPoint> FiveThrough(int x, int y)
    {
        int colour = this[x, y];
        if (colour is not (Black or White)) return [];
        foreach (var (dx, dy) in Directions)
        {
            int back = Run(x, y, -dx, -dy, colour), ahead = Run(x, y, dx, dy, colour);
            if (back + ahead + 1 < WinLength) continue;
            var line = new List<BoardPoint>();
            for (int i = -back; i <= ahead; i++) line.Add(new BoardPoint(x + i * dx, y + i * dy));
            return line;
        }
        return [];
    }

    /// <summary>Stones of <paramref name="colour"/> next to (x, y) going one way, (x, y) itself not counted.</summary>
    internal int Run(int x, int y, int dx, int dy, int colour)
    {
        int n = 0;
        for (int cx = x + dx, cy = y + dy; this[cx, cy] == colour; cx += dx, cy += dy) n++;
        return n;
    }

    /// <summary>Makes a board from rows of text, top row first: 'X' black, 'O' white, anything else empty.</summary>
    public static GomokuBoard Parse(params string[] rows)
    {
        var board = new GomokuBoard();
        for (int y = 0; y < rows.Length; y++)
        {
            for (int x = 0; x < rows[y].Length; x++)
            {
                if (rows[y][x] == 'X') board.Place(x, y, Black);
                else if (rows[y][x] == 'O') board.Place(x, y, White);
            }
        }
        return board;
    }
}
