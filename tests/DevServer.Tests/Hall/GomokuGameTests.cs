/*
 * Plays gomoku against the server's own player, through a hall started for each test. A client
 * starts a game and sends moves; the server answers each accepted move with a push of its own
 * stone until someone makes five or the client resigns, and then pushes the game-over message. The
 * scripted games rely on the server's player answering the same way each time. Other tests cover
 * refused moves, rematches and picking a game up again after a reconnect.
 */
using Com.Game.Proto;
using GameHall.DevServer.Hall;

namespace GameHall.Tests.DevServer.Hall;

public class GomokuGameTests
{
    // Black moves that win against the server's player, which answers the same way every time.
    // Found by a player scoring its own lines three times above the server's; if the server's player
    // changes, this line has to be found again.
    private static readonly (int X, int Y)[] WinningLine =
        [(7, 7), (6, 7), (6, 5), (5, 6), (4, 5), (3, 4), (5, 5), (3, 5), (3, 6), (3, 3), (5, 4), (2, 7), (1, 8)];

    private static async Task<SCGomokuStart> StartAsync(HallClient client, bool? playerFirst = null)
    {
        var request = new CSGomokuStart();
        // Without a value the field stays absent and the server chooses who opens; the first test
        // shows that the player then does.
        if (playerFirst is { } first) request.PlayerFirst = first;
        var started = await client.AskAsync<SCGomokuStart>(HallMessageIds.CsGomokuStart, request);
        Assert.Equal((int)ResultCode.ResultOk, started.Result);
        Assert.Equal(15, started.BoardSize);
        return started;
    }

    /// <summary>
    /// Returns the answer to the player's own move unchecked, so refusals can be examined. The
    /// server's stone comes separately, as a push the caller has to read.
    /// </summary>
    private static Task<SCGomokuMove> MoveAsync(HallClient client, long gameId, int x, int y) =>
        client.AskAsync<SCGomokuMove>(HallMessageIds.CsGomokuMove,
            new CSGomokuMove { GameId = gameId, Point = new CCGomokuPoint { X = x, Y = y } });

    [Fact]
    public async Task A_client_that_makes_five_first_wins_and_the_rematch_lets_the_server_open()
    {
        await using var run = await HallRun.StartAsync();
        await using var client = await run.ConnectAsync();
        await client.LoginNewAsync();
        var game = await StartAsync(client);
        Assert.True(game.PlayerFirst);

        for (int i = 0; i < WinningLine.Length; i++)
        {
            var (x, y) = WinningLine[i];
            var moved = await MoveAsync(client, game.GameId, x, y);
            Assert.Equal((int)ResultCode.ResultOk, moved.Result);
            // Both sides share one count: the player's stones are 1, 3, 5 and the server's 2, 4,
            // 6. The thirteenth black stone, at i = 12, is number 25.
            Assert.Equal(2 * i + 1, moved.MoveNumber);
            // The winning stone ends the game, so no server move follows it and waiting for one
            // would hang or fail.
            if (i == WinningLine.Length - 1) break;
            var reply = await client.ExpectAsync<SCGomokuServerMove>(HallMessageIds.PushGomokuServerMove);
            Assert.Equal(2 * i + 2, reply.MoveNumber);
        }
        var over = await client.ExpectAsync<SCGomokuGameOver>(HallMessageIds.PushGomokuGameOver);

        Assert.Equal((GomokuOutcome.GomokuWin, GomokuEndReason.GomokuFive), (over.Outcome, over.Reason));
        Assert.Equal(5, over.Line.Count);
        // The last stone (1, 8) completes the diagonal (1, 8), (2, 7), (3, 6), (4, 5), (5, 4), so
        // it must be part of the reported line.
        Assert.Contains(over.Line, p => (p.X, p.Y) == WinningLine[^1]);
        Assert.All(over.Line, p => Assert.Contains((p.X, p.Y), WinningLine));
        Assert.Equal((int)ResultCode.ResultGameOver, (await MoveAsync(client, game.GameId, 0, 0)).Result);

        var rematch = await client.AskAsync<SCGomokuRematch>(HallMessageIds.CsGomokuRematch, new CSGomokuRematch { GameId = game.GameId });
        Assert.Equal((int)ResultCode.ResultOk, rematch.Result);
        // The player opened the first game, so the rematch swaps sides. It is a new game with its
        // own id, and moves must name that id.
        Assert.False(rematch.PlayerFirst);
        Assert.NotEqual(game.GameId, rematch.GameId);
        var opening = await client.ExpectAsync<SCGomokuServerMove>(HallMessageIds.PushGomokuServerMove);
        // Coordinates run from 0 to 14, so (7, 7) is the centre of the board. The server's opening
        // stone is move 1, and the player's attempt on the same cell is refused.
        Assert.Equal((rematch.GameId, 7, 7, 1), (opening.GameId, opening.Point.X, opening.Point.Y, opening.MoveNumber));
        Assert.Equal((int)ResultCode.ResultCellTaken, (await MoveAsync(client, rematch.GameId, 7, 7)).Result);
    }

    [Fact]
    public async Task A_client_that_never_blocks_loses_to_the_servers_five()
    {
        await using var run = await HallRun.StartAsync();
        await using var client = await run.ConnectAsync();
        await client.LoginNewAsync();
        var game = await StartAsync(client);
        var serverStones = new List<(int, int)>();
        var taken = new HashSet<(int, int)>();
        // Stones four apart in both directions: black can never make five, and never means to block.
        int[] spots = [0, 5, 10, 14];
        var moves = (from y in spots from x in spots select (x, y)).ToList();

        SCGomokuGameOver? over = null;
        foreach (var (x, y) in moves)
        {
            // The server may have taken one of the planned cells, and playing there would be
            // refused, so it is passed over.
            if (taken.Contains((x, y))) continue;
            Assert.Equal((int)ResultCode.ResultOk, (await MoveAsync(client, game.GameId, x, y)).Result);
            // The server's fifth stone is also pushed as an ordinary move, ahead of the game-over
            // message, so a reply can be expected after each move, even the last.
            var reply = await client.ExpectAsync<SCGomokuServerMove>(HallMessageIds.PushGomokuServerMove);
            serverStones.Add((reply.Point.X, reply.Point.Y));
            taken.Add((reply.Point.X, reply.Point.Y));
            if (await TryGameOverAsync(client) is { } o)
            {
                over = o;
                break;
            }
        }

        // Stays null if the planned cells run out before the server makes five, and the test then
        // fails here.
        Assert.NotNull(over);
        Assert.Equal((GomokuOutcome.GomokuLose, GomokuEndReason.GomokuFive), (over.Outcome, over.Reason));
        Assert.Equal(5, over.Line.Count);
        Assert.All(over.Line, p => Assert.Contains((p.X, p.Y), serverStones));
    }

    // The game-over push, if the server sent one after its last move: a player-info request is answered after
    // everything the server already queued, so whatever came before its answer is there to look at.
    private static async Task<SCGomokuGameOver?> TryGameOverAsync(HallClient client)
    {
        await client.AskAsync<SCPlayerInfo>(HallMessageIds.CsPlayerInfo, new CSPlayerInfo());
        // Looks before it reads: while the game is still running there is no such push to wait
        // for, and null tells the caller to play on.
        return client.WaitingIds.Contains(HallMessageIds.PushGomokuGameOver)
            ? await client.ExpectAsync<SCGomokuGameOver>(HallMessageIds.PushGomokuGameOver)
            : null;
    }

    /// <summary>
    /// Cells run from 0 to 14 on both axes, so 15 and -1 lie just outside. The pair -2, -2 is not a
    /// move but a marker, replaced in the test by the cell the server chose.
    /// </summary>
    [Theory]
    [InlineData(15, 0, ResultCode.ResultOutOfBoard)]
    [InlineData(-1, 3, ResultCode.ResultOutOfBoard)]
    [InlineData(0, 15, ResultCode.ResultOutOfBoard)]
    [InlineData(3, 3, ResultCode.ResultCellTaken)]     // the client's own stone
    [InlineData(-2, -2, ResultCode.ResultCellTaken)]   // the server's answer to it
    public async Task Illegal_moves_are_refused_and_the_game_goes_on(int x, int y, ResultCode expected)
    {
        await using var run = await HallRun.StartAsync();
        await using var client = await run.ConnectAsync();
        await client.LoginNewAsync();
        var game = await StartAsync(client);
        await MoveAsync(client, game.GameId, 3, 3);
        var reply = await client.ExpectAsync<SCGomokuServerMove>(HallMessageIds.PushGomokuServerMove);
        if (x == -2) (x, y) = (reply.Point.X, reply.Point.Y);

        var refused = await MoveAsync(client, game.GameId, x, y);

        Assert.Equal((int)expected, refused.Result);
        // Stone 1 is the player's and stone 2 the server's. Number 3 shows that the refused move
        // used up no turn. This relies on the server not having answered at (10, 10).
        var next = await MoveAsync(client, game.GameId, 10, 10);
        Assert.Equal(((int)ResultCode.ResultOk, 3), (next.Result, next.MoveNumber));
    }

    [Fact]
    public async Task Resigning_loses_the_game_and_only_a_finished_game_can_be_rematched()
    {
        await using var run = await HallRun.StartAsync();
        await using var client = await run.ConnectAsync();
        await client.LoginNewAsync();
        var game = await StartAsync(client);
        await MoveAsync(client, game.GameId, 7, 7);
        await client.ExpectAsync<SCGomokuServerMove>(HallMessageIds.PushGomokuServerMove);

        var early = await client.AskAsync<SCGomokuRematch>(HallMessageIds.CsGomokuRematch, new CSGomokuRematch { GameId = game.GameId });
        // The game is still running, so there is nothing to replay yet. The same request succeeds
        // at the end, once the resignation has finished the game.
        Assert.Equal((int)ResultCode.ResultGameInProgress, early.Result);
        // An id that is not the player's current game gives ResultNoGame, for moves and
        // resignations alike, and leaves the running game untouched.
        Assert.Equal((int)ResultCode.ResultNoGame, (await MoveAsync(client, game.GameId + 1, 0, 0)).Result);
        Assert.Equal((int)ResultCode.ResultNoGame,
            (await client.AskAsync<SCGomokuResign>(HallMessageIds.CsGomokuResign, new CSGomokuResign { GameId = game.GameId + 1 })).Result);

        var resigned = await client.AskAsync<SCGomokuResign>(HallMessageIds.CsGomokuResign, new CSGomokuResign { GameId = game.GameId });
        Assert.Equal((int)ResultCode.ResultOk, resigned.Result);
        var over = await client.ExpectAsync<SCGomokuGameOver>(HallMessageIds.PushGomokuGameOver);
        Assert.Equal((game.GameId, GomokuOutcome.GomokuLose, GomokuEndReason.GomokuResign), (over.GameId, over.Outcome, over.Reason));
        // A resignation has no winning five, so the line is empty, unlike after a win on the
        // board.
        Assert.Empty(over.Line);

        // A finished game is still known by its id: it answers ResultGameOver, not ResultNoGame,
        // and can still be used for a rematch.
        Assert.Equal((int)ResultCode.ResultGameOver,
            (await client.AskAsync<SCGomokuResign>(HallMessageIds.CsGomokuResign, new CSGomokuResign { GameId = game.GameId })).Result);
        Assert.Equal((int)ResultCode.ResultGameOver, (await MoveAsync(client, game.GameId, 0, 0)).Result);
        var rematch = await client.AskAsync<SCGomokuRematch>(HallMessageIds.CsGomokuRematch, new CSGomokuRematch { GameId = game.GameId });
        Assert.Equal((int)ResultCode.ResultOk, rematch.Result);
    }

    [Fact]
    public async Task A_game_outlives_its_connection_and_comes_back_with_every_move_in_order()
    {
        await using var run = await HallRun.StartAsync();
        var first = await run.ConnectAsync();
        await first.LoginNewAsync("13900000031");
        // Before any game is started, asking for the state gives ResultNoGame. The later success
        // therefore comes from the game started below.
        Assert.Equal((int)ResultCode.ResultNoGame,
            (await first.AskAsync<SCGomokuState>(HallMessageIds.CsGomokuState, new CSGomokuState())).Result);
        var game = await StartAsync(first);
        var moves = new List<(int, int)>();
        foreach (var (x, y) in new[] { (3, 3), (11, 11) })
        {
            await MoveAsync(first, game.GameId, x, y);
            var reply = await first.ExpectAsync<SCGomokuServerMove>(HallMessageIds.PushGomokuServerMove);
            // Player and server stones are recorded in turn, since the state must list both sides
            // in playing order.
            moves.Add((x, y));
            moves.Add((reply.Point.X, reply.Point.Y));
        }
        await first.DisposeAsync();

        await using var second = await run.ConnectAsync();
        // The same number as before brings back the same player, and the game belongs to the
        // player, not to the connection.
        await second.LoginNewAsync("13900000031");
        var state = await second.AskAsync<SCGomokuState>(HallMessageIds.CsGomokuState, new CSGomokuState());

        Assert.Equal(((int)ResultCode.ResultOk, game.GameId, true, false), (state.Result, state.GameId, state.PlayerFirst, state.Over));
        Assert.Equal(moves, state.Moves.Select(p => (p.X, p.Y)));
        // The restored game must also accept a further move, not merely be readable. (0, 14) has
        // to be a cell the server has not taken.
        Assert.Equal((int)ResultCode.ResultOk, (await MoveAsync(second, game.GameId, 0, 14)).Result);
    }
}
