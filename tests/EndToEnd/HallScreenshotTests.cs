using System.Numerics;
using GameHall.DevServer.Handlers;
using GameHall.Engine;
using GameHall.Tests.Desktop;
using Raylib_cs;

namespace GameHall.Tests;

/// <summary>
/// The hall and its games as the window shows them: <c>gamehall</c> under a private Xvfb against the dev server, the
/// player clicking with the real pointer (xdotool), each screen read back from the screenshot saved when the client
/// is interrupted. With GAMEHALL_SAVE_SCREENSHOTS=DIR the pictures are kept there (docs/screenshots).
/// Where to click comes from the same content and configuration booted headless at the window's size and played
/// there by the test bot to the same screen: both backends lay out with the same font on a 1280x720 screen, so an
/// object's rectangle is the same in both, and a moved button moves the click with it.
/// </summary>
public sealed partial class HallScreenshotTests : IAsyncLifetime
{
    // The player's moves of a game the server's opponent loses (see GomokuPlayTests): five from (8,3) to (4,7).
    private static readonly (int X, int Y)[] s_WinningMoves =
        { (4, 4), (5, 4), (4, 6), (3, 5), (2, 6), (7, 5), (5, 6), (7, 6), (6, 5), (7, 4), (8, 3), (4, 7) };

    private static string BoardPoint(int x, int y) => $"UIGomokuForm/Board/Points/P_{x}_{y}";

    /// <summary>The debug test account the window runs log in with (boot.json's testAccount).</summary>
    private const string TestPhone = "13900000061";

    [InputDriverFact]
    public void The_window_shows_the_login_form_and_the_hall()
    {
        var places = Probe((bot, place) =>
        {
            ProbeLogIn(bot, place);
            place("UIHallForm/Games/Dice");
            place("UIHallForm/Games/Gomoku");
        });
        Vector2 login = places["UILoginForm/Panel/Login"].Center, dice = places["UIHallForm/Games/Dice"].Center, gomoku = places["UIHallForm/Games/Gomoku"].Center;
        using var display = VirtualDisplay.Start();

        // The login form over the hall, filled with the test account.
        string loginShot = Path.Combine(m_Folder.Path, "login-form.png");
        using (var run = new WindowRun(display.Display, m_Config, Path.Combine(m_Folder.Path, "data-login"), loginShot))
        {
            run.WaitFor("ProcedureMenu OnEnter!", "LuaOpenForm:UILoginForm");
            run.Interrupt();
        }
        var shot = Screenshot.Load(Keep(loginShot, "login-form.png"));
        // The green login button on the dark panel, and white text in the filled phone field (a row above it).
        Assert.True(Near(shot[(int)login.X - 200, (int)login.Y], 0x3F, 0xBF, 0x7F), $"login button {shot[(int)login.X - 200, (int)login.Y]}");
        Assert.True(WhitePixels(shot, (int)login.X - 240, (int)login.Y - 268, 300, 64) > 100, "no phone number in its field");

        // The hall, as the player sees it after the login.
        string menuShot = Path.Combine(m_Folder.Path, "menu-scene.png");
        using (var run = new WindowRun(display.Display, m_Config, Path.Combine(m_Folder.Path, "data-menu"), menuShot))
        {
            LogIn(run, display.Display, places);
            run.Interrupt();
        }
        var menu = Screenshot.Load(Keep(menuShot, "menu-scene.png"));
        Assert.Equal((1280, 720), (menu.Width, menu.Height));
        // No launch form: the hall's backdrop (#1B3A4B) shows at the sides, the game buttons (#22406E) over it.
        Assert.True(Near(menu[20, 360], 0x1B, 0x3A, 0x4B), $"backdrop {menu[20, 360]}");
        foreach (var button in new[] { dice, gomoku })
            Assert.True(Near(menu[(int)button.X - 140, (int)button.Y], 0x22, 0x40, 0x6E), $"no game button at x {button.X}: {menu[(int)button.X - 140, (int)button.Y]}");
        Assert.True(WhitePixels(menu, 100, 20, 500, 70) > 300, "no hall title in the top bar");
        Assert.True(WhitePixels(menu, (int)gomoku.X - 100, (int)gomoku.Y + 15, 200, 55) > 150, "no name on the gomoku game's button");
    }

    [InputDriverFact]
    public async Task The_window_shows_gomoku_in_the_middle_of_a_game_and_a_game_won_by_clicks()
    {
        var places = Probe((bot, place) =>
        {
            ProbeLogIn(bot, place);
            place("UIHallForm/Games/Gomoku");
            bot.Click("UIHallForm/Games/Gomoku");
            bot.WaitForText("UIGomokuForm/Side/Turn", "轮到你落子");
            place("UIGameForm/TopBar/Back");
            foreach (var (x, y) in s_WinningMoves.Append((7, 7)).Append((8, 8))) place(BoardPoint(x, y));
        });
        Vector2 Point(int x, int y) => places[BoardPoint(x, y)].Center;
        Vector2 gomoku = places["UIHallForm/Games/Gomoku"].Center, back = places["UIGameForm/TopBar/Back"].Center;
        float spacing = Point(8, 8).X - Point(7, 7).X;
        using var display = VirtualDisplay.Start();

        // A game in its middle: the first four moves, each answered by the server's stone. A player of its own, so the
        // game left unfinished is not the one the next run resumes.
        string midShot = Path.Combine(m_Folder.Path, "gomoku-game.png");
        string midConfig = await WriteConfig("boot-mid.json", m_Server!, m_Trust, c =>
        {
            c.Framework.EditorResourceMode = true;
            c.Framework.EditorContentRoot = m_ContentRoot;
            c.TestAccount.Phno = "13900000062";
        });
        using (var run = new WindowRun(display.Display, midConfig, Path.Combine(m_Folder.Path, "data-mid"), midShot))
        {
            LogIn(run, display.Display, places);
            ClickAt(display.Display, gomoku);
            run.WaitFor("ProcedureFight OnEnter!", "LuaOpenForm:UIGomokuForm", "GomokuGame: game ");
            for (int i = 0; i < 4; i++)
            {
                var (x, y) = s_WinningMoves[i];
                ClickAt(display.Display, Point(x, y));
                run.WaitFor($"GomokuGame: move {2 * i + 1} at ({x},{y}), black", $"GomokuGame: move {2 * i + 2} at ");
            }
            run.Interrupt();
        }
        var mid = Screenshot.Load(Keep(midShot, "gomoku-game.png"));
        foreach (var (x, y) in s_WinningMoves.Take(4))
            Assert.True(Near(mid[(int)Point(x, y).X + 6, (int)Point(x, y).Y + 6], 0x26, 0x26, 0x2A), $"no black stone at ({x},{y}): {mid[(int)Point(x, y).X + 6, (int)Point(x, y).Y + 6]}");
        Assert.True(Near(mid[(int)back.X - 90, (int)back.Y], 0xE8, 0x5D, 0x5D), $"back button {mid[(int)back.X - 90, (int)back.Y]}");

        // Into gomoku by the button, with the pointer, and the game form's back button on screen; then a whole game
        // by clicks on board points, each answered by the server's stone, to the winning line.
        string gameShot = Path.Combine(m_Folder.Path, "game-scene.png");
        using (var run = new WindowRun(display.Display, m_Config, Path.Combine(m_Folder.Path, "data-game"), gameShot))
        {
            LogIn(run, display.Display, places);
            ClickAt(display.Display, gomoku);
            run.WaitFor("ProcedureFight OnEnter!", "LuaOpenForm:UIGameForm", "LuaOpenForm:UIGomokuForm", "GomokuGame: game ");
            // A game won against the server's (deterministic) opponent, one click per move.
            int move = 1;
            foreach (var (x, y) in s_WinningMoves)
            {
                ClickAt(display.Display, Point(x, y));
                run.WaitFor($"GomokuGame: move {move} at ({x},{y}), black");
                move += 2;
            }
            run.Interrupt();
        }
        var game = Screenshot.Load(Keep(gameShot, "game-scene.png"));
        // The gomoku scene: navy (#14213A) at the edges, the wooden board (#DDB274) between its lines, the player's
        // first black stone and the server's white reply, the winning line's marks (a red core in a gold ring), the
        // side panel (#0B1626) with the gold rematch button.
        Assert.True(Near(game[20, 700], 0x14, 0x21, 0x3A), $"backdrop {game[20, 700]}");
        int woodX = (int)(Point(7, 7).X + 3 * spacing + spacing / 2), woodY = (int)(Point(7, 7).Y + 3 * spacing + spacing / 2);
        Assert.True(Near(game[woodX, woodY], 0xDD, 0xB2, 0x74), $"board {game[woodX, woodY]}");
        Assert.True(Near(game[(int)Point(4, 4).X + 6, (int)Point(4, 4).Y + 6], 0x26, 0x26, 0x2A), $"black stone {game[(int)Point(4, 4).X + 6, (int)Point(4, 4).Y + 6]}");
        int whiteX = (int)(Point(4, 4).X + spacing) + 6, whiteY = (int)(Point(4, 4).Y + spacing) + 6;
        Assert.True(Near(game[whiteX, whiteY], 0xF7, 0xF3, 0xEB), $"white stone {game[whiteX, whiteY]}");
        foreach (var (x, y) in new[] { (8, 3), (6, 5), (4, 7) })
        {
            var p = Point(x, y);
            Assert.True(Near(game[(int)p.X, (int)p.Y], 0xE8, 0x5D, 0x5D), $"no mark's core at ({x},{y}): {game[(int)p.X, (int)p.Y]}");
            Assert.True(Near(game[(int)p.X + 6, (int)p.Y], 0xFF, 0xC8, 0x57), $"no mark's ring at ({x},{y}): {game[(int)p.X + 6, (int)p.Y]}");
        }
        Assert.True(Near(game[1200, 200], 0x0B, 0x16, 0x26), $"side panel {game[1200, 200]}");
        Assert.True(Near(game[900, 640], 0xFF, 0xC8, 0x57), $"rematch button {game[900, 640]}");
        Assert.True(Near(game[(int)back.X - 90, (int)back.Y], 0xE8, 0x5D, 0x5D), $"back button {game[(int)back.X - 90, (int)back.Y]}");
        Assert.True(WhitePixels(game, (int)back.X - 80, (int)back.Y - 22, 160, 44) > 100, "no text on the back button");
    }

    [InputDriverFact]
    public void The_window_shows_the_notice_board_and_the_settings_form()
    {
        var places = Probe((bot, place) =>
        {
            ProbeLogIn(bot, place);
            place("UIHallForm/TopBar/Settings");
            bot.Click("UIHallForm/TopBar/Settings");
            place("UISettingForm/Music/Slider");
            place("UISettingForm/Sound/Mute");
        });
        using var display = VirtualDisplay.Start();

        // A first login brings the board up by itself: the newest notice chosen, its text beside the list.
        string noticeShot = Path.Combine(m_Folder.Path, "notice-board.png");
        using (var run = new WindowRun(display.Display, m_Config, Path.Combine(m_Folder.Path, "data-notices"), noticeShot))
        {
            LogIn(run, display.Display, places, keepNotices: true);
            run.Interrupt();
        }
        var notices = Screenshot.Load(Keep(noticeShot, "notice-board.png"));
        var close = places["UINoticeForm/Panel/Close"];
        Assert.True(WhitePixels(notices, (int)close.X, (int)close.Y, (int)close.Width, (int)close.Height) > 100, "no text on the board's close button");
        // The hall is under the board's shade, darker than it shows alone.
        Assert.False(Near(notices[20, 360], 0x1B, 0x3A, 0x4B, tolerance: 6), $"no shade over the hall {notices[20, 360]}");

        // The settings: the music slider dragged from full to 60 % by its handle, the sound muted.
        string settingsShot = Path.Combine(m_Folder.Path, "settings-form.png");
        var slider = places["UISettingForm/Music/Slider"];
        using (var run = new WindowRun(display.Display, m_Config, Path.Combine(m_Folder.Path, "data-settings"), settingsShot))
        {
            LogIn(run, display.Display, places);
            ClickAt(display.Display, places["UIHallForm/TopBar/Settings"].Center);
            run.WaitFor("LuaOpenForm:UISettingForm");
            // At 100 % the handle's centre is the slider's right edge: grabbed a few pixels inside, moved as far on.
            var grab = new Vector2(slider.XMax - 4, slider.Center.Y);
            // The log tells when the form was asked for, not when it has opened, and its opening sets the slider to the
            // stored value: a drag that came first is undone. The settings are written half a second after a change,
            // so the saved volume tells whether the drag took; it is made again (three times at most) until it has.
            bool Saved() => run.SavedFloat("Setting.MusicVolume") is > 0.55f and < 0.65f;
            for (int attempt = 0; attempt < 3 && !Saved(); attempt++)
            {
                DragAt(display.Display, grab, new Vector2(slider.X + slider.Width * 0.6f - 4, slider.Center.Y));
                run.WaitUntil(() => Saved(), "the music volume near 60 % saved", TimeSpan.FromSeconds(5), throwOnTimeout: false);
            }
            Assert.True(Saved(), $"the music volume saved is {run.SavedFloat("Setting.MusicVolume")}, not about 0.6\n{run.LogTail()}");
            ClickAt(display.Display, places["UISettingForm/Sound/Mute"].Center);
            run.Settle();
            run.Interrupt();
        }
        var settings = Screenshot.Load(Keep(settingsShot, "settings-form.png"));
        // Past 60 % of the track the bar is its empty colour again, before it the fill's.
        var filled = settings[(int)(slider.X + slider.Width * 0.3f), (int)slider.Center.Y];
        var empty = settings[(int)(slider.X + slider.Width * 0.85f), (int)slider.Center.Y];
        Assert.False(Near(filled, empty.R, empty.G, empty.B, tolerance: 12), $"the music bar is one colour: {filled} and {empty}");
    }

    [InputDriverFact]
    public void The_window_shows_a_dice_round_in_its_betting_window_with_two_stakes()
    {
        var places = Probe((bot, place) =>
        {
            ProbeLogIn(bot, place);
            place("UIHallForm/Games/Dice");
            bot.Click("UIHallForm/Games/Dice");
            place("UIDiceForm/Rooms/List/Room1");
            place("UIDiceForm/Rooms/List/Room2");
            // The probe sits in the first room; the window runs take the second, where nobody has started a round.
            bot.Click("UIDiceForm/Rooms/List/Room1");
            bot.WaitFor("UIDiceForm/Table/Chips/Chip1");
            place("UIDiceForm/Table/Chips/Chip2");
            place("UIDiceForm/Table/Chips/Chip3");
            place("UIDiceForm/Table/Bets/Big");
            place("UIDiceForm/Table/Bets/AnyTriple");
        });
        using var display = VirtualDisplay.Start();
        var account = () => m_Server!.Hall.Accounts.FindByPhone(TestPhone);

        // A round in its betting window: two stakes on the table, the timer running, the balance after them. The room
        // is empty until the player sits down, so the round starts then, with the whole betting time ahead.
        string diceShot = Path.Combine(m_Folder.Path, "dice-round.png");
        using (var run = new WindowRun(display.Display, m_Config, Path.Combine(m_Folder.Path, "data-dice"), diceShot))
        {
            LogIn(run, display.Display, places);
            ClickAt(display.Display, places["UIHallForm/Games/Dice"].Center);
            run.WaitFor("ProcedureFight OnEnter!", "LuaOpenForm:UIDiceForm");
            ClickAt(display.Display, places["UIDiceForm/Rooms/List/Room2"].Center);
            run.WaitUntil(() => m_Server!.Hall.Dice.PlayerCount == 1, "the player seated in the room");
            run.WaitFor("UIDiceForm: chip 1 (100) chosen");
            // The table settles for a moment after it comes, and a click then can miss its chip; the form writes a line
            // for each chip chosen, so a chip is clicked again (five times at most) until its line is there. In the
            // second room (smallest bet 100) the third chip is 1000 and the second 500.
            long coins = account()!.Coins;
            foreach (var (chip, amount, area) in new[] { (3, 1_000L, "Big"), (2, 500L, "AnyTriple") })
            {
                string chosen = $"UIDiceForm: chip {chip} ({amount}) chosen";
                for (int attempt = 0; attempt < 5 && !run.Logged(chosen); attempt++)
                {
                    ClickAt(display.Display, places[$"UIDiceForm/Table/Chips/Chip{chip}"].Center);
                    run.WaitUntil(() => run.Logged(chosen), chosen, TimeSpan.FromSeconds(2), throwOnTimeout: false);
                }
                Assert.True(run.Logged(chosen), $"no '{chosen}' in the log\n{run.LogTail()}");
                long after = coins - amount;
                ClickAt(display.Display, places[$"UIDiceForm/Table/Bets/{area}"].Center);
                run.WaitUntil(() => account()!.Coins == after, $"the stake of {amount} on {area}");
                coins = after;
            }
            run.Interrupt();
        }
        var dice = Screenshot.Load(Keep(diceShot, "dice-round.png"));
        foreach (var area in new[] { "Big", "AnyTriple" })
        {
            var r = places[$"UIDiceForm/Table/Bets/{area}"];
            Assert.True(WhitePixels(dice, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height) > 100, $"no text on the {area} bet's area");
            // The stake under the area's name, in gold (#FFC857 or so): the bottom quarter holds it.
            Assert.True(GoldPixels(dice, (int)r.X, (int)(r.Y + r.Height * 0.75f), (int)r.Width, (int)(r.Height / 4)) > 40, $"no stake shown on the {area} bet's area");
        }
    }

    [InputDriverFact]
    public void The_window_shows_the_voice_bar_of_a_game_held_down()
    {
        var places = Probe((bot, place) =>
        {
            ProbeLogIn(bot, place);
            place("UIHallForm/Games/Gomoku");
            bot.Click("UIHallForm/Games/Gomoku");
            bot.WaitForText("UIGomokuForm/Side/Turn", "轮到你落子");
            place("UIGameForm/Voice/Open");
            place("UIGameForm/Voice/Hold");
        });
        using var display = VirtualDisplay.Start();

        // The room's messages opened (none yet), then the hold button pressed and kept down: recording, or why not.
        string voiceShot = Path.Combine(m_Folder.Path, "voice-bar.png");
        using (var run = new WindowRun(display.Display, m_Config, Path.Combine(m_Folder.Path, "data-voice"), voiceShot))
        {
            LogIn(run, display.Display, places);
            ClickAt(display.Display, places["UIHallForm/Games/Gomoku"].Center);
            run.WaitFor("ProcedureFight OnEnter!", "LuaOpenForm:UIGomokuForm", "GomokuGame: game ");
            ClickAt(display.Display, places["UIGameForm/Voice/Open"].Center);
            run.Settle();
            HoldAt(display.Display, places["UIGameForm/Voice/Hold"].Center);
            run.Settle();
            run.Interrupt();
        }
        var voice = Screenshot.Load(Keep(voiceShot, "voice-bar.png"));
        foreach (var button in new[] { "UIGameForm/Voice/Open", "UIGameForm/Voice/Hold" })
        {
            var r = places[button];
            Assert.True(Brightish(voice, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height) > 60, $"no text on '{button}'");
        }
    }

    [InputDriverFact]
    public async Task The_window_shows_the_hall_with_the_game_downloading_on_its_first_visit()
    {
        var places = Probe((bot, place) =>
        {
            ProbeLogIn(bot, place);
            place("UIHallForm/Games/Dice");
        });
        // A deployment behind a slow line: the dice game's group (its music the biggest part) takes seconds to come.
        var (_, config) = await Deployment("download", bytesPerSecond: 128 * 1024);
        using var display = VirtualDisplay.Start();
        string shot = Path.Combine(m_Folder.Path, "game-download.png");
        using (var run = new WindowRun(display.Display, config, Path.Combine(m_Folder.Path, "data-download"), shot))
        {
            LogIn(run, display.Display, places);
            ClickAt(display.Display, places["UIHallForm/Games/Dice"].Center);
            // The hall asks for the game's progress only while it downloads, to draw the button's bar.
            run.WaitFor("AddGameDownload:1,1", "GetDownloadInfo:1,1");
            Assert.False(run.Logged("ProcedureFight OnEnter!"), "the game was in before the shot");
            run.Interrupt();
        }
        var image = Screenshot.Load(Keep(shot, "game-download.png"));
        // The bar across the top of the game's button: its dark track, filled green as the bytes come.
        var button = places["UIHallForm/Games/Dice"];
        int x = (int)button.Center.X - 110, y = (int)button.Y + 16, inBar = 0;
        for (int py = y; py < y + 10; py++)
        for (int px = x; px < x + 220; px++)
        {
            Color c = image[px, py];
            bool track = c.R < 30 && c.G < 40 && c.B < 60, fill = c.G > 150 && c.R < 110 && c.B < 160;
            if (track || fill) inBar++;
        }
        Assert.True(inBar > 220 * 10 / 2, $"no download bar on the dice button: {inBar} of {220 * 10} pixels");
    }

    [InputDriverFact]
    public async Task The_window_shows_the_forced_upgrade_dialog_over_the_launch_form()
    {
        var (server, config) = await Deployment("upgrade");
        server.VersionCheck = server.VersionCheck with { UpgradeState = ClientUpgradeState.ForceUpdate, AppDownloadUrl = "https://example.invalid/app" };
        using var display = VirtualDisplay.Start();
        string shot = Path.Combine(m_Folder.Path, "dialog-upgrade.png");
        using (var run = new WindowRun(display.Display, config, Path.Combine(m_Folder.Path, "data-upgrade"), shot))
        {
            run.WaitFor("ProcedureCheckVersion OnEnter!", "SCVersionResourceCheck");
            run.Interrupt();
        }
        var image = Screenshot.Load(Keep(shot, "dialog-upgrade.png"));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The native dialog over the launch form: its blue header, pale panel, grey quit and blue update buttons.
        foreach (var (x, y, r, g, b, what) in new[]
        {
            (340, 190, 0x3D, 0x6D, 0xF2, "header"), (640, 300, 0xF7, 0xF9, 0xFC, "panel"),
            (500, 464, 0xE4, 0xE8, 0xF0, "quit button"), (780, 464, 0x3D, 0x6D, 0xF2, "update button"),
        })
            Assert.True(Near(image[x, y], r, g, b), $"{what} {image[x, y]}");
        Assert.True(WhitePixels(image, 340, 190, 600, 40) > 150, "no title in the header");
        // The title is a short word centred in the header: one as wide as its dictionary key is a text not found.
        Assert.True(WhitePixels(image, 330, 190, 220, 40) < 10, "the header's title reaches far to the left: a missing text shown as its key?");
    }
}
