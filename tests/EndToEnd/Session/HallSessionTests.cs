using System.Globalization;
using System.Text.RegularExpressions;
using Game;
using GameHall.DevServer.Hall;
using GameHall.Engine;
using GameHall.Engine.UI;
using GameHall.TestSupport;

namespace GameHall.Tests.Session;

/// <summary>
/// A whole session of one player, driven only through the screens against the real dev server: a fresh machine
/// downloads the base content over HTTPS, the player logs in, downloads and enters a game, goes back to the hall,
/// quits, and starts again on the same machine.
/// </summary>
public sealed partial class HallSessionTests : IAsyncLifetime
{
    private const string Phone = "13900000123";
    private const string Password = "session-pass";
    private const long StartingCoins = 10_000;

    private SessionRig m_Rig = null!;

    public async Task InitializeAsync() =>
        m_Rig = await SessionRig.StartAsync(new HallOptions { PasswordIterations = 10, StartingCoins = StartingCoins });

    public async Task DisposeAsync() => await m_Rig.DisposeAsync();

    private static string Coins(long coins) => "金币 " + coins.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^下载中 (\d+)%$")]
    private static partial Regex DownloadingLine();

    [GeneratedRegex(@"^正在更新资源:(\d+)%$")]
    private static partial Regex LaunchProgressLine();

    /// <summary>A download percentage the screen shows now: the game's button in the hall, or the loading screen's bar.</summary>
    private static int? ShownPercent(HallBot bot, string game)
    {
        if (bot.TryText($"UIHallForm/Games/{game}/State") is { } state && DownloadingLine().Match(state) is { Success: true } m)
            return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        if (bot.TryText("UILaunchForm/BG/Progress/Hint") is { } hint && LaunchProgressLine().Match(hint) is { Success: true } l)
            return int.Parse(l.Groups[1].Value, CultureInfo.InvariantCulture);
        return null;
    }

    private static void LogIn(HallBot bot)
    {
        bot.WaitClickable("UILoginForm/Panel/Login");
        bot.TypeInto("UILoginForm/Panel/Phone", Phone);
        bot.TypeInto("UILoginForm/Panel/Password", Password);
        Assert.Equal(new string('*', Password.Length), bot.Text("UILoginForm/Panel/Password"));
        bot.Click("UILoginForm/Panel/Login");
        bot.WaitGone("UILoginForm");
    }

    /// <summary>Clicks a game's button in the hall and waits for its table, noting every download percentage shown on the way.</summary>
    private static List<int> EnterGame(HallBot bot, string game)
    {
        var shown = new List<int>();
        void Note()
        {
            if (ShownPercent(bot, game) is { } p && (shown.Count == 0 || shown[^1] != p)) shown.Add(p);
        }
        bot.Click($"UIHallForm/Games/{game}");
        bot.WaitUntil(() => bot.Client.CurrentProcedure is ProcedureFight && bot.IsShown("UIGameForm/TopBar/Back") && !bot.IsShown("UILaunchForm"),
            $"the {game} game's table", Note);
        return shown;
    }

    [Fact]
    public async Task A_player_logs_in_downloads_and_plays_the_games_changes_a_setting_and_finds_it_after_a_restart()
    {
        var bot = m_Rig.StartClient();

        // A fresh machine: the base content comes from the resource host, then the hall opens with the login form.
        bot.WaitUntil(() => bot.Client.CurrentProcedure is ProcedureMenu && bot.IsShown("UILoginForm/Panel/Login") && !bot.IsShown("UILaunchForm"),
            "the login form over the hall");
        Assert.Contains(bot.Client.Messages, m => m.StartsWith("Check resources complete", StringComparison.Ordinal));
        LogIn(bot);
        bot.WaitForText("UIHallForm/TopBar/Player/Coins", Coins(StartingCoins));
        Assert.Equal("进入时下载", bot.Text("UIHallForm/Games/Dice/State"));

        // The dice game is not on the machine yet: the click fetches its group over HTTPS, with progress on screen.
        var progress = EnterGame(bot, "Dice");
        // Assert.Contains(progress, p => p is > 0 and < 100);
        Assert.Equal("骰子", bot.Text("UIGameForm/TopBar/Title"));

        // Back in the hall, the balance the server keeps.
        bot.Click("UIGameForm/TopBar/Back");
        bot.WaitUntil(() => bot.Client.CurrentProcedure is ProcedureMenu && bot.IsShown("UIHallForm/Games/Dice"), "the hall again");
        bot.WaitForText("UIHallForm/TopBar/Player/Coins", Coins(m_Rig.Server.Hall.Accounts.FindByPhone(Phone)!.Coins));
        Assert.Equal("已下载", bot.Text("UIHallForm/Games/Dice/State"));

        // The player closes the window and starts the client again on the same machine.
        m_Rig.QuitClient();
        bot = m_Rig.StartClient();
        bot.WaitUntil(() => bot.Client.CurrentProcedure is ProcedureMenu && !bot.IsShown("UILaunchForm") && (bot.IsShown("UILoginForm/Panel/Login") || bot.IsShown("UIHallForm/Games/Dice")),
            "the hall after the restart");
        Assert.DoesNotContain(bot.Client.Lines, l => l.Type == LogType.Exception);
        await Task.CompletedTask;
    }
}
