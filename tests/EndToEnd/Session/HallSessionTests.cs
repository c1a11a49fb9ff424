using System.Globalization;
using System.Text.RegularExpressions;
using Com.Game.Proto;
using Game;
using GameHall.DevServer.Hall;
using GameHall.DevServer.Hall.Dice;
using GameHall.Engine;
using GameHall.Lua.Binding;
using GameHall.TestSupport;

namespace GameHall.Tests.Session;

/// <summary>
/// A whole session of one player, driven only through the screens (the test bot) against the real dev server: a
/// fresh machine downloads the base content over HTTPS, the player logs in, reads the notice board, downloads and
/// plays the dice game for three rounds and gomoku to a win, comes back to the hall with the balance the server
/// settled, turns the music down in the settings and quits; the next start on the same machine finds the games
/// downloaded and the music volume kept, on the slider and in the sound module.
/// </summary>
public sealed partial class HallSessionTests : IAsyncLifetime
{
    private const string Phone = "13900000123";
    private const string Password = "session-pass";
    private const long StartingCoins = 10_000;

    /// <summary>One dice round: the server's roll, and the bets placed (area of the table, chip from the left).</summary>
    private sealed record DiceRound(int[] Dice, params (string Area, int Chip)[] Bets);

    // A win and a loss on big and small, a plain loss, and a triple that beats big and pays any-triple 1:30.
    private static readonly DiceRound[] s_Rounds =
    {
        new([4, 5, 6], ("Big", 3), ("Small", 2)),
        new([1, 2, 2], ("Big", 3)),
        new([3, 3, 3], ("AnyTriple", 1), ("Big", 2)),
    };

    private static readonly Dictionary<string, DiceBetKind> s_Kinds = new()
    {
        ["Big"] = DiceBetKind.DiceBetBig,
        ["Small"] = DiceBetKind.DiceBetSmall,
        ["AnyTriple"] = DiceBetKind.DiceBetAnyTriple,
    };

    private sealed class GivenDice(IEnumerable<int[]> rolls) : IDiceRoller
    {
        private readonly Queue<int[]> m_Rolls = new(rolls);

        public int[] Roll()
        {
            lock (m_Rolls) return m_Rolls.Count > 1 ? m_Rolls.Dequeue() : m_Rolls.Peek();
        }
    }

    private SessionRig m_Rig = null!;

    public async Task InitializeAsync() =>
        m_Rig = await SessionRig.StartAsync(new HallOptions
        {
            PasswordIterations = 10,
            StartingCoins = StartingCoins,
            DiceRoller = new GivenDice(s_Rounds.Select(r => r.Dice)),
        });

    public async Task DisposeAsync() => await m_Rig.DisposeAsync();

    private long ServerCoins => m_Rig.Server.Hall.Accounts.FindByPhone(Phone)!.Coins;

    private static string Coins(long coins) => "金币 " + coins.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^下载中 (\d+)%$")]
    private static partial Regex DownloadingLine();

    [GeneratedRegex(@"^已押 (\d+)$")]
    private static partial Regex StakeLine();

    [GeneratedRegex(@"(\d+)$")]
    private static partial Regex TrailingNumber();

    /// <summary>A chip's face: "500", "1k".</summary>
    private static long ChipAmount(string face) =>
        face.EndsWith('k') ? 1000 * long.Parse(face[..^1], CultureInfo.InvariantCulture) : long.Parse(face, CultureInfo.InvariantCulture);

    private static long NumberAtEnd(string text) => long.Parse(TrailingNumber().Match(text).Groups[1].Value, CultureInfo.InvariantCulture);

    private static void LogIn(HallBot bot)
    {
        bot.WaitClickable("UILoginForm/Panel/Login");
        bot.TypeInto("UILoginForm/Panel/Phone", Phone);
        bot.TypeInto("UILoginForm/Panel/Password", Password);
        Assert.Equal(new string('*', Password.Length), bot.Text("UILoginForm/Panel/Password"));
        bot.Click("UILoginForm/Panel/Login");
        bot.WaitGone("UILoginForm");
    }

    private static void WaitForHall(HallBot bot) =>
        bot.WaitUntil(() => bot.Client.CurrentProcedure is ProcedureMenu && bot.IsShown("UIHallForm/Games/Dice") && !bot.IsShown("UILaunchForm"), "the hall");

    /// <summary>What the progress of a game's download showed, and what the client's record of it said, frame by frame.</summary>
    private sealed record DownloadSeen(List<int> Shown, List<int> Reported);

    /// <summary>
    /// Clicks a game's button in the hall and waits for the game's form, noting every download percentage the button
    /// shows on the way, and, while the game downloads, the percentage of the client's progress record for it (the
    /// <see cref="DownloadInfo"/> the hall's bar is drawn from).
    /// </summary>
    private static DownloadSeen EnterGame(HallBot bot, string game, int gameType, string gameForm)
    {
        var seen = new DownloadSeen(new List<int>(), new List<int>());
        static void Add(List<int> list, int percent)
        {
            if (list.Count == 0 || list[^1] != percent) list.Add(percent);
        }
        void Note()
        {
            if (bot.TryText($"UIHallForm/Games/{game}/State") is { } state && DownloadingLine().Match(state) is { Success: true } m)
                Add(seen.Shown, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            var play = GameEntry.GamePlay!;
            if (play.IsGameResourceDownloading(gameType, 1) && play.GetDownloadInfo(gameType, 1) is { isDownloadExist: true, TotalDownLoadlength: > 0 } info)
                Add(seen.Reported, (int)(info.currentLength * 100 / info.TotalDownLoadlength));
        }
        bot.Click($"UIHallForm/Games/{game}");
        bot.WaitUntil(() => bot.Client.CurrentProcedure is ProcedureFight && bot.IsShown(gameForm) && bot.IsShown("UIGameForm/TopBar/Back") && !bot.IsShown("UILaunchForm"),
            $"the {game} game's form", Note);
        return seen;
    }

    /// <summary>Places a round's bets by chip and table area; answers what the table says was staked on each.</summary>
    private static List<(DiceBetKind Kind, long Stake)> PlaceBets(HallBot bot, DiceRound round)
    {
        var placed = new List<(DiceBetKind, long)>();
        foreach (var (area, chip) in round.Bets)
        {
            long coins = NumberAtEnd(bot.Text("UIDiceForm/Table/Info/Coins"));
            bot.Click($"UIDiceForm/Table/Chips/Chip{chip}");
            // The chosen chip is marked; the bet then stakes its amount.
            bot.WaitFor($"UIDiceForm/Table/Chips/Chip{chip}/Mark");
            long chipAmount = ChipAmount(bot.Text($"UIDiceForm/Table/Chips/Chip{chip}/Text"));
            bot.Click($"UIDiceForm/Table/Bets/{area}");
            string stake = bot.WaitForText($"UIDiceForm/Table/Bets/{area}/Stake", t => StakeLine().IsMatch(t), "the accepted stake");
            long amount = NumberAtEnd(stake);
            Assert.Equal(chipAmount, amount);
            // The server's answer carries the balance after the stake.
            bot.WaitForText("UIDiceForm/Table/Info/Coins", Coins(coins - amount));
            placed.Add((s_Kinds[area], amount));
        }
        return placed;
    }

    /// <summary>
    /// Three rounds in the cheapest room: each round's bets, then the server's clock to the end of the betting window;
    /// the table's balance must move by exactly what the server's rules return for its roll, and agree with the
    /// server's account. Answers the balance after the last round.
    /// </summary>
    private long PlayDice(HallBot bot)
    {
        bot.Click("UIDiceForm/Rooms/List/Room1");
        bot.WaitUntil(() => bot.IsShown("UIDiceForm/Table/Chips/Chip1") && (bot.TryText("UIDiceForm/Table/Info/Timer") ?? "").StartsWith("下注中", StringComparison.Ordinal),
            "the table open for bets");
        long coins = NumberAtEnd(bot.Text("UIDiceForm/Table/Info/Coins"));
        Assert.Equal(ServerCoins, coins);
        var options = m_Rig.Server.Hall.Options;
        for (int i = 0; i < s_Rounds.Length; i++)
        {
            var round = s_Rounds[i];
            var placed = PlaceBets(bot, round);
            long staked = placed.Sum(p => p.Stake);
            long returned = placed.Sum(p => DiceRules.Returned(p.Kind, 0, p.Stake, round.Dice));
            Assert.Equal(coins - staked, ServerCoins);

            // The dice tumble and land on the server's roll; then the table shows the settled balance.
            m_Rig.ServerTime.Advance(options.DiceBettingTime);
            string rolled = $"{round.Dice[0]} + {round.Dice[1]} + {round.Dice[2]} = {round.Dice.Sum()}";
            bot.WaitForText("UIDiceForm/Table/Result", t => t.StartsWith(rolled, StringComparison.Ordinal), $"the roll \"{rolled}\"");
            bot.WaitForText("UIDiceForm/Table/Info/Coins", Coins(coins - staked + returned));
            Assert.Equal(coins - staked + returned, ServerCoins);
            coins += returned - staked;

            // The pause after the result; then the next round opens by itself.
            m_Rig.ServerTime.Advance(options.DiceResultTime);
            bot.WaitUntil(() => (bot.TryText("UIDiceForm/Table/Info/Timer") ?? "").StartsWith("下注中", StringComparison.Ordinal) && bot.TryText($"UIDiceForm/Table/Bets/Big/Stake") == "",
                $"round {i + 2} open for bets");
        }
        return coins;
    }

    // Found against the server's opponent (it is deterministic): the player's moves with black, each followed by the
    // server's white reply but the last, which makes five on the diagonal from (8,3) to (4,7).
    private static readonly (int X, int Y)[] s_WinningGame =
        { (4, 4), (5, 4), (4, 6), (3, 5), (2, 6), (7, 5), (5, 6), (7, 6), (6, 5), (7, 4), (8, 3), (4, 7) };

    /// <summary>Gomoku against the server, played to a win: each move's stone, the server's answer, the winning line.</summary>
    private static void PlayGomoku(HallBot bot)
    {
        bot.WaitForText("UIGomokuForm/Side/Turn", "轮到你落子");
        for (int i = 0; i < s_WinningGame.Length; i++)
        {
            var (x, y) = s_WinningGame[i];
            bot.Click($"UIGomokuForm/Board/Points/P_{x}_{y}");
            bot.WaitUntil(() => HasStone(bot, x, y, "GomokuBlackStone"), $"the player's stone at ({x}, {y})");
            if (i == s_WinningGame.Length - 1) break;
            // The server's answer: the turn back with the player, and its stone on the board.
            int answered = i + 1;
            bot.WaitUntil(() => bot.TryText("UIGomokuForm/Side/Turn") == "轮到你落子" && bot.TryText("UIGomokuForm/Side/Moves") == $"第 {2 * answered} 手"
                && Stones(bot, "GomokuWhiteStone") == answered, $"the server's answer to move {answered}");
        }
        bot.WaitForText("UIGomokuForm/Side/Result", "你赢了！五子连珠");
        Assert.Equal("胜 1 · 负 0", bot.Text("UIGomokuForm/Side/Score"));
        Assert.Equal((12, 11), (Stones(bot, "GomokuBlackStone"), Stones(bot, "GomokuWhiteStone")));
        Assert.True(bot.IsShown("UIGomokuForm/Board/Marks/Win5"));
        Assert.True(bot.IsShown("UIGomokuForm/Side/Rematch"));
        Assert.False(bot.IsShown("UIGomokuForm/Side/Resign"));
    }

    // A stone is an entity: a copy of its prefab, named after it, moved under the point.
    private static bool IsStone(Transform t, string stone) => t.SceneObject.ActiveInHierarchy && t.SceneObject.Name.StartsWith(stone, StringComparison.Ordinal);

    private static bool HasStone(HallBot bot, int x, int y, string stone) =>
        bot.Find($"UIGomokuForm/Board/Points/P_{x}_{y}") is { } point && point.Transform.Children.Any(c => IsStone(c, stone));

    private static int Stones(HallBot bot, string stone) =>
        bot.Get("UIGomokuForm/Board/Points").Transform.Children.Count(p => p.Children.Any(c => IsStone(c, stone)));

    /// <summary>A new player's first visit brings the notice board up by itself: the server's newest notice first; closed.</summary>
    private void ReadNotices(HallBot bot)
    {
        var newest = m_Rig.Server.Hall.Options.Notices.OrderByDescending(n => n.PublishTime).First();
        bot.WaitForText("UINoticeForm/Panel/List/Item1/Title", newest.Title);
        bot.Click("UINoticeForm/Panel/Close");
        bot.WaitGone("UINoticeForm");
    }

    private static float MusicGroupVolume => GameEntry.Sound!.GetSoundGroup("Music")!.Volume;

    [Fact]
    public void A_player_logs_in_plays_dice_and_gomoku_sets_the_music_volume_and_finds_it_after_a_restart()
    {
        int bindings = LuaBindingLog.Mark;
        var bot = m_Rig.StartClient();

        // A fresh machine: the base content comes from the resource host, then the hall opens with the login form.
        bot.WaitUntil(() => bot.Client.CurrentProcedure is ProcedureMenu && bot.IsShown("UILoginForm/Panel/Login") && !bot.IsShown("UILaunchForm"),
            "the login form over the hall");
        Assert.Contains(bot.Client.Messages, m => m.StartsWith("Check resources complete", StringComparison.Ordinal));
        LogIn(bot);
        WaitForHall(bot);
        ReadNotices(bot);
        bot.WaitForText("UIHallForm/TopBar/Player/Coins", Coins(StartingCoins));
        Assert.Equal("进入时下载", bot.Text("UIHallForm/Games/Dice/State"));

        // The dice game is not on the machine yet: the click fetches its group over HTTPS while the hall stays, and the
        // game's button shows the bar passing through values between none and all, as the client's record does.
        var download = EnterGame(bot, "Dice", 1, "UIDiceForm/Rooms/List/Room1");
        Assert.Contains(download.Reported, p => p is > 0 and < 100);
        Assert.Contains(download.Shown, p => p is > 0 and < 100);

        // Three rounds, each balance exactly the server's settlement.
        long coins = PlayDice(bot);
        Assert.NotEqual(StartingCoins, coins);

        // Back in the hall, the balance the server settled.
        bot.Click("UIGameForm/TopBar/Back");
        WaitForHall(bot);
        bot.WaitForText("UIHallForm/TopBar/Player/Coins", Coins(coins));
        Assert.Equal("已下载", bot.Text("UIHallForm/Games/Dice/State"));

        // Gomoku, downloaded the same way, played to a win.
        EnterGame(bot, "Gomoku", 2, "UIGomokuForm/Board/Points/P_7_7");
        PlayGomoku(bot);
        bot.Click("UIGameForm/TopBar/Back");
        WaitForHall(bot);
        bot.WaitForText("UIHallForm/TopBar/Player/Coins", Coins(coins));

        // The settings: the music slider dragged down; the music group follows at once.
        bot.Click("UIHallForm/TopBar/Settings");
        bot.WaitForText("UISettingForm/Music/Value", "100%");
        float volume = bot.DragSlider("UISettingForm/Music/Slider", 35);
        Assert.InRange(volume, 30, 40);
        string shown = $"{(int)Math.Floor(volume + 0.5)}%";
        Assert.Equal(shown, bot.Text("UISettingForm/Music/Value"));
        Assert.Equal(volume / 100, MusicGroupVolume, 0.001f);
        bot.Click("UISettingForm/Close");
        bot.WaitGone("UISettingForm");

        // The player closes the window and starts the client again on the same machine.
        m_Rig.QuitClient();
        bot = m_Rig.StartClient();
        bot.WaitUntil(() => bot.Client.CurrentProcedure is ProcedureMenu && !bot.IsShown("UILaunchForm") && (bot.IsShown("UILoginForm/Panel/Login") || bot.IsShown("UIHallForm/Games/Dice")),
            "the hall after the restart");
        // The sound module has the kept volume from the start, before any screen sets it.
        Assert.Equal(volume / 100, MusicGroupVolume, 0.001f);
        if (bot.IsShown("UILoginForm/Panel/Login")) LogIn(bot);
        WaitForHall(bot);
        Assert.Equal(("已下载", "已下载"), (bot.Text("UIHallForm/Games/Dice/State"), bot.Text("UIHallForm/Games/Gomoku/State")));
        bot.Click("UIHallForm/TopBar/Settings");
        bot.WaitForText("UISettingForm/Music/Value", shown);
        Assert.Equal(volume, bot.Component<GameHall.Engine.UI.Slider>("UISettingForm/Music/Slider").Value, 0.001f);
        Assert.DoesNotContain(bot.Client.Lines, l => l.Type == LogType.Exception);

        // Every object and callback the hall's, the dice game's and gomoku's scripts were handed was served by a
        // generated table or adapter: nothing bound by reflection or built from an expression tree.
        Assert.Equal(new[] { "none" }, LuaBindingLog.Since(bindings).Select(b => $"{(b.IsDelegate ? "delegate" : "type")} {b.Type}").DefaultIfEmpty("none"));
    }
}
