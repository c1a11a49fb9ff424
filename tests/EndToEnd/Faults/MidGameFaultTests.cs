using Game;
using GameHall.DevServer.Faults;
using GameHall.DevServer.Hall;
using GameHall.DevServer.Hall.Dice;
using GameHall.DevServer.Net;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.UI;
using GameHall.Tests.Channel;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Tests.Faults;

/// <summary>
/// Network faults that strike the game connection in the middle of a game, with the player's move or bet in flight:
/// each one ends in the reconnect flow and the same account logged in again without a screen. Gomoku shows the board
/// the server kept (the move in flight included when the server took it), ready for the next move; the dice game
/// sits down in the same room with the round's bets and the balance as the server has them, and the round's roll
/// pays out what the server says.
/// </summary>
public sealed class MidGameFaultTests : IDisposable
{
    private const string Form = "UIGomokuForm";

    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();

    public void Dispose() => m_Content.Dispose();

    private const string Missed = "Network channel 'ChannelMain' miss heart beat '1' times.";

    public static TheoryData<string, FaultPlan, string> Faults => new()
    {
        // name, plan, the client's line that tells the connection was lost
        { "the server closes the connection", FaultPlan.CloseAfter(0), "Network channel 'ChannelMain' closed." },
        { "the server stops answering", FaultPlan.StopAnsweringAfter(0), Missed },
        { "answers come five minutes late", FaultPlan.DelayEach(TimeSpan.FromMinutes(5)), Missed },
        // A random header claims more bytes than follow: the client waits inside a packet, as with a stall.
        { "garbage instead of answers", FaultPlan.GarbageBytes(48), Missed },
        { "a packet length below 10", FaultPlan.ShortLengthHeader(3),
            "Network channel 'ChannelMain' error, error code is 'DeserializePacketError', error message is 'Packet length 3 is shorter than the 10 id bytes it counts.'." },
        { "half an answer, then nothing", FaultPlan.StallMidPacketAfter(0), Missed },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_fault_mid_game_reconnects_logs_in_again_and_resumes_the_servers_board(string name, FaultPlan plan, string lostLine)
    {
        string root = EditorContent.Prepare(m_Content.Path);
        await using var rig = await MainChannelRig.StartAsync(configure: config =>
        {
            config.Framework.EditorResourceMode = true;
            config.Framework.EditorContentRoot = root;
        }, recordScripts: false);
        var driver = new UiDriver(rig.Client.Host);
        string Text(string path) => driver.Find($"{Form}/{path}").GetComponent<Label>()!.Text;
        SceneChainTests.LogIn(rig, driver, "13900000077");
        var env = LuaComponent.LuaGlobalEnv!;
        driver.Click("UIHallForm/Games/Gomoku");
        rig.Pump(() => SceneChainTests.Shown($"{Form}/Board/Points/P_7_7") && Text("Side/Turn") == "轮到你落子", name + ": the board");

        // One move and its reply on a healthy connection.
        driver.Click($"{Form}/Board/Points/P_4_4");
        rig.Pump(() => GomokuPlayTests.StoneAt(5, 5) == "white" && Text("Side/Turn") == "轮到你落子", name + ": the first reply");
        var connection = rig.Server.Connections.Single(c => HallSessions.PlayerIdOf(c) != null);
        long playerId = HallSessions.PlayerIdOf(connection)!.Value;
        long gameId = rig.Server.Hall.Gomoku.State(playerId).GameId;

        // The board asked again on a connection other than the faulted one.
        int stateId = Convert.ToInt32(env.DoStringWithResults("return GomokuGame.Msg.State")![0]);
        int asked = 0;
        rig.Server.PacketProcessed += (c, packet) =>
        {
            if (c != connection && packet.MsgId == stateId) Interlocked.Increment(ref asked);
        };
        bool Settled() => Volatile.Read(ref asked) > 0 && Equals(true, env.DoStringWithResults("return GomokuGame.Pending == nil and #GomokuGame.Held == 0")![0]);

        // The fault strikes; the next move goes out into it.
        connection.BeginFault(plan);
        driver.Click($"{Form}/Board/Points/P_5_4");
        bool sawReconnectForm = false;
        bool Watch()
        {
            sawReconnectForm |= SceneChainTests.Shown("UIReconnectForm");
            return true;
        }
        rig.Pump(() => Watch() && rig.ConnectedCount == 2 && ChannelManager.ChannelMain.CurrentLoginState == ChannelManager.LoginState.loginin
            && rig.Server.Connections.Any(c => c != connection && HallSessions.PlayerIdOf(c) == playerId)
            && Settled() && BoardMatchesServer(rig, playerId) && Text("Side/Turn") == "轮到你落子", name + ": the resumed game");
        Assert.Equal(new object?[] { 1L, gameId }, env.DoStringWithResults("return GameCSFuncManager.ReloginCount, GomokuGame.GameId"));
        Assert.IsType<ProcedureFight>(rig.Client.CurrentProcedure);
        Assert.False(SceneChainTests.Shown("UILoginForm"));
        // The player saw the reconnect form while the channel was away, and it is gone again.
        Assert.True(sawReconnectForm);
        Assert.False(SceneChainTests.Shown("UIReconnectForm"));
        Assert.Contains(rig.Client.Lines, l => l.Message == lostLine);
        // The client let go of the faulted connection; the server sees it end.
        MainChannelRig.WaitFor(() => !connection.IsOpen, name + ": the old connection's end");

        // The game goes on from there: a free point, the player's stone and the server's reply.
        int before = GomokuPlayTests.StoneCount();
        var (x, y) = GomokuPlayTests.StoneAt(5, 4) == null ? (5, 4) : (4, 6);
        driver.Click($"{Form}/Board/Points/P_{x}_{y}");
        rig.Pump(() => GomokuPlayTests.StoneCount() == before + 2 && Text("Side/Turn") == "轮到你落子", name + ": the next move after resuming");
        Assert.Equal("black", GomokuPlayTests.StoneAt(x, y));
        Assert.True(BoardMatchesServer(rig, playerId));
        Assert.Equal("", Text("Side/Message"));
        Assert.DoesNotContain(rig.Client.Lines, l => l.Type == LogType.Exception
            || (l.Type == LogType.Error && l.Message.StartsWith("Gomoku:", StringComparison.Ordinal)));
    }

    public static TheoryData<string, FaultPlan> DiceFaults => new()
    {
        { "the server stops answering", FaultPlan.StopAnsweringAfter(0) },
        { "garbage instead of answers", FaultPlan.GarbageBytes(48) },
        { "a packet length below 10", FaultPlan.ShortLengthHeader(3) },
        { "half an answer, then nothing", FaultPlan.StallMidPacketAfter(0) },
    };

    private sealed class GivenDice(int[] roll) : IDiceRoller
    {
        public int[] Roll() => roll;
    }

    [Theory]
    [MemberData(nameof(DiceFaults))]
    public async Task A_fault_mid_round_reconnects_sits_down_again_and_the_round_pays_out_as_the_server_has_it(string name, FaultPlan plan)
    {
        const string Phone = "13900000078";
        string root = EditorContent.Prepare(m_Content.Path);
        // The rounds run on a clock the test moves, so the round the fault strikes in is still open after reconnecting.
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var rig = await MainChannelRig.StartAsync(configure: config =>
        {
            config.Framework.EditorResourceMode = true;
            config.Framework.EditorContentRoot = root;
        }, serverOptions: o => o with { Time = time, Hall = new HallOptions { PasswordIterations = 10, StartingCoins = 10_000, DiceRoller = new GivenDice([3, 3, 4]) } },
            recordScripts: false);
        var driver = new UiDriver(rig.Client.Host);
        string Text(string path) => driver.Find("UIDiceForm/" + path).GetComponent<Label>()!.Text;
        long ServerCoins() => rig.Server.Hall.Accounts.FindByPhone(Phone)!.Coins;
        SceneChainTests.LogIn(rig, driver, Phone);
        driver.Click("UIHallForm/Games/Dice");
        rig.Pump(() => rig.Client.CurrentProcedure is ProcedureFight && SceneChainTests.Shown("UIDiceForm/Rooms/List/Room1"), name + ": the room list");
        driver.Click("UIDiceForm/Rooms/List/Room1");
        rig.Pump(() => SceneChainTests.Shown("UIDiceForm/Table/Chips/Chip1") && Text("Table/Info/Timer") != "", name + ": the table");
        driver.Click("UIDiceForm/Table/Bets/Small");
        rig.Pump(() => Text("Table/Bets/Small/Stake") == "已押 10", name + ": the first bet");
        var connection = rig.Server.Connections.Single(c => HallSessions.PlayerIdOf(c) != null);
        var env = LuaComponent.LuaGlobalEnv!;

        // The fault strikes; a bet on big goes out into it.
        connection.BeginFault(plan);
        driver.Click("UIDiceForm/Table/Bets/Big");
        rig.Pump(() => rig.ConnectedCount == 2 && Equals(1L, env.DoStringWithResults("return GameCSFuncManager.ReloginCount")![0])
            && rig.Server.Hall.Dice.PlayerCount == 1 && rig.Server.Connections.Any(c => c != connection && HallSessions.PlayerIdOf(c) != null)
            && Text("Table/Bets/Small/Stake") == "已押 10" && Text("Table/Info/Coins") == $"金币 {ServerCoins()}", name + ": the seat taken again");
        // The bet in flight is on screen exactly when the server took it.
        bool bigTaken = ServerCoins() == 9_980;
        Assert.Equal(bigTaken ? "已押 10" : "", Text("Table/Bets/Big/Stake"));
        MainChannelRig.WaitFor(() => !connection.IsOpen, name + ": the old connection's end");

        // The round ends: 3 + 3 + 4 is small, paying the small bet double; the screen and the server agree.
        time.Advance(TimeSpan.FromSeconds(15));
        rig.Pump(() => Text("Table/Result") == "3 + 3 + 4 = 10 · 小", name + ": the roll");
        rig.Pump(() => Text("Table/Info/Coins") == $"金币 {ServerCoins()}", name + ": the balance after the roll");
        Assert.Equal(bigTaken ? 10_000 : 10_010, ServerCoins());
        Assert.DoesNotContain(rig.Client.Lines, l => l.Type == LogType.Exception);
    }

    /// <summary>Every stone the server's game holds is on screen in its colour, and nothing else is.</summary>
    private static bool BoardMatchesServer(MainChannelRig rig, long playerId)
    {
        var state = rig.Server.Hall.Gomoku.State(playerId);
        if (GomokuPlayTests.StoneCount() != state.Moves.Count) return false;
        for (int i = 0; i < state.Moves.Count; i++)
        {
            if (GomokuPlayTests.StoneAt(state.Moves[i].X, state.Moves[i].Y) != (i % 2 == 0 ? "black" : "white")) return false;
        }
        return true;
    }
}
