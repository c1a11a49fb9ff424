using Game;
using GameHall.DevServer.Hall;
using GameHall.TestSupport;
using GameHall.Tests.Session;

namespace GameHall.Tests.Games;

/// <summary>
/// A player who looks into the dice game first, goes back to the hall, then plays gomoku and closes the window while
/// the board is still up: the last move's marker follows the newest stone, and the client's log has no script error
/// and nothing at the error level but the hall's own progress, the quit included (the play form hides its stones
/// and marker as it closes, so those must still exist then).
/// </summary>
public sealed class GomokuAfterDiceTests : IAsyncLifetime
{
    private SessionRig m_Rig = null!;

    // A game dice's noise file is not needed for: its group downloads in a moment.
    public async Task InitializeAsync() => m_Rig = await SessionRig.StartAsync(new HallOptions { PasswordIterations = 10 }, gameFile: 1024);

    public async Task DisposeAsync() => await m_Rig.DisposeAsync();

    // The player's moves with black and the server's deterministic replies (its opponent's first three answers).
    private static readonly (int X, int Y, int ReplyX, int ReplyY)[] s_Moves = { (4, 4, 5, 5), (5, 4, 6, 4), (4, 6, 4, 5) };

    private static void WaitForHall(HallBot bot) =>
        bot.WaitUntil(() => bot.Client.CurrentProcedure is ProcedureMenu && bot.IsShown("UIHallForm/Games/Dice") && !bot.IsShown("UILaunchForm"), "the hall");

    private static void Enter(HallBot bot, string game, string shown)
    {
        bot.Click($"UIHallForm/Games/{game}");
        bot.WaitUntil(() => bot.Client.CurrentProcedure is ProcedureFight && bot.IsShown(shown) && bot.IsShown("UIGameForm/TopBar/Back"), $"the {game} game");
    }

    private HallBot LogIn(string phone)
    {
        var bot = m_Rig.StartClient();
        bot.WaitClickable("UILoginForm/Panel/Login");
        bot.TypeInto("UILoginForm/Panel/Phone", phone);
        bot.TypeInto("UILoginForm/Panel/Password", "dice-then-gomoku");
        bot.Click("UILoginForm/Panel/Login");
        bot.WaitGone("UILoginForm");
        WaitForHall(bot);
        bot.WaitFor("UINoticeForm/Panel/Close");
        bot.Click("UINoticeForm/Panel/Close");
        bot.WaitGone("UINoticeForm");
        return bot;
    }

    private static void Play(HallBot bot, (int X, int Y, int ReplyX, int ReplyY) move) =>
        bot.Click($"UIGomokuForm/Board/Points/P_{move.X}_{move.Y}");

    [Fact]
    public void Gomoku_after_a_visit_to_dice_marks_the_newest_stone_and_logs_no_error_up_to_the_quit()
    {
        var bot = LogIn("13900000077");

        Enter(bot, "Dice", "UIDiceForm/Rooms/List/Room1");
        bot.Click("UIGameForm/TopBar/Back");
        WaitForHall(bot);

        Enter(bot, "Gomoku", "UIGomokuForm/Board/Points/P_7_7");
        bot.WaitForText("UIGomokuForm/Side/Turn", "轮到你落子");
        foreach (var (x, y, replyX, replyY) in s_Moves)
        {
            Play(bot, (x, y, replyX, replyY));
            bot.WaitUntil(() => GomokuPlayTests.StoneAt(replyX, replyY) == "white" && GomokuPlayTests.MarkerAt(replyX, replyY)
                && bot.TryText("UIGomokuForm/Side/Turn") == "轮到你落子", $"the reply to ({x},{y}) with the marker on it");
            Assert.Equal("black", GomokuPlayTests.StoneAt(x, y));
            Assert.False(GomokuPlayTests.MarkerAt(x, y));
        }
        NativeClient.AssertNoFaults(bot.Client.Lines);

        // The window closed with the board up: the form closes on the way out.
        var client = bot.Client;
        m_Rig.QuitClient();
        Assert.Contains(client.Lines, l => l.Message == "ProcedureFight OnLeave!");
        NativeClient.AssertNoFaults(client.Lines);
    }

    /// <summary>The marker's object destroyed under the form (by someone other than the form): each move after it is a
    /// clear line from the form, not a script error, and the stones still come.</summary>
    [Fact]
    public void A_marker_destroyed_under_the_form_is_logged_and_the_game_goes_on()
    {
        var bot = LogIn("13900000078");
        Enter(bot, "Gomoku", "UIGomokuForm/Board/Points/P_7_7");
        bot.WaitForText("UIGomokuForm/Side/Turn", "轮到你落子");
        var (first, second) = (s_Moves[0], s_Moves[1]);
        Play(bot, first);
        bot.WaitUntil(() => GomokuPlayTests.MarkerAt(first.ReplyX, first.ReplyY), "the marker on the first reply");
        bot.Get($"UIGomokuForm/Board/Points/P_{first.ReplyX}_{first.ReplyY}").Transform.Children
            .First(c => c.SceneObject.Name.StartsWith("GomokuLastMove", StringComparison.Ordinal)).SceneObject.DestroyNow();

        Play(bot, second);
        bot.WaitUntil(() => GomokuPlayTests.StoneAt(second.ReplyX, second.ReplyY) == "white", "the second reply");
        Assert.Equal("black", GomokuPlayTests.StoneAt(second.X, second.Y));
        var client = bot.Client;
        m_Rig.QuitClient();
        var faults = NativeClient.Faults(client.Lines);
        Assert.NotEmpty(faults);
        Assert.All(faults, f => Assert.Equal("[Error]Gomoku: the last-move marker entity has no EntityLogicLua (its object is destroyed); left alone", f));
    }
}
