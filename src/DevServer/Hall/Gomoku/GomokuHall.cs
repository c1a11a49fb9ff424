/*
 * Runs one gomoku game per player against a server opponent and turns each request into the
 * messages to send back. Start and Rematch go through NewGame, which replaces the player's entry
 * and lets the server open when the player is second. Move places the player's stone, then
 * ServerMove places the reply; both pass the new stone to EndsGame, which alone detects a five or
 * a full board. Refusals come back as result codes and leave the game untouched. The public
 * members take the gate, and the private helpers rely on it being held already.
 */
using Com.Game.Proto;

namespace GameHall.DevServer.Hall.Gomoku;

/// <summary>
/// Each player's gomoku game against the server, kept across reconnections. The player's move is checked
/// and placed, then the server answers at once, so it is always the player's turn while a game runs.
/// Answers go back as <see cref="HallReply"/> lists in order: the answer first, then the server's move, then
/// the end of the game.
/// </summary>
public sealed class GomokuHall
{
    /// <summary>
    /// Board and Moves describe the same game and must change together: the board gives rules and
    /// occupancy, the list gives the order that State replays. Over only goes from false to true,
    /// since a rematch makes a new Game.
    /// </summary>
    private sealed class Game
    {
        public required long Id { get; init; }
        public required bool PlayerFirst { get; init; }
        public GomokuBoard Board { get; } = new();
        public List<BoardPoint> Moves { get; } = new();
        /// <summary>
        /// Black moves first, so the colour follows from PlayerFirst: true gives the player 1 and
        /// the server 2, false the reverse.
        /// </summary>
        public int PlayerColour => PlayerFirst ? GomokuBoard.Black : GomokuBoard.White;
        public int ServerColour => GomokuBoard.Other(PlayerColour);
        public bool Over { get; set; }
    }

    /// <summary>
    /// Supplied by the caller, so the hall can share one lock with other code; it guards the
    /// dictionary, the id counter and the contents of each game.
    /// </summary>
    private readonly object m_Gate;
    private readonly Func<IGomokuOpponent> m_OpponentFactory;
    /// <summary>
    /// Finished games stay here until the player's next one replaces them, which is what lets State
    /// show them and Rematch find them.
    /// </summary>
    private readonly Dictionary<long, (Game Game, IGomokuOpponent Opponent)> m_Games = new();
    private long m_NextGameId;

    public GomokuHall(object gate, Func<IGomokuOpponent>? opponentFactory)
    {
        m_Gate = gate;
        // The factory is called once per game, so an opponent that keeps state does not carry it
        // into another game.
        m_OpponentFactory = opponentFactory ?? (() => new ThreatOpponent());
    }

    /// <summary>Games being played right now.</summary>
    public int GamesInProgress
    {
        get { lock (m_Gate) return m_Games.Values.Count(g => !g.Game.Over); }
    }

    /// <summary>
    /// A running game is no obstacle: it is dropped without a game-over message, and requests with
    /// its id then get ResultNoGame.
    /// </summary>
    public List<HallReply> Start(long playerId, bool playerFirst)
    {
        lock (m_Gate)
        {
            var replies = new List<HallReply>();
            var game = NewGame(playerId, playerFirst, replies);
            // Inserted at the front because NewGame may already have added the server's opening
            // move, which must follow the answer that announces the game id.
            replies.Insert(0, new HallReply(HallMessageIds.ScGomokuStart, new SCGomokuStart
            {
                Result = (int)ResultCode.ResultOk,
                GameId = game.Id,
                PlayerFirst = playerFirst,
                BoardSize = GomokuBoard.Size,
            }));
            return replies;
        }
    }

    /// <summary>
    /// Needs the id of the player's latest game, and that game must be over. Sides swap: whoever
    /// moved second now moves first.
    /// </summary>
    public List<HallReply> Rematch(long playerId, long gameId)
    {
        lock (m_Gate)
        {
            var refused = Find(playerId, gameId, out var game);
            if (refused == ResultCode.ResultOk && !game!.Over) refused = ResultCode.ResultGameInProgress;
            if (refused != ResultCode.ResultOk) return [new HallReply(HallMessageIds.ScGomokuRematch, new SCGomokuRematch { Result = (int)refused })];
            var replies = new List<HallReply>();
            var next = NewGame(playerId, !game!.PlayerFirst, replies);
            replies.Insert(0, new HallReply(HallMessageIds.ScGomokuRematch, new SCGomokuRematch
            {
                Result = (int)ResultCode.ResultOk,
                GameId = next.Id,
                PlayerFirst = next.PlayerFirst,
                BoardSize = GomokuBoard.Size,
            }));
            return replies;
        }
    }

    public List<HallReply> Move(long playerId, long gameId, int x, int y)
    {
        lock (m_Gate)
        {
            var refused = Find(playerId, gameId, out var game);
            // The bounds test must precede the cell test: the board's indexer gives -1 off the
            // board, which differs from Empty and would be reported as ResultCellTaken.
            if (refused == ResultCode.ResultOk && game!.Over) refused = ResultCode.ResultGameOver;
            else if (refused == ResultCode.ResultOk && !GomokuBoard.Contains(x, y)) refused = ResultCode.ResultOutOfBoard;
            else if (refused == ResultCode.ResultOk && game!.Board[x, y] != GomokuBoard.Empty) refused = ResultCode.ResultCellTaken;
            if (refused != ResultCode.ResultOk)
            {
                Log.Info("[devserver] hall: player {0} gomoku move ({1},{2}) refused: {3}", playerId, x, y, refused);
                return [new HallReply(HallMessageIds.ScGomokuMove, new SCGomokuMove { Result = (int)refused, GameId = gameId })];
            }
            game!.Board.Place(x, y, game.PlayerColour);
            game.Moves.Add(new BoardPoint(x, y));
            var replies = new List<HallReply>
            {
                new(HallMessageIds.ScGomokuMove, new SCGomokuMove
                {
                    Result = (int)ResultCode.ResultOk,
                    GameId = game.Id,
                    Point = new CCGomokuPoint { X = x, Y = y },
                    MoveNumber = game.Board.Stones,
                }),
            };
            // The server answers only if the player's stone did not end the game. A player with
            // black places stone 225 of 225, for example, and no free point would be left to
            // choose.
            if (!EndsGame(game, x, y, GomokuOutcome.GomokuWin, replies)) ServerMove(game, m_Games[playerId].Opponent, replies);
            return replies;
        }
    }

    public List<HallReply> Resign(long playerId, long gameId)
    {
        lock (m_Gate)
        {
            var refused = Find(playerId, gameId, out var game);
            if (refused == ResultCode.ResultOk && game!.Over) refused = ResultCode.ResultGameOver;
            if (refused != ResultCode.ResultOk) return [new HallReply(HallMessageIds.ScGomokuResign, new SCGomokuResign { Result = (int)refused })];
            game!.Over = true;
            Log.Info("[devserver] hall: player {0} resigned gomoku game {1}", playerId, game.Id);
            return
            [
                new HallReply(HallMessageIds.ScGomokuResign, new SCGomokuResign { Result = (int)ResultCode.ResultOk }),
                new HallReply(HallMessageIds.PushGomokuGameOver, new SCGomokuGameOver
                {
                    GameId = game.Id,
                    Outcome = GomokuOutcome.GomokuLose,
                    Reason = GomokuEndReason.GomokuResign,
                }),
            ];
        }
    }

    /// <summary>
    /// Changes nothing, and works for finished games too. Moves are in playing order, so with
    /// PlayerFirst a client can tell the colour of each stone.
    /// </summary>
    public SCGomokuState State(long playerId)
    {
        lock (m_Gate)
        {
            if (!m_Games.TryGetValue(playerId, out var entry)) return new SCGomokuState { Result = (int)ResultCode.ResultNoGame };
            var game = entry.Game;
            var state = new SCGomokuState
            {
                Result = (int)ResultCode.ResultOk,
                GameId = game.Id,
                PlayerFirst = game.PlayerFirst,
                BoardSize = GomokuBoard.Size,
                Over = game.Over,
            };
            state.Moves.AddRange(game.Moves.Select(p => new CCGomokuPoint { X = p.X, Y = p.Y }));
            return state;
        }
    }

    private Game NewGame(long playerId, bool playerFirst, List<HallReply> replies)
    {
        var game = new Game { Id = ++m_NextGameId, PlayerFirst = playerFirst };
        var opponent = m_OpponentFactory();
        // Replaces any earlier entry, so only the newest id passes Find.
        m_Games[playerId] = (game, opponent);
        Log.Info("[devserver] hall: player {0} starts gomoku game {1} ({2} moves first)", playerId, game.Id, playerFirst ? "player" : "server");
        if (!playerFirst) ServerMove(game, opponent, replies);
        return game;
    }

    /// <summary>
    /// An outdated id gets the same ResultNoGame as a player without a game; game is non-null
    /// exactly when the result is ResultOk, which the callers' null-forgiving operators rely on.
    /// </summary>
    private ResultCode Find(long playerId, long gameId, out Game? game)
    {
        game = m_Games.TryGetValue(playerId, out var entry) && entry.Game.Id == gameId ? entry.Game : null;
        return game == null ? ResultCode.ResultNoGame : ResultCode.ResultOk;
    }

    private static void ServerMove(Game game, IGomokuOpponent opponent, List<HallReply> replies)
    {
        var point = opponent.ChooseMove(game.Board, game.ServerColour);
        // The opponent is ours, but a wrong move from it must not break the game.
        if (!GomokuBoard.Contains(point.X, point.Y) || game.Board[point.X, point.Y] != GomokuBoard.Empty)
            throw new InvalidOperationException($"the gomoku opponent chose ({point.X},{point.Y}), which is not free");
        game.Board.Place(point.X, point.Y, game.ServerColour);
        game.Moves.Add(point);
        // Built after Place, so MoveNumber counts this stone: a server opening is move 1.
        replies.Add(new HallReply(HallMessageIds.PushGomokuServerMove, new SCGomokuServerMove
        {
            GameId = game.Id,
            Point = new CCGomokuPoint { X = point.X, Y = point.Y },
            MoveNumber = game.Board.Stones,
        }));
        // The return value is not needed, as EndsGame has already set Over and added the closing
        // message.
        EndsGame(game, point.X, point.Y, GomokuOutcome.GomokuLose, replies);
    }

    /// <summary>Ends the game when the stone just placed made five (with <paramref name="ifFive"/>) or filled the board.</summary>
    private static bool EndsGame(Game game, int x, int y, GomokuOutcome ifFive, List<HallReply> replies)
    {
        var line = game.Board.FiveThrough(x, y);
        // A five is tested before the full board, so a last stone that completes a line wins
        // rather than draws.
        if (line.Count == 0 && !game.Board.IsFull) return false;
        game.Over = true;
        var over = new SCGomokuGameOver
        {
            GameId = game.Id,
            Outcome = line.Count > 0 ? ifFive : GomokuOutcome.GomokuDraw,
            Reason = line.Count > 0 ? GomokuEndReason.GomokuFive : GomokuEndReason.GomokuBoardFull,
        };
        // Stays empty on a draw, and holds more than five points for an overline.
        over.Line.AddRange(line.Select(p => new CCGomokuPoint { X = p.X, Y = p.Y }));
        replies.Add(new HallReply(HallMessageIds.PushGomokuGameOver, over));
        Log.Info("[devserver] hall: gomoku game {0} over: {1} ({2})", game.Id, over.Outcome, over.Reason);
        return true;
    }
}
