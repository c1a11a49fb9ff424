/*
 * Checks the five-in-a-row rule of GomokuBoard and the moves ThreatOpponent picks. Boards are
 * either drawn as text, with O for White, the row index as y and the column as x, or built by
 * placing stones. The rule tests ask FiveThrough for the line that runs through one stone. The
 * opponent tests ask ChooseMove for White's move and accept it if it is among the points listed as
 * good.
 */
using GameHall.DevServer.Hall.Gomoku;

namespace GameHall.Tests.DevServer.Hall;

public class GomokuRulesTests
{
    private static string[] Rows(params (int Y, string Row)[] rows)
    {
        // Replacing one element leaves the other empty rows alone. PadRight only lengthens, so a
        // given row must not be longer than the board.
        var board = Enumerable.Repeat(new string('.', GomokuBoard.Size), GomokuBoard.Size).ToArray();
        foreach (var (y, row) in rows) board[y] = row.PadRight(GomokuBoard.Size, '.');
        return board;
    }

    [Theory]
    [InlineData("XXXXX", 2, 0, 5)]
    [InlineData("XXXXXX", 0, 0, 6)]       // an overline wins as well
    [InlineData("XXXX.X", 3, 0, 0)]
    [InlineData("OOOOX", 1, 0, 0)]
    public void Five_or_more_in_a_row_is_a_win(string row, int x, int y, int length) =>
        Assert.Equal(length, GomokuBoard.Parse(row).FiveThrough(x, y).Count);

    [Theory]
    [InlineData(0, 1)]   // column
    [InlineData(1, 1)]   // diagonal
    [InlineData(1, -1)]  // the other diagonal
    public void Columns_and_both_diagonals_count_and_the_line_comes_in_order(int dx, int dy)
    {
        var board = new GomokuBoard();
        for (int i = 0; i < 5; i++) board.Place(5 + i * dx, 7 + i * dy, GomokuBoard.White);

        // Asked through the middle stone, the line must still start at its first one: for the step
        // (1,-1) it is (5,7), (6,6), (7,5), (8,4), (9,3).
        var line = board.FiveThrough(5 + 2 * dx, 7 + 2 * dy);

        Assert.Equal(Enumerable.Range(0, 5).Select(i => new BoardPoint(5 + i * dx, 7 + i * dy)), line);
    }

    /// <summary>
    /// The good points follow from the offsets in the text: "...OOOO" has stones at x 3 to 6, so x
    /// 2 or 7 completes the five.
    /// </summary>
    public static TheoryData<string, string[], BoardPoint[]> Positions => new()
    {
        // Its own five comes before blocking the other side's.
        { "completes its own four", Rows((7, "...OOOO"), (9, "...XXXX")), [new(2, 7), new(7, 7)] },
        { "blocks a four", Rows((7, "..OXXXX"), (9, "......O")), [new(7, 7)] },
        { "blocks an open three at an end", Rows((7, ".....XXX"), (0, "O")), [new(4, 7), new(8, 7)] },
        { "blocks a broken three in its gap", Rows((7, ".....XX.X"), (0, "O")), [new(7, 7)] },
        { "makes an open four rather than block an open three", Rows((3, ".....OOO"), (10, ".....XXX")), [new(4, 3), new(8, 3)] },
        { "extends its own two", Rows((7, ".......OO"), (12, "X")), [new(6, 7), new(9, 7)] },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void The_server_player_wins_blocks_and_extends(string what, string[] rows, BoardPoint[] good)
    {
        var board = GomokuBoard.Parse(rows);

        var move = new ThreatOpponent().ChooseMove(board, GomokuBoard.White);

        Assert.True(good.Contains(move), $"{what}: played ({move.X},{move.Y})");
    }

    [Fact]
    public void The_first_stone_of_the_server_goes_to_the_centre() =>
        Assert.Equal(new BoardPoint(7, 7), new ThreatOpponent().ChooseMove(new GomokuBoard(), GomokuBoard.Black));
}
