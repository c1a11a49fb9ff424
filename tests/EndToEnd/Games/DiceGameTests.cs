using Game;
using GameHall.DevServer.Hall;
using GameHall.DevServer.Hall.Dice;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.UI;
using GameHall.Framework.Network;
using GameHall.Tests.Channel;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Tests.Games;

/// <summary>
/// A player plays the dice game against the dev server's dice rooms, by clicking the play form's objects (real hit
/// testing): the room list, a room, chips and bets, the server's roll and payout, and back to the hall. The
/// server's clock is a fake one the test advances and its dice are given, so a round ends when the test says.
/// </summary>
public sealed class DiceGameTests : IDisposable
{
    private const string Phone = "13900000061";
    private const long StartingCoins = 10_000;

    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();
    private readonly FakeTimeProvider m_Time = new(DateTimeOffset.UtcNow);

    public void Dispose() => m_Content.Dispose();

    private sealed class GivenDice(params int[][] rolls) : IDiceRoller
    {
        private int m_Next;

        public int[] Roll() => rolls[Math.Min(Interlocked.Increment(ref m_Next) - 1, rolls.Length - 1)];
    }

    private Task<MainChannelRig> Start(params int[][] rolls) =>
        MainChannelRig.StartAsync(ServiceType.Tcp, config =>
        {
            config.Framework.EditorResourceMode = true;
            config.Framework.EditorContentRoot = EditorContent.Prepare(m_Content.Path);
        }, serverOptions: o => o with
        {
            Time = m_Time,
            Hall = new HallOptions { PasswordIterations = 10, StartingCoins = StartingCoins, DiceRoller = new GivenDice(rolls) },
        }, recordScripts: false);

    private static string Text(UiDriver driver, string path) => driver.Find(path).GetComponent<Label>()!.Text;

    private static long ServerCoins(MainChannelRig rig) => rig.Server.Hall.Accounts.FindByPhone(Phone)!.Coins;

    /// <summary>Logs in, clicks the dice game in the hall and waits for the server's room list.</summary>
    private static UiDriver EnterDice(MainChannelRig rig)
    {
        var driver = new UiDriver(rig.Client.Host);
        SceneChainTests.LogIn(rig, driver, Phone);
        driver.Click("UIHallForm/Games/Dice");
        rig.Pump(() => rig.Client.CurrentProcedure is ProcedureFight && SceneChainTests.Shown("UIDiceForm/Rooms/List/Room1")
            && SceneChainTests.Shown("UIGameForm/TopBar/Back"), "the dice game's room list");
        return driver;
    }

    private static void JoinRoom(MainChannelRig rig, UiDriver driver, int roomId)
    {
        driver.Click($"UIDiceForm/Rooms/List/Room{roomId}");
        rig.Pump(() => SceneChainTests.Shown("UIDiceForm/Table/Chips/Chip1") && Text(driver, "UIDiceForm/Table/Info/Timer") != "", "the table");
    }

    private static bool Rolling() => LuaComponent.LuaGlobalEnv!.DoStringWithResults(
        "local f = LuaFormManager.Find('UIDiceForm') return f ~= nil and f.class.IsRolling(f)")![0] is true;

    // Lines of the host that are not the dice game's business: the sound rows and files another part of the hall
    // brings, and the progress lines written at error level by design.
    private static readonly string[] s_NotOurs =
    {
        "soundData == null", "Can not load sound", "Play sound", "LoadGameDataTables ", "LoadEditorDataTableAssets ", "LoadGameLuaAssets", "LoadEditorLuaAssets",
    };

    private static List<string> Errors(MainChannelRig rig, int mark) =>
        rig.Client.Lines.Skip(mark).Where(l => l.Type is LogType.Error or LogType.Exception)
            .Select(l => l.Message).Where(m => !s_NotOurs.Any(p => m.Contains(p, StringComparison.Ordinal))).ToList();

    [Fact]
    public async Task A_player_joins_a_room_bets_on_big_and_the_servers_roll_pays_out_and_the_hall_shows_the_new_balance()
    {
        await using var rig = await Start([4, 5, 6]);
        var driver = EnterDice(rig);
        int mark = rig.Client.Lines.Count;

        // The server's rooms with their limits.
        Assert.Equal(("新手场", "单注 10 起", "每局上限 1000"),
            (Text(driver, "UIDiceForm/Rooms/List/Room1/Name"), Text(driver, "UIDiceForm/Rooms/List/Room1/MinBet"), Text(driver, "UIDiceForm/Rooms/List/Room1/Limit")));
        Assert.Equal(("高手场", "每局上限 100000"), (Text(driver, "UIDiceForm/Rooms/List/Room3/Name"), Text(driver, "UIDiceForm/Rooms/List/Room3/Limit")));
        Assert.False(SceneChainTests.Shown("UIDiceForm/Rooms/List/RoomTemplate"));

        JoinRoom(rig, driver, 2);
        Assert.Equal("进阶场 · 单注 100–10000", Text(driver, "UIDiceForm/Table/Info/Room"));
        Assert.Equal("金币 10000", Text(driver, "UIDiceForm/Table/Info/Coins"));
        Assert.StartsWith("下注中 · ", Text(driver, "UIDiceForm/Table/Info/Timer"));
        // Chips are the room's smallest bet times the table's multiples, within its limit.
        Assert.Equal(new[] { "100", "500", "1k", "5k", "10k" }, Enumerable.Range(1, 5).Select(i => Text(driver, $"UIDiceForm/Table/Chips/Chip{i}/Text")));
        Assert.False(SceneChainTests.Shown("UIDiceForm/Table/Chips/Chip6"));

        // The timer counts down on the client's clock from what the server said.
        rig.RunSeconds(3);
        Assert.Equal("下注中 · 12 秒", Text(driver, "UIDiceForm/Table/Info/Timer"));

        driver.Click("UIDiceForm/Table/Chips/Chip2");
        driver.Click("UIDiceForm/Table/Bets/Big");
        rig.Pump(() => Text(driver, "UIDiceForm/Table/Bets/Big/Stake") == "已押 500", "the accepted bet");
        Assert.Equal("金币 9500", Text(driver, "UIDiceForm/Table/Info/Coins"));
        driver.Click("UIDiceForm/Table/Chips/Chip1");
        driver.Click("UIDiceForm/Table/TriplePoints/P6");
        driver.Click("UIDiceForm/Table/Bets/Triple");
        rig.Pump(() => Text(driver, "UIDiceForm/Table/Bets/Triple/Stake") == "已押 100", "the triple bet");
        Assert.Equal(("金币 9400", "围骰 6"), (Text(driver, "UIDiceForm/Table/Info/Coins"), Text(driver, "UIDiceForm/Table/Bets/Triple/Name")));
        Assert.Equal(StartingCoins - 600, ServerCoins(rig));

        // The round ends on the server: 4 5 6 is big. The dice tumble, then land on the server's faces.
        m_Time.Advance(TimeSpan.FromSeconds(15));
        rig.Pump(Rolling, "the dice tumbling");
        Assert.Equal("金币 9400", Text(driver, "UIDiceForm/Table/Info/Coins"));
        rig.Pump(() => !Rolling(), "the dice landing");
        Assert.Equal(("4 + 5 + 6 = 15 · 大", "赢了 400 金币！", "金币 10400"),
            (Text(driver, "UIDiceForm/Table/Result"), Text(driver, "UIDiceForm/Table/Message"), Text(driver, "UIDiceForm/Table/Info/Coins")));
        Assert.Equal(StartingCoins + 400, ServerCoins(rig));
        Assert.True(SceneChainTests.Shown("UIDiceForm/Table/Bets/Big/Win"));
        Assert.False(SceneChainTests.Shown("UIDiceForm/Table/Bets/Small/Win"));
        Assert.False(SceneChainTests.Shown("UIDiceForm/Table/Bets/Triple/Win"));
        // Each die shows its face: four, five and six pips.
        foreach (var (die, pips) in new[] { (1, 4), (2, 5), (3, 6) })
        {
            var shown = driver.Find($"UIDiceForm/Table/Cup/Die{die}").Transform.Children.Count(c => c.SceneObject.ActiveSelf);
            Assert.Equal(pips, shown);
        }
        Assert.Contains("15大", Text(driver, "UIDiceForm/Table/History"));
        Assert.StartsWith("开奖 · ", Text(driver, "UIDiceForm/Table/Info/Timer"));

        // The next round opens by itself; the marks of the last one go.
        m_Time.Advance(TimeSpan.FromSeconds(5));
        rig.Pump(() => Text(driver, "UIDiceForm/Table/Info/Timer").StartsWith("下注中", StringComparison.Ordinal), "the next round");
        Assert.Equal("", Text(driver, "UIDiceForm/Table/Bets/Big/Stake"));
        Assert.False(SceneChainTests.Shown("UIDiceForm/Table/Bets/Big/Win"));

        // Back through the in-game form: the room is left and the hall shows the balance the server settled.
        driver.Click("UIGameForm/TopBar/Back");
        rig.Pump(() => rig.Client.CurrentProcedure is ProcedureMenu && SceneChainTests.Shown("UIHallForm/Games/Dice"), "the hall");
        Assert.Equal("金币 10400", Text(driver, "UIHallForm/TopBar/Player/Coins"));
        Assert.Equal(StartingCoins + 400, (long)LuaComponent.LuaGlobalEnv!.DoStringWithResults("return AccountManager.Player.coins")![0]!);
        Assert.False(SceneChainTests.Shown("UIDiceForm"));
        MainChannelRig.WaitFor(() => rig.Server.Hall.Dice.PlayerCount == 0, "the player leaving the room");

        // In again: the room list, not the old table, with the balance the hall has.
        driver.Click("UIHallForm/Games/Dice");
        rig.Pump(() => rig.Client.CurrentProcedure is ProcedureFight && SceneChainTests.Shown("UIDiceForm/Rooms/List/Room2"), "the room list again");
        Assert.False(SceneChainTests.Shown("UIDiceForm/Table"));
        JoinRoom(rig, driver, 2);
        Assert.Equal(("金币 10400", ""), (Text(driver, "UIDiceForm/Table/Info/Coins"), Text(driver, "UIDiceForm/Table/History")));
        var errors = Errors(rig, mark);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public async Task A_bet_the_server_refuses_is_shown_and_changes_nothing()
    {
        await using var rig = await Start([1, 1, 2]);
        var driver = EnterDice(rig);
        JoinRoom(rig, driver, 1);

        // Room 1 takes at most 1000 a round: the second 1000 is over the limit.
        driver.Click("UIDiceForm/Table/Chips/Chip5");
        driver.Click("UIDiceForm/Table/Bets/Small");
        rig.Pump(() => Text(driver, "UIDiceForm/Table/Bets/Small/Stake") == "已押 1000", "the first bet");
        driver.Click("UIDiceForm/Table/Bets/Big");
        rig.Pump(() => Text(driver, "UIDiceForm/Table/Message") == "超过本房间每局下注上限", "the refusal");
        Assert.Equal(("", "已押 1000", "金币 9000"),
            (Text(driver, "UIDiceForm/Table/Bets/Big/Stake"), Text(driver, "UIDiceForm/Table/Bets/Small/Stake"), Text(driver, "UIDiceForm/Table/Info/Coins")));
        Assert.Equal(StartingCoins - 1000, ServerCoins(rig));

        // Settled (1 1 2 is small), then a bet in the result pause is refused too.
        m_Time.Advance(TimeSpan.FromSeconds(15));
        rig.Pump(() => Text(driver, "UIDiceForm/Table/Result") == "1 + 1 + 2 = 4 · 小", "the roll");
        Assert.Equal(("赢了 1000 金币！", "金币 11000"), (Text(driver, "UIDiceForm/Table/Message"), Text(driver, "UIDiceForm/Table/Info/Coins")));
        driver.Click("UIDiceForm/Table/Bets/Big");
        rig.Pump(() => Text(driver, "UIDiceForm/Table/Message") == "本局已停止下注，请等下一局", "the closed round's refusal");
        Assert.Equal(("", "金币 11000"), (Text(driver, "UIDiceForm/Table/Bets/Big/Stake"), Text(driver, "UIDiceForm/Table/Info/Coins")));
        Assert.Equal(StartingCoins + 1000, ServerCoins(rig));

        // Another room from the table.
        driver.Click("UIDiceForm/Table/ChangeRoom");
        rig.Pump(() => SceneChainTests.Shown("UIDiceForm/Rooms/List/Room3") && !SceneChainTests.Shown("UIDiceForm/Table"), "the room list again");
        Assert.Equal("0 人在玩", Text(driver, "UIDiceForm/Rooms/List/Room1/Players"));
    }

    [Fact]
    public async Task After_a_lost_connection_the_player_sits_down_in_the_same_room_and_plays_on()
    {
        await using var rig = await Start([3, 3, 4]);
        var driver = EnterDice(rig);
        JoinRoom(rig, driver, 1);
        driver.Click("UIDiceForm/Table/Bets/Small");
        rig.Pump(() => Text(driver, "UIDiceForm/Table/Bets/Small/Stake") == "已押 10", "the first bet");
        MainChannelRig.WaitFor(() => rig.Server.Hall.Dice.PlayerCount == 1, "the seat");

        int joins = 0;
        rig.Server.PacketProcessed += (_, packet) =>
        {
            if (packet.MsgId == HallMessageIds.CsDiceJoin) Interlocked.Increment(ref joins);
        };

        // The server drops the connection: the seat goes with it, the placed bet stays in the round.
        foreach (var connection in rig.Server.Connections) connection.Close();
        MainChannelRig.WaitFor(() => rig.Server.Hall.Dice.PlayerCount == 0, "the seat given up");
        rig.Pump(() => (long)LuaComponent.LuaGlobalEnv!.DoStringWithResults("return GameCSFuncManager.ReloginCount")![0]! == 1, "the relogin");
        rig.Pump(() => rig.Server.Hall.Dice.PlayerCount == 1 && Volatile.Read(ref joins) == 1, "the seat taken again");
        rig.Pump(() => Text(driver, "UIDiceForm/Table/Bets/Small/Stake") == "已押 10", "the round's bets from the join answer");
        Assert.Equal("金币 9990", Text(driver, "UIDiceForm/Table/Info/Coins"));

        driver.Click("UIDiceForm/Table/Bets/Big");
        rig.Pump(() => Text(driver, "UIDiceForm/Table/Bets/Big/Stake") == "已押 10", "a bet after the reconnection");
        m_Time.Advance(TimeSpan.FromSeconds(15));
        rig.Pump(() => Text(driver, "UIDiceForm/Table/Result") == "3 + 3 + 4 = 10 · 小", "the roll");
        Assert.Equal(("收回 20 金币", "金币 10000"), (Text(driver, "UIDiceForm/Table/Message"), Text(driver, "UIDiceForm/Table/Info/Coins")));
        Assert.Equal(StartingCoins, ServerCoins(rig));
    }

    public static TheoryData<string, string> ProtocolMistakes => new()
    {
        // A required field left out: caught before anything is sent.
        { "DiceNet.Send(43, { bet = { amount = 100 } })", "Dice: CSDiceBet (43) lacks the required field CSDiceBet.bet.kind; nothing sent" },
        { "DiceNet.Send(41, {})", "Dice: CSDiceJoin (41) lacks the required field CSDiceJoin.room_id; nothing sent" },
        // A value of the wrong type: the encoder refuses it.
        { "DiceNet.Send(43, { bet = { kind = 'DICE_BET_BIG', amount = 'lots' } })", "Dice: CSDiceBet (43) does not encode: " },
        { "DiceNet.Send(41, { room_id = {} })", "Dice: CSDiceJoin (41) does not encode: " },
        // A server answer without its required result is dropped, not acted on.
        { "LuaProtoManager.SCHandler(243, 0, require('pb').encode('com.game.proto.SCDiceBet', { coins = 1 }))",
            "Dice: SCDiceBet (243) from the server lacks the required field SCDiceBet.result; dropped" },
        // A roll no die can show is not put on the table.
        { "LuaProtoManager.SCHandler(261, 0, require('pb').encode('com.game.proto.SCDiceRoundResult', { room_id = 1, round_id = 1, dice = { 1, 9, 3 } }))",
            "Dice: the result of round 1 has the dice {1,9,3}, not three faces 1..6; not shown" },
    };

    [Theory]
    [MemberData(nameof(ProtocolMistakes))]
    public async Task A_protocol_mistake_in_a_script_is_a_logged_script_error_and_the_game_and_the_hall_stay_usable(string script, string error)
    {
        await using var rig = await Start([6, 6, 6]);
        var driver = EnterDice(rig);
        JoinRoom(rig, driver, 1);
        int betsSent = 0;
        rig.Server.PacketProcessed += (_, packet) =>
        {
            if (packet.MsgId is 41 or 43) Interlocked.Increment(ref betsSent);
        };
        int mark = rig.Client.Lines.Count;

        var results = LuaComponent.LuaGlobalEnv!.DoStringWithResults("local DiceNet = require('Dice.DiceNet') return " + script);
        if (script.StartsWith("DiceNet", StringComparison.Ordinal)) Assert.Equal(false, results![0]);
        var line = Assert.Single(rig.Client.Lines.Skip(mark), l => l.Type == LogType.Error);
        Assert.StartsWith(error, line.Message);
        rig.RunSeconds(1);
        Assert.Equal(0, Volatile.Read(ref betsSent));
        Assert.Equal(("", "金币 10000"), (Text(driver, "UIDiceForm/Table/Bets/Big/Stake"), Text(driver, "UIDiceForm/Table/Info/Coins")));

        // The game still plays: a proper bet goes through, and the back button returns to a working hall.
        driver.Click("UIDiceForm/Table/Bets/AnyTriple");
        rig.Pump(() => Text(driver, "UIDiceForm/Table/Bets/AnyTriple/Stake") == "已押 10", "a proper bet");
        Assert.Equal(StartingCoins - 10, ServerCoins(rig));
        driver.Click("UIGameForm/TopBar/Back");
        rig.Pump(() => rig.Client.CurrentProcedure is ProcedureMenu && Text(driver, "UIHallForm/TopBar/Player/Coins") == "金币 9990", "the hall");
        Assert.DoesNotContain(rig.Client.Lines, l => l.Type == LogType.Exception);
        Assert.True(ChannelManager.ChannelMain.Channel!.Connected);
    }
}
