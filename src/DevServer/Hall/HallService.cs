/*
 * Turns hall messages from clients into calls on the account store, session map, dice hall, gomoku
 * hall and voice rooms, and sends back what they produce. Register ties each request id to a
 * lambda that runs through Serve, which decodes the request, calls the handler and sends its
 * replies; ServePlayer adds the lookup of the logged-in player before that. Login binds a player
 * to a connection, and the later requests find the player through that binding. A closed
 * connection, or a login as another player, ends in Leave, which drops the binding and then the
 * dice seat and voice room.
 */
using Com.Game.Proto;
using GameHall.DevServer.Hall.Accounts;
using GameHall.DevServer.Hall.Dice;
using GameHall.DevServer.Hall.Gomoku;
using GameHall.DevServer.Handlers;
using GameHall.DevServer.Net;
using Google.Protobuf;

namespace GameHall.DevServer.Hall;

/// <summary>
/// The sample hall's rules on the server: accounts and coins, the lobby's lists, dice and gomoku.
/// Registers the handlers of the hall's message ids. A request that does not decode, or comes before
/// a login, is answered with an error code and logged; the connection stays.
/// </summary>
public sealed class HallService : IDisposable
{
    private readonly DevGameServer m_Server;

    /// <summary>
    /// The order of these assignments matters: Dice is built from Accounts and Sessions, Gomoku
    /// takes the accounts' Gate, and the delegate on Dice.RoomIdOf needs Dice to exist already. The
    /// two lambdas given to the voice rooms read Accounts and Sessions only when called.
    /// </summary>
    public HallService(DevGameServer server, HallOptions options)
    {
        m_Server = server;
        Options = options.Validate();
        Accounts = new AccountStore(Options, server.Time);
        Sessions = new HallSessions();
        Dice = new DiceHall(Options, server.Time, Accounts, Sessions);
        Gomoku = new GomokuHall(Accounts.Gate, Options.GomokuOpponent);
        Voice = new Voice.VoiceRooms(Dice.RoomIdOf, id => Accounts.Find(id)?.Nickname ?? "",
            (id, push) => Sessions.Push(id, HallMessageIds.PushVoiceMessage, push));
    }

    public HallOptions Options { get; }

    public AccountStore Accounts { get; }

    public HallSessions Sessions { get; }

    public DiceHall Dice { get; }

    public GomokuHall Gomoku { get; }

    /// <summary>The voice rooms and the tickets that prove a voice message's sender.</summary>
    public Voice.VoiceRooms Voice { get; }

    /// <summary>Serves the hall's ids on <paramref name="handlers"/> and follows connections closing.</summary>
    public void Register(MessageHandlerTable handlers)
    {
        // Login and verify code go through Serve directly because no player is bound yet; through
        // ServePlayer a first login would be refused as not logged in.
        handlers.Register(HallMessageIds.CsLogin, c => Serve(c, CSLogin.Parser, HallMessageIds.ScLogin, Login,
            r => new SCLogin { Result = (int)r, Message = HallTexts.Of(r) }));
        handlers.Register(HallMessageIds.CsGetVerifyCode, c => Serve(c, CSGetVerifyCode.Parser, HallMessageIds.ScGetVerifyCode, GetVerifyCode,
            r => new SCGetVerifyCode { Result = (int)r, Message = HallTexts.Of(r) }));

        handlers.Register(HallMessageIds.CsPlayerInfo, c => ServePlayer(c, CSPlayerInfo.Parser, HallMessageIds.ScPlayerInfo,
            (_, p) => One(HallMessageIds.ScPlayerInfo, PlayerInfo(p)), r => new SCPlayerInfo { Result = (int)r }));
        handlers.Register(HallMessageIds.CsGameList, c => ServePlayer(c, CSGameList.Parser, HallMessageIds.ScGameList,
            (_, _) => One(HallMessageIds.ScGameList, GameList()), r => new SCGameList { Result = (int)r }));
        handlers.Register(HallMessageIds.CsNotices, c => ServePlayer(c, CSNotices.Parser, HallMessageIds.ScNotices,
            (_, _) => One(HallMessageIds.ScNotices, Notices()), r => new SCNotices { Result = (int)r }));

        handlers.Register(HallMessageIds.CsVoiceJoin, c => ServePlayer(c, CSVoiceJoin.Parser, HallMessageIds.ScVoiceJoin,
            (q, p) => One(HallMessageIds.ScVoiceJoin, Voice.Join(p.PlayerId, q.GameType)), r => new SCVoiceJoin { Result = (int)r }));
        // Voice.Leave returns false when there was nothing to leave, and that becomes
        // ResultNotInRoom rather than an OK.
        handlers.Register(HallMessageIds.CsVoiceLeave, c => ServePlayer(c, CSVoiceLeave.Parser, HallMessageIds.ScVoiceLeave,
            (_, p) => One(HallMessageIds.ScVoiceLeave, new SCVoiceLeave { Result = (int)(Voice.Leave(p.PlayerId) ? ResultCode.ResultOk : ResultCode.ResultNotInRoom) }),
            r => new SCVoiceLeave { Result = (int)r }));

        handlers.Register(HallMessageIds.CsDiceRoomList, c => ServePlayer(c, CSDiceRoomList.Parser, HallMessageIds.ScDiceRoomList,
            (_, _) => One(HallMessageIds.ScDiceRoomList, Dice.RoomList()), r => new SCDiceRoomList { Result = (int)r }));
        // The dice answers are sent from inside the hall's lock, ahead of the room's pushes.
        handlers.Register(HallMessageIds.CsDiceJoin, c => ServePlayer(c, CSDiceJoin.Parser, HallMessageIds.ScDiceJoin,
            (q, p) => None(() => Dice.Join(p, q.RoomId, answer => c.Reply(HallMessageIds.ScDiceJoin, answer))),
            r => new SCDiceJoin { Result = (int)r }));
        handlers.Register(HallMessageIds.CsDiceLeave, c => ServePlayer(c, CSDiceLeave.Parser, HallMessageIds.ScDiceLeave,
            (_, p) => None(() => Dice.Leave(p.PlayerId, answer => c.Reply(HallMessageIds.ScDiceLeave, answer))),
            r => new SCDiceLeave { Result = (int)r }));
        handlers.Register(HallMessageIds.CsDiceBet, c => ServePlayer(c, CSDiceBet.Parser, HallMessageIds.ScDiceBet,
            (q, p) => None(() => Dice.Bet(p, q.Bet, answer => c.Reply(HallMessageIds.ScDiceBet, answer))),
            r => new SCDiceBet { Result = (int)r }));

        // Start, Move, Resign and Rematch return whole reply lists, so one request can give an
        // answer and pushes after it; Serve tells them apart by message id.
        handlers.Register(HallMessageIds.CsGomokuStart, c => ServePlayer(c, CSGomokuStart.Parser, HallMessageIds.ScGomokuStart,
            (q, p) => Gomoku.Start(p.PlayerId, q.PlayerFirst), r => new SCGomokuStart { Result = (int)r }));
        handlers.Register(HallMessageIds.CsGomokuMove, c => ServePlayer(c, CSGomokuMove.Parser, HallMessageIds.ScGomokuMove,
            (q, p) => Gomoku.Move(p.PlayerId, q.GameId, q.Point.X, q.Point.Y), r => new SCGomokuMove { Result = (int)r }));
        handlers.Register(HallMessageIds.CsGomokuResign, c => ServePlayer(c, CSGomokuResign.Parser, HallMessageIds.ScGomokuResign,
            (q, p) => Gomoku.Resign(p.PlayerId, q.GameId), r => new SCGomokuResign { Result = (int)r }));
        handlers.Register(HallMessageIds.CsGomokuRematch, c => ServePlayer(c, CSGomokuRematch.Parser, HallMessageIds.ScGomokuRematch,
            (q, p) => Gomoku.Rematch(p.PlayerId, q.GameId), r => new SCGomokuRematch { Result = (int)r }));
        handlers.Register(HallMessageIds.CsGomokuState, c => ServePlayer(c, CSGomokuState.Parser, HallMessageIds.ScGomokuState,
            (_, p) => One(HallMessageIds.ScGomokuState, Gomoku.State(p.PlayerId)), r => new SCGomokuState { Result = (int)r }));

        // Each call adds one subscription and Dispose removes one, so one Register pairs with one
        // Dispose.
        m_Server.ConnectionClosed += OnConnectionClosed;
    }

    /// <summary>
    /// Picks the account check by login type, then binds the player to the connection. The order is
    /// check, leave the previous player, bind, answer, so a refused login leaves an earlier login
    /// on the same connection as it was.
    /// </summary>
    private List<HallReply> Login(MessageContext context, CSLogin request)
    {
        string phone = request.PhoneNo, credential = request.Credential;
        (ResultCode result, PlayerAccount? account) = request.LoginType switch
        {
            LoginType.PhonePassword => Accounts.LoginWithPassword(phone, credential),
            LoginType.PhoneVerifyCode => Accounts.LoginWithVerifyCode(phone, credential),
            _ => (ResultCode.ResultUnsupportedLoginType, null),
        };
        // A null account is what marks a refusal here; the result code says why and also selects
        // the text shown to the player.
        if (account == null)
        {
            // Never the credential itself.
            Log.Info("[devserver] hall: {0} login of {1} by {2} refused: {3}", context.Connection, AccountTextChecks.Masked(phone), request.LoginType, result);
            return One(HallMessageIds.ScLogin, new SCLogin { Result = (int)result, Message = HallTexts.Of(result) });
        }
        // Must run before Bind, because Unbind reads the player id stored on the connection. If
        // player 7 is logged in and 9 logs in here, 7 leaves first and 9 is bound after; the other
        // way round the new login of 9 would be undone. Logging in again as 7 skips this and keeps
        // the seat.
        if (HallSessions.PlayerIdOf(context.Connection) is { } previous && previous != account.PlayerId) Leave(previous, context.Connection);
        Sessions.Bind(account.PlayerId, context.Connection);
        Log.Info("[devserver] hall: {0} logged in as player {1}", context.Connection, account.PlayerId);
        return One(HallMessageIds.ScLogin, new SCLogin
        {
            Result = (int)ResultCode.ResultOk,
            Player = new CCPlayerInfo { PlayerId = account.PlayerId, Nickname = account.Nickname, Coins = CoinsOf(account), AvatarId = account.AvatarId },
        });
    }

    private List<HallReply> GetVerifyCode(MessageContext context, CSGetVerifyCode request)
    {
        var (result, wait) = Accounts.SendVerifyCode(request.PhoneNo);
        // The wait is rounded up to whole seconds, so 58.2 seconds is sent as 59 and a client
        // counting down does not reach zero before the wait is over.
        return One(HallMessageIds.ScGetVerifyCode, new SCGetVerifyCode
        {
            Result = (int)result,
            Message = HallTexts.Of(result),
            Seconds = (int)Math.Ceiling(wait.TotalSeconds),
        });
    }

    private SCPlayerInfo PlayerInfo(PlayerAccount player) => new()
    {
        Result = (int)ResultCode.ResultOk,
        PlayerId = player.PlayerId,
        Nickname = player.Nickname,
        Coins = CoinsOf(player),
        AvatarId = player.AvatarId,
    };

    /// <summary>
    /// Lists the configured games in their configured order, closed ones included, since Open
    /// travels with each entry.
    /// </summary>
    private SCGameList GameList()
    {
        var answer = new SCGameList { Result = (int)ResultCode.ResultOk };
        foreach (var game in Options.Games)
        {
            // The number has a different source per game: dice reports its player count, gomoku
            // its games in progress, and a game type without an arm here shows 0.
            int players = game.GameType switch
            {
                HallGames.Dice => Dice.PlayerCount,
                HallGames.Gomoku => Gomoku.GamesInProgress,
                _ => 0,
            };
            answer.Games.Add(new CCGameInfo { GameType = game.GameType, SubType = game.SubType, Name = game.Name, Open = game.Open, Players = players });
        }
        return answer;
    }

    private SCNotices Notices()
    {
        var answer = new SCNotices { Result = (int)ResultCode.ResultOk };
        // Newest notice first; the sort is stable, so notices with equal times keep their
        // configured order. Times go out as Unix milliseconds, so one second after the epoch is
        // 1000.
        answer.Notices.AddRange(Options.Notices.OrderByDescending(n => n.PublishTime).Select(n => new CCNotice
        {
            Id = n.Id,
            Title = n.Title,
            Content = n.Content,
            PublishTime = n.PublishTime.ToUnixTimeMilliseconds(),
        }));
        return answer;
    }

    private long CoinsOf(PlayerAccount player)
    {
        // Coins are read under the accounts' Gate, the same lock object the gomoku hall is given.
        // A 64-bit read is not atomic on a 32-bit process, so code that changes coins must hold
        // this lock too.
        lock (Accounts.Gate) return player.Coins;
    }

    private static List<HallReply> One(int msgId, IMessage message) => [new HallReply(msgId, message)];

    /// <summary>Runs a handler that sends its answer itself, leaving nothing for <see cref="Serve{T}"/> to send.</summary>
    private static List<HallReply> None(Action handle)
    {
        // The handler has sent its answer by the time this returns. The empty list keeps Serve
        // from answering a second time.
        handle();
        return [];
    }

    /// <summary>Serves a request that needs a logged-in player.</summary>
    private ValueTask ServePlayer<T>(MessageContext context, MessageParser<T> parser, int replyId,
        Func<T, PlayerAccount, List<HallReply>> handle, Func<ResultCode, IMessage> error) where T : IMessage<T> =>
        Serve(context, parser, replyId, (c, request) =>
        {
            // Null covers two cases: nobody logged in on this connection, or the bound id has no
            // account in the store. Both get ResultNotLoggedIn under the request's own reply id,
            // and the handler is not run.
            var player = HallSessions.PlayerIdOf(c.Connection) is { } id ? Accounts.Find(id) : null;
            if (player == null)
            {
                Log.Warning("[devserver] hall: {0} sent message {1} before logging in", c.Connection, c.MsgId);
                return One(replyId, error(ResultCode.ResultNotLoggedIn));
            }
            return handle(request, player);
        }, error);

    /// <summary>
    /// Decodes, handles and sends before returning, so the returned task is already complete. Only
    /// decoding errors become a bad-request answer; an exception thrown by the handler goes on to
    /// the caller.
    /// </summary>
    private static ValueTask Serve<T>(MessageContext context, MessageParser<T> parser, int replyId,
        Func<MessageContext, T, List<HallReply>> handle, Func<ResultCode, IMessage> error) where T : IMessage<T>
    {
        T? request = default;
        string? problem = null;
        try
        {
            request = parser.ParseFrom(context.Content.Span);
            // Bytes can decode well and still lack a field the schema requires, so this is checked
            // before a handler reads the message.
            if (!request.IsInitialized()) problem = "a required field is missing";
        }
        catch (InvalidProtocolBufferException e)
        {
            problem = e.Message;
        }
        // No problem noted means the parse succeeded, which is why request can be used as non-null
        // below. The refusal uses the normal reply id and transaction id, so the client can match
        // it to its request.
        if (problem != null)
        {
            Log.Error("[devserver] hall: {0} message {1} (trans {2}) is no valid {3}: {4}", context.Connection, context.MsgId, context.TransId, typeof(T).Name, problem);
            context.Reply(replyId, error(ResultCode.ResultBadRequest));
            return ValueTask.CompletedTask;
        }
        // Replies are sent in list order, so a handler must put its answer ahead of its pushes.
        // With an answer under replyId and then a message under another id, the first carries the
        // request's TransId and the second PushTransId.
        foreach (var reply in handle(context, request!))
        {
            // The answer carries the request's transaction id; what follows it is pushed.
            if (reply.MsgId == replyId) context.Reply(reply.MsgId, reply.Message);
            else context.Connection.Send(reply.MsgId, HallMessageIds.PushTransId, reply.Message.ToByteArray());
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// A connection that closes without a hall login has no stored player id, so there is nothing
    /// to leave.
    /// </summary>
    private void OnConnectionClosed(DevConnection connection)
    {
        if (HallSessions.PlayerIdOf(connection) is { } id) Leave(id, connection);
    }

    // A player whose connection went away (or who logged in as someone else on it) gets up from the dice table.
    private void Leave(long playerId, DevConnection connection)
    {
        // Unbind returns false when the player has since logged in on a newer connection. Closing
        // the old one then must not take the player from the table or voice room being used
        // through the new one.
        if (!Sessions.Unbind(connection)) return;
        Dice.LeaveIfSeated(playerId);
        Voice.Leave(playerId);
    }

    public void Dispose()
    {
        // Unhooked before the dice hall is disposed, so that connections closing later do not call
        // into it.
        m_Server.ConnectionClosed -= OnConnectionClosed;
        Dice.Dispose();
    }
}
