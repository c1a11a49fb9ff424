using Game;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.UI;
using GameHall.Framework.Network;
using GameHall.Tests.Channel;
using GameHall.Tests.Resources;

namespace GameHall.Tests;

/// <summary>
/// Gomoku as a player meets it: from the hall into the game (downloaded on first entry), stones placed by clicking
/// board points, the server's reply stones, a refused move, a win along a known line against the server's
/// deterministic opponent, rematch, resign, and protocol mistakes in the scripts that leave everything usable.
/// </summary>
public sealed class GomokuPlayTests : IAsyncLifetime
{
    private const string Form = "UIGomokuForm";

    private readonly UpdateRig m_Rig = new();

    // IAsyncLifetime: the test framework disposes a test class through it, not through IAsyncDisposable.
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await m_Rig.DisposeAsync();

    private static string PointPath(int x, int y) => $"{Form}/Board/Points/P_{x}_{y}";

    private static Transform? PointOf(int x, int y) => World.Scene.Roots.Select(r => FindUnder(r.Transform, Form)).FirstOrDefault(f => f != null)
        ?.Find($"Board/Points/P_{x}_{y}");

    private static Transform? FindUnder(Transform t, string name)
    {
        if (t.SceneObject.Name == name && t.SceneObject.ActiveInHierarchy) return t;
        foreach (var child in t.Children)
        {
            if (FindUnder(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>"black", "white" or null: the stone entity shown under the point.</summary>
    internal static string? StoneAt(int x, int y)
    {
        var point = PointOf(x, y);
        if (point == null) return null;
        foreach (var child in point.Children)
        {
            if (!child.SceneObject.ActiveInHierarchy) continue;
            if (child.SceneObject.Name.StartsWith("GomokuBlackStone", StringComparison.Ordinal)) return "black";
            if (child.SceneObject.Name.StartsWith("GomokuWhiteStone", StringComparison.Ordinal)) return "white";
        }
        return null;
    }

    /// <summary>The last move's marker is under the point, after (so drawn over) its stone.</summary>
    internal static bool MarkerAt(int x, int y) =>
        PointOf(x, y) is { } point && point.Children.LastOrDefault(c => c.SceneObject.ActiveInHierarchy) is { } last
        && last.SceneObject.Name.StartsWith("GomokuLastMove", StringComparison.Ordinal);

    internal static int StoneCount()
    {
        int n = 0;
        for (int y = 0; y < 15; y++)
            for (int x = 0; x < 15; x++)
                if (StoneAt(x, y) != null) n++;
        return n;
    }

    private static string Text(UiDriver driver, string path) => driver.Find($"{Form}/{path}").GetComponent<Label>()!.Text;

    // Found against the server's opponent (it is deterministic): the player's moves with black, each followed by
    // the server's white reply; the last move makes five on the diagonal from (8,3) to (4,7).
    private static readonly (int X, int Y, int ReplyX, int ReplyY)[] s_WinningGame =
    {
        (4, 4, 5, 5), (5, 4, 6, 4), (4, 6, 4, 5), (3, 5, 2, 4), (2, 6, 5, 3), (7, 5, 1, 7),
        (5, 6, 3, 6), (7, 6, 6, 6), (6, 5, 4, 3), (7, 4, 7, 3), (8, 3, 9, 2), (4, 7, -1, -1),
    };

    [Fact]
    public async Task A_player_downloads_gomoku_on_entry_wins_against_the_server_then_rematches_and_resigns()
    {
        m_Rig.BuildContent();
        await m_Rig.StartServerAsync();
        var client = m_Rig.StartClient();
        var driver = new UiDriver(client.Host);

        m_Rig.Pump(() => SceneChainTests.Shown("UILoginForm/Panel/Login"), "the login form");
        driver.Type("UILoginForm/Panel/Phone", "13900000088");
        driver.Type("UILoginForm/Panel/Password", "five-in-a-row");
        driver.Click("UILoginForm/Panel/Login");
        m_Rig.Pump(() => SceneChainTests.Shown("UIHallForm/Games/Gomoku") && driver.Find("UIHallForm/Games/Gomoku/State").GetComponent<Label>()!.Text != "",
            "the hall");
        Assert.Equal("进入时下载", driver.Find("UIHallForm/Games/Gomoku/State").GetComponent<Label>()!.Text);
        Assert.False(GameEntry.Resource!.GetResourceGroup("gomoku")!.Ready);

        // The first entry downloads the game's group, then the board comes with the player to move (black).
        driver.Click("UIHallForm/Games/Gomoku");
        m_Rig.Pump(() => client.CurrentProcedure is ProcedureFight && SceneChainTests.Shown(PointPath(7, 7))
            && Text(driver, "Side/Turn") == "轮到你落子", "the gomoku board");
        Assert.True(GameEntry.Resource.GetResourceGroup("gomoku")!.Ready);
        Assert.Equal(("你", "电脑", "胜 0 · 负 0"), (Text(driver, "Side/Players/Black/Name"), Text(driver, "Side/Players/White/Name"), Text(driver, "Side/Score")));
        Assert.True(SceneChainTests.Shown($"{Form}/Side/Resign"));
        Assert.False(SceneChainTests.Shown($"{Form}/Side/Rematch"));
        Assert.Equal(0, StoneCount());

        // The first move: the player's black stone and the server's white reply, which carries the marker.
        driver.Click(PointPath(4, 4));
        m_Rig.Pump(() => StoneAt(5, 5) == "white" && MarkerAt(5, 5), "the server's reply");
        Assert.Equal(("black", 2, "第 2 手"), (StoneAt(4, 4), StoneCount(), Text(driver, "Side/Moves")));
        Assert.False(MarkerAt(4, 4));

        // A taken point is refused by the server: the reason shows and nothing is placed.
        driver.Click(PointPath(5, 5));
        m_Rig.Pump(() => Text(driver, "Side/Message") != "", "the refusal");
        Assert.Equal("这步不能走：这里已经有棋子了", Text(driver, "Side/Message"));
        m_Rig.RunFrames(4);
        Assert.Equal((2, "white", "轮到你落子"), (StoneCount(), StoneAt(5, 5), Text(driver, "Side/Turn")));

        foreach (var (x, y, replyX, replyY) in s_WinningGame.Skip(1))
        {
            driver.Click(PointPath(x, y));
            if (replyX >= 0) m_Rig.Pump(() => StoneAt(replyX, replyY) == "white" && Text(driver, "Side/Turn") == "轮到你落子", $"the reply to ({x},{y})");
        }
        m_Rig.Pump(() => Text(driver, "Side/Result") != "" && StoneCount() == 23, "the end of the game");
        Assert.Equal(("你赢了！五子连珠", "", "胜 1 · 负 0"), (Text(driver, "Side/Result"), Text(driver, "Side/Message"), Text(driver, "Side/Score")));
        Assert.Equal(23, StoneCount());
        // The winning line is marked stone by stone, in order along it.
        var line = Enumerable.Range(1, 5).Select(i => driver.Find($"{Form}/Board/Marks/Win{i}").RectTransform!.ScreenRect.Center).ToList();
        var expected = new[] { (8, 3), (7, 4), (6, 5), (5, 6), (4, 7) }.Select(p => driver.Find(PointPath(p.Item1, p.Item2)).RectTransform!.ScreenRect.Center).ToList();
        Assert.True(line.SequenceEqual(expected) || line.AsEnumerable().Reverse().SequenceEqual(expected), string.Join(" ", line));
        Assert.False(SceneChainTests.Shown($"{Form}/Board/Marks/Win6"));
        Assert.True(SceneChainTests.Shown($"{Form}/Side/Rematch"));
        Assert.False(SceneChainTests.Shown($"{Form}/Side/Resign"));
        // The game is over: a click on the board asks nothing more.
        driver.Click(PointPath(10, 10));
        m_Rig.RunFrames(4);
        Assert.Null(StoneAt(10, 10));

        // Rematch: the board clears and the server, now black, opens in the centre.
        driver.Click($"{Form}/Side/Rematch");
        m_Rig.Pump(() => StoneCount() == 1 && StoneAt(7, 7) == "black" && Text(driver, "Side/Turn") == "轮到你落子", "the rematch's opening");
        Assert.Equal(("电脑", "你", ""), (Text(driver, "Side/Players/Black/Name"), Text(driver, "Side/Players/White/Name"), Text(driver, "Side/Result")));
        Assert.False(SceneChainTests.Shown($"{Form}/Board/Marks/Win1"));
        Assert.True(MarkerAt(7, 7));

        // Resigning ends it as a loss.
        driver.Click($"{Form}/Side/Resign");
        m_Rig.Pump(() => Text(driver, "Side/Result") != "", "the resignation");
        Assert.Equal(("你认输了", "胜 1 · 负 1"), (Text(driver, "Side/Result"), Text(driver, "Side/Score")));
        Assert.True(SceneChainTests.Shown($"{Form}/Side/Rematch"));

        // Back to the hall: the play form and its stones go with the game.
        driver.Click("UIGameForm/TopBar/Back");
        m_Rig.Pump(() => client.CurrentProcedure is ProcedureMenu && SceneChainTests.Shown("UIHallForm/Games/Gomoku"), "the hall again");
        Assert.False(SceneChainTests.Shown(Form));
        Assert.Equal("已下载", driver.Find("UIHallForm/Games/Gomoku/State").GetComponent<Label>()!.Text);
        Assert.DoesNotContain(client.Lines, l => l.Type == LogType.Exception || l.Message.StartsWith("Gomoku:", StringComparison.Ordinal));
    }
}

/// <summary>Mistakes in the gomoku scripts' messages, with the content read in editor resource mode.</summary>
public sealed class GomokuProtocolMistakeTests : IDisposable
{
    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();

    public void Dispose() => m_Content.Dispose();

    [Fact]
    public async Task A_message_missing_a_required_field_or_of_a_wrong_type_is_a_logged_error_and_the_game_and_hall_stay_usable()
    {
        string root = EditorContent.Prepare(m_Content.Path);
        await using var rig = await MainChannelRig.StartAsync(ServiceType.Tcp, config =>
        {
            config.Framework.EditorResourceMode = true;
            config.Framework.EditorContentRoot = root;
        }, recordScripts: false);
        var driver = new UiDriver(rig.Client.Host);
        string Text(string path) => driver.Find("UIGomokuForm/" + path).GetComponent<Label>()!.Text;
        SceneChainTests.LogIn(rig, driver);
        var env = LuaComponent.LuaGlobalEnv!;
        driver.Click("UIHallForm/Games/Gomoku");
        rig.Pump(() => SceneChainTests.Shown("UIGomokuForm/Board/Points/P_7_7") && Text("Side/Turn") == "轮到你落子", "the gomoku board");
        // Gomoku requests reaching the server (heartbeats go on beside them).
        int processed = 0;
        rig.Server.PacketProcessed += (_, packet) =>
        {
            if (packet.MsgId is >= 70 and < 90) Interlocked.Increment(ref processed);
        };

        // Outgoing: no point at all, then a point whose x is text. Neither goes out; each is one error line.
        var cases = new (string Message, string Logged)[]
        {
            ("{ game_id = GomokuGame.GameId }", "Gomoku: CSGomokuMove (71) lacks the required field CSGomokuMove.point; nothing sent"),
            ("{ game_id = GomokuGame.GameId, point = { y = 3 } }", "Gomoku: CSGomokuMove (71) lacks the required field CSGomokuMove.point.x; nothing sent"),
            ("{ game_id = GomokuGame.GameId, point = { x = 'seven', y = 3 } }", "Gomoku: CSGomokuMove (71) does not encode: "),
        };
        foreach (var (message, logged) in cases)
        {
            int mark = rig.Client.Lines.Count;
            Assert.Equal(false, env.DoStringWithResults($"return GomokuGame.Send(71, {message})")![0]);
            var errors = rig.Client.Lines.Skip(mark).Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
            Assert.True(errors.Count == 1 && errors[0].StartsWith(logged, StringComparison.Ordinal), message + ": " + string.Join("\n", errors));
            Assert.Equal("消息出错，请重试", Text("Side/Message"));
        }
        rig.RunSeconds(1);
        Assert.Equal(0, Volatile.Read(ref processed));

        // Incoming: a server stone without its point is refused by the guard; the board stays as it was.
        int before = rig.Client.Lines.Count;
        Assert.True(env.DoString("LuaProtoManager.SCHandler(290, 0, require('pb').encode('com.game.proto.SCGomokuServerMove', { game_id = GomokuGame.GameId }))"));
        Assert.Contains(rig.Client.Lines.Skip(before), l => l.Type == LogType.Error && l.Message == "Gomoku: SCGomokuServerMove (290) from the server lacks the required field SCGomokuServerMove.point; dropped");
        Assert.Equal(0, GomokuPlayTests.StoneCount());

        // The game goes on by clicks, and the back button still leads to a working hall.
        driver.Click("UIGomokuForm/Board/Points/P_7_7");
        rig.Pump(() => GomokuPlayTests.StoneCount() == 2, "the move and its reply");
        Assert.Equal("black", GomokuPlayTests.StoneAt(7, 7));
        Assert.Equal("", Text("Side/Message"));
        driver.Click("UIGameForm/TopBar/Back");
        rig.Pump(() => rig.Client.CurrentProcedure is ProcedureMenu && SceneChainTests.Shown("UIHallForm/Games/Dice"), "the hall again");
        Assert.False(SceneChainTests.Shown("UIGomokuForm"));
        Assert.DoesNotContain(rig.Client.Lines, l => l.Type == LogType.Exception);

        // Entering again resumes the game the server kept, stones and all.
        driver.Click("UIHallForm/Games/Gomoku");
        rig.Pump(() => SceneChainTests.Shown("UIGomokuForm/Board/Points/P_7_7") && GomokuPlayTests.StoneCount() == 2, "the resumed game");
        Assert.Equal(("black", "第 2 手"), (GomokuPlayTests.StoneAt(7, 7), Text("Side/Moves")));
    }
}
