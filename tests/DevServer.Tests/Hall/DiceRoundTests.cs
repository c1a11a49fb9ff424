/*
 * Plays the dice game against a hall server started for each test, with clients that log in, join
 * a room, bet and read what the server pushes. Tests move the run's clock by hand: advancing it by
 * the betting time settles the round, and by the result time opens the next one. Where a payout is
 * checked, the dice are scripted or seeded, so the amount can be worked out beforehand. The last
 * two tests call the hall directly and use WindowEnding to fire the timer in the middle of an
 * answer, then read raw packets to check their order.
 */
using Com.Game.Proto;
using GameHall.DevServer.Hall;
using GameHall.DevServer.Hall.Dice;
using Google.Protobuf;

namespace GameHall.Tests.DevServer.Hall;

public class DiceRoundTests
{
    private static CCDiceBet Bet(DiceBetKind kind, long amount, int? point = null)
    {
        var bet = new CCDiceBet { Kind = kind, Amount = amount };
        // Point is assigned only when the caller gives one. A triple bet built without it
        // therefore reaches the server with the field absent, which is the case the refusal test
        // needs.
        if (point is { } p) bet.Point = p;
        return bet;
    }

    /// <summary>
    /// Fails at once if the seat is refused, so a later bet cannot fail for want of a room. Tests
    /// of a refused join send the request themselves.
    /// </summary>
    private static async Task<SCDiceJoin> JoinAsync(HallClient client, int roomId = 2)
    {
        var joined = await client.AskAsync<SCDiceJoin>(HallMessageIds.CsDiceJoin, new CSDiceJoin { RoomId = roomId });
        Assert.Equal((int)ResultCode.ResultOk, joined.Result);
        return joined;
    }

    /// <summary>
    /// Hands back the answer unchecked, because several tests expect a refusal and look at its
    /// result code.
    /// </summary>
    private static async Task<SCDiceBet> BetAsync(HallClient client, CCDiceBet bet) =>
        await client.AskAsync<SCDiceBet>(HallMessageIds.CsDiceBet, new CSDiceBet { Bet = bet });

    /// <summary>
    /// The last column is the net change, payouts less stakes. For 2 2 2, the any-triple bet
    /// returns 3,100 and the big bet nothing; with 200 staked that is +2,900. For 1 2 3, small
    /// returns 600 against 400 staked in total, so +200.
    /// </summary>
    public static TheoryData<int[], CCDiceBet[], long> Rounds => new()
    {
        { [4, 5, 6], [Bet(DiceBetKind.DiceBetBig, 100)], +100 },
        { [4, 5, 6], [Bet(DiceBetKind.DiceBetSmall, 100)], -100 },
        { [1, 2, 3], [Bet(DiceBetKind.DiceBetSmall, 300), Bet(DiceBetKind.DiceBetBig, 100)], +200 },
        { [5, 5, 5], [Bet(DiceBetKind.DiceBetBig, 100), Bet(DiceBetKind.DiceBetSmall, 100)], -200 },
        { [2, 2, 2], [Bet(DiceBetKind.DiceBetAnyTriple, 100), Bet(DiceBetKind.DiceBetBig, 100)], +2_900 },
        { [6, 6, 6], [Bet(DiceBetKind.DiceBetTriple, 100, 6)], +15_000 },
        { [6, 6, 6], [Bet(DiceBetKind.DiceBetTriple, 100, 1)], -100 },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public async Task A_settled_round_changes_the_balance_by_the_payouts(int[] dice, CCDiceBet[] bets, long change)
    {
        await using var run = await HallRun.StartAsync(o => o with { DiceRoller = new ScriptedDice(dice) });
        await using var client = await run.ConnectAsync();
        long start = (await client.LoginNewAsync()).Coins;
        var joined = await JoinAsync(client);
        Assert.Equal(DicePhase.Betting, joined.State.Phase);
        Assert.Equal(15, joined.State.SecondsLeft);

        long staked = 0;
        foreach (var bet in bets)
        {
            var answer = await BetAsync(client, bet);
            staked += bet.Amount;
            Assert.Equal((int)ResultCode.ResultOk, answer.Result);
            // The stake leaves the balance as soon as the bet is accepted, not at the roll, and
            // the round total grows with each bet.
            Assert.Equal(start - staked, answer.Coins);
            Assert.Equal(staked, answer.RoundTotal);
        }

        // Nothing is rolled until the clock passes the betting window, so the advance has to come
        // after the last bet and before waiting for the result.
        run.Time.Advance(run.Options.DiceBettingTime);
        var result = await client.ExpectAsync<SCDiceRoundResult>(HallMessageIds.PushDiceRoundResult);

        Assert.Equal(dice, result.Dice.ToArray());
        Assert.Equal(dice.Sum(), result.Sum);
        Assert.Equal(staked, result.Staked);
        // Returned includes the stakes of winning bets. The balance stood at start - staked, so
        // adding staked + change brings it to start + change. A losing 100 has a change of -100
        // and returns 0.
        Assert.Equal(staked + change, result.Returned);
        Assert.Equal(start + change, result.Coins);
        // Asks for the balance separately, to show that the account itself was credited and not
        // just the figure in the push.
        Assert.Equal(start + change, (await client.AskAsync<SCPlayerInfo>(HallMessageIds.CsPlayerInfo, new CSPlayerInfo())).Coins);
    }

    [Fact]
    public async Task Seeded_rounds_follow_one_another_on_the_clock_and_each_pays_what_its_roll_says()
    {
        const int seed = 2026;
        await using var run = await HallRun.StartAsync(o => o with { DiceSeed = seed });
        await using var client = await run.ConnectAsync();
        long coins = (await client.LoginNewAsync()).Coins;
        var joined = await JoinAsync(client);
        // A second roller with the server's seed predicts its dice. It must roll exactly once for
        // each settled round, or the two sequences drift apart.
        var expectedRolls = new SeededDiceRoller(seed);

        long round = joined.State.RoundId;
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal((int)ResultCode.ResultOk, (await BetAsync(client, Bet(DiceBetKind.DiceBetBig, 200))).Result);
            Assert.Equal((int)ResultCode.ResultOk, (await BetAsync(client, Bet(DiceBetKind.DiceBetAnyTriple, 100))).Result);

            run.Time.Advance(run.Options.DiceBettingTime);
            var result = await client.ExpectAsync<SCDiceRoundResult>(HallMessageIds.PushDiceRoundResult);
            var settled = await client.ExpectAsync<SCDiceRoundState>(HallMessageIds.PushDiceRoundState);

            int[] dice = expectedRolls.Roll();
            Assert.Equal(dice, result.Dice.ToArray());
            Assert.Equal(round, result.RoundId);
            bool triple = dice[0] == dice[1] && dice[1] == dice[2];
            int sum = dice.Sum();
            // Big pays 400 for its 200 and any-triple 3,100 for its 100. From the 300 staked, a
            // plain 12 nets +100, a triple +2,800 and a plain 8 -300. Big needs the triple test as
            // well as the sum, since 5 5 5 adds up to 15 but loses.
            long back = (!triple && sum >= 11 ? 400 : 0) + (triple ? 3_100 : 0);
            coins += back - 300;
            Assert.Equal(coins, result.Coins);
            // The result phase keeps the round id of the bets it settled; the id goes up by one
            // when betting opens again.
            Assert.Equal((DicePhase.Result, round, 5), (settled.Phase, settled.RoundId, settled.SecondsLeft));

            run.Time.Advance(run.Options.DiceResultTime);
            var next = await client.ExpectAsync<SCDiceRoundState>(HallMessageIds.PushDiceRoundState);
            Assert.Equal((DicePhase.Betting, round + 1, 15), (next.Phase, next.RoundId, next.SecondsLeft));
            // Bets do not carry over: the new round starts with none for this player, though two
            // were placed in the last.
            Assert.Empty(next.MyBets);
            round = next.RoundId;
        }
    }

    /// <summary>
    /// Columns are the starting coins, the bets already accepted, the bet under test and its
    /// result. 600 + 500 passes the limit of 1,000, while 600 + 400 meets it exactly and is
    /// accepted. With 1,000 already staked, adding long.MaxValue would overflow a plain sum, yet it
    /// must still count as over the limit. The 300-coin row stays under the limit, so the balance
    /// alone refuses it: 100 is left for a bet of 200.
    /// </summary>
    [Theory]
    // Room 1: smallest bet 10, at most 1000 a round.
    [InlineData(10_000, new long[] { 600 }, 500, ResultCode.ResultBetOverLimit)]
    [InlineData(10_000, new long[0], 1_001, ResultCode.ResultBetOverLimit)]
    [InlineData(10_000, new long[] { 1_000 }, long.MaxValue, ResultCode.ResultBetOverLimit)]
    [InlineData(10_000, new long[0], 9, ResultCode.ResultInvalidBet)]
    [InlineData(10_000, new long[0], -100, ResultCode.ResultInvalidBet)]
    [InlineData(300, new long[] { 200 }, 200, ResultCode.ResultNotEnoughCoins)]
    [InlineData(10_000, new long[] { 600 }, 400, ResultCode.ResultOk)]
    public async Task A_bet_above_the_room_limit_or_the_balance_is_refused_and_takes_nothing(long coins, long[] before, long amount, ResultCode expected)
    {
        await using var run = await HallRun.StartAsync(o => o with { StartingCoins = coins });
        await using var client = await run.ConnectAsync();
        await client.LoginNewAsync();
        await JoinAsync(client, roomId: 1);
        // Earlier bets are on small and the tested one is on big, so the limit has to add up
        // stakes across kinds.
        foreach (long b in before) Assert.Equal((int)ResultCode.ResultOk, (await BetAsync(client, Bet(DiceBetKind.DiceBetSmall, b))).Result);
        long staked = before.Sum();

        var answer = await BetAsync(client, Bet(DiceBetKind.DiceBetBig, amount));

        Assert.Equal((int)expected, answer.Result);
        // A refused bet must leave both the balance and the round total as the earlier bets left
        // them; just the accepted row adds its amount.
        long after = expected == ResultCode.ResultOk ? staked + amount : staked;
        Assert.Equal(coins - after, answer.Coins);
        Assert.Equal(after, answer.RoundTotal);
        Assert.Equal(coins - after, (await client.AskAsync<SCPlayerInfo>(HallMessageIds.CsPlayerInfo, new CSPlayerInfo())).Coins);
    }

    [Fact]
    public async Task Bets_are_refused_outside_a_room_outside_the_betting_window_and_without_a_point_for_a_triple()
    {
        await using var run = await HallRun.StartAsync();
        await using var client = await run.ConnectAsync();
        await client.LoginNewAsync();

        Assert.Equal((int)ResultCode.ResultNotInRoom, (await BetAsync(client, Bet(DiceBetKind.DiceBetBig, 100))).Result);
        Assert.Equal((int)ResultCode.ResultRoomNotFound,
            (await client.AskAsync<SCDiceJoin>(HallMessageIds.CsDiceJoin, new CSDiceJoin { RoomId = 99 })).Result);

        await JoinAsync(client);
        // Betting is still open here, so the missing point is the cause of the refusal. The clock
        // moves on only afterwards.
        Assert.Equal((int)ResultCode.ResultInvalidBet, (await BetAsync(client, Bet(DiceBetKind.DiceBetTriple, 100))).Result);
        run.Time.Advance(run.Options.DiceBettingTime);
        await client.ExpectAsync<SCDiceRoundResult>(HallMessageIds.PushDiceRoundResult);
        // Waiting for the roll first proves that the window has closed. The clock then stays
        // inside the result phase, so no new round opens before this bet arrives.
        Assert.Equal((int)ResultCode.ResultBettingClosed, (await BetAsync(client, Bet(DiceBetKind.DiceBetBig, 100))).Result);

        Assert.Equal((int)ResultCode.ResultOk, (await client.AskAsync<SCDiceLeave>(HallMessageIds.CsDiceLeave, new CSDiceLeave())).Result);
        // Leaving twice is not silently accepted: the first leave gave up the seat, so the second
        // finds no room.
        Assert.Equal((int)ResultCode.ResultNotInRoom, (await client.AskAsync<SCDiceLeave>(HallMessageIds.CsDiceLeave, new CSDiceLeave())).Result);
    }

    [Fact]
    public async Task A_player_who_bets_and_leaves_is_still_paid_and_a_closed_connection_gives_up_the_seat()
    {
        await using var run = await HallRun.StartAsync(o => o with { DiceRoller = new ScriptedDice([6, 5, 4]) });
        await using var stayer = await run.ConnectAsync();
        await stayer.LoginNewAsync("13900000011");
        await JoinAsync(stayer);
        var leaver = await run.ConnectAsync();
        long coins = (await leaver.LoginNewAsync("13900000012")).Coins;
        await JoinAsync(leaver);
        await BetAsync(leaver, Bet(DiceBetKind.DiceBetBig, 500));
        await leaver.AskAsync<SCDiceLeave>(HallMessageIds.CsDiceLeave, new CSDiceLeave());

        run.Time.Advance(run.Options.DiceBettingTime);
        var result = await leaver.ExpectAsync<SCDiceRoundResult>(HallMessageIds.PushDiceRoundResult);
        // 6 5 4 makes 15, which is big: the 500 staked comes back as 1,000, a gain of 500 over the
        // balance at login.
        Assert.Equal(coins + 500, result.Coins);
        // The stayer alone is counted. The leaver has no seat, although its connection is open and
        // its bet was just paid.
        Assert.Equal(1, run.Server.Hall.Dice.PlayerCount);

        await stayer.ExpectAsync<SCDiceRoundResult>(HallMessageIds.PushDiceRoundResult);
        await stayer.DisposeAsync();
        // The server notices a closed connection in its own time, so the count is polled instead
        // of read once. The leaver is still connected, which shows that seats are counted and not
        // connections.
        await TestServer.WaitUntilAsync(() => run.Server.Hall.Dice.PlayerCount == 0, "the closed connection to leave its seat");
        await leaver.DisposeAsync();
    }

    /// <summary>
    /// The worst moment for an answer: the betting window ends while it is being sent. The timer fires on a thread
    /// of its own and has to wait for the hall's lock, as a real timer does; <see cref="Start"/> holds until it waits
    /// there (bounded by wall time).
    /// </summary>
    private sealed class WindowEnding(HallRun run)
    {
        /// <summary>
        /// A background thread cannot keep the test process alive if it never gets the lock.
        /// </summary>
        private readonly Thread m_Timer = new(() => run.Time.Advance(run.Options.DiceBettingTime)) { IsBackground = true };

        /// <summary>
        /// True when the last look by Start found the timer thread blocked. The tests assert it at
        /// the end, because without that wait the order of packets would prove nothing.
        /// </summary>
        public bool Waited { get; private set; }

        /// <summary>
        /// Call this once, from inside the answer callback, since a thread cannot be started twice.
        /// The loop ends when the timer thread blocks, when it finishes, or after ten seconds; the
        /// last two leave Waited false.
        /// </summary>
        public void Start()
        {
            m_Timer.Start();
            var bound = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (!(Waited = m_Timer.ThreadState.HasFlag(ThreadState.WaitSleepJoin)) && m_Timer.IsAlive && DateTime.UtcNow < bound) Thread.Yield();
        }

        /// <summary>
        /// Call this after the hall call has returned. Inside the callback the lock is still held,
        /// so the timer could not finish and the join would run out.
        /// </summary>
        public void Finish() => Assert.True(m_Timer.Join(TimeSpan.FromSeconds(10)), "the timer did not finish");
    }

    /// <summary>
    /// Takes packets in the order they arrive, whatever their ids, so the order itself can be
    /// compared. It waits for exactly count packets and says nothing about later ones.
    /// </summary>
    private static async Task<List<ServerPacket>> HeardAsync(HallClient client, int count)
    {
        var heard = new List<ServerPacket>();
        for (int i = 0; i < count; i++) heard.Add(await client.Raw.ReceiveAsync());
        return heard;
    }

    [Fact]
    public async Task The_join_answer_goes_out_before_the_round_push_of_a_phase_that_ends_as_the_player_sits_down()
    {
        await using var run = await HallRun.StartAsync(o => o with { DiceRoller = new ScriptedDice([1, 2, 3]) });
        await using var stayer = await run.ConnectAsync();
        await stayer.LoginNewAsync("13900000021");
        await JoinAsync(stayer);
        await using var joiner = await run.ConnectAsync();
        long joinerId = (await joiner.LoginNewAsync("13900000022")).PlayerId;
        var account = run.Server.Hall.Accounts.Find(joinerId)!;
        var connection = run.Server.Connections.Single(c => HallSessions.PlayerIdOf(c) == joinerId);

        var ending = new WindowEnding(run);
        // Joining directly, not through a request, gives the test the callback in which the answer
        // is sent. The timer is made to wait before the send, so a push that could overtake the
        // answer would get its chance here.
        run.Server.Hall.Dice.Join(account, 2, answer =>
        {
            ending.Start();
            connection.Send(HallMessageIds.ScDiceJoin, 7, answer.ToByteArray());
        });
        ending.Finish();

        // The player hears them in that order: the answer, then the roll and the result phase of the round it joined.
        Assert.Equal([HallMessageIds.ScDiceJoin, HallMessageIds.PushDiceRoundResult, HallMessageIds.PushDiceRoundState], (await HeardAsync(joiner, 3)).Select(p => p.MsgId));
        Assert.True(ending.Waited, "the timer never came to wait for the hall's lock");
    }

    public static TheoryData<string, int[]> AnswersAsTheWindowEnds => new()
    {
        // The bet is in the round the roll settles; then the result phase.
        { "bet", [HallMessageIds.ScDiceBet, HallMessageIds.PushDiceRoundResult, HallMessageIds.PushDiceRoundState] },
        // Up from the table with a bet placed: the roll still reaches the player, the room's phases no longer.
        { "leave", [HallMessageIds.ScDiceLeave, HallMessageIds.PushDiceRoundResult] },
    };

    [Theory]
    [MemberData(nameof(AnswersAsTheWindowEnds))]
    public async Task A_seated_players_answer_goes_out_before_the_round_pushes_of_a_window_that_ends_as_it_is_sent(string request, int[] expected)
    {
        await using var run = await HallRun.StartAsync(o => o with { DiceRoller = new ScriptedDice([4, 5, 6]) });
        await using var client = await run.ConnectAsync();
        long playerId = (await client.LoginNewAsync()).PlayerId;
        await JoinAsync(client);
        var account = run.Server.Hall.Accounts.Find(playerId)!;
        var connection = run.Server.Connections.Single(c => HallSessions.PlayerIdOf(c) == playerId);
        var dice = run.Server.Hall.Dice;

        var ending = new WindowEnding(run);
        // Collects the result of each callback. Comparing it with a single ResultOk later shows
        // both that the request succeeded and that it was answered once.
        var answers = new List<int>();
        void Send(int msgId, int result, IMessage answer)
        {
            answers.Add(result);
            ending.Start();
            connection.Send(msgId, 7, answer.ToByteArray());
        }
        if (request == "bet")
        {
            dice.Bet(account, Bet(DiceBetKind.DiceBetBig, 100), answer => Send(HallMessageIds.ScDiceBet, answer.Result, answer));
        }
        else
        {
            // This bet goes over the connection, and its answer is consumed here, so the raw
            // packets read later begin with the leave answer. It also gives the roll something to
            // pay after the player has left.
            Assert.Equal((int)ResultCode.ResultOk, (await BetAsync(client, Bet(DiceBetKind.DiceBetBig, 100))).Result);
            dice.Leave(playerId, answer => Send(HallMessageIds.ScDiceLeave, answer.Result, answer));
        }
        ending.Finish();

        var heard = await HeardAsync(client, expected.Length);
        Assert.Equal(expected, heard.Select(p => p.MsgId));
        Assert.Equal([(int)ResultCode.ResultOk], answers);
        Assert.True(ending.Waited, "the timer never came to wait for the hall's lock");
        // The roll settled the bet either way: 4 5 6 is big.
        var result = SCDiceRoundResult.Parser.ParseFrom(heard[1].Content);
        Assert.Equal((100L, 200L), (result.Staked, result.Returned));
    }
}
