using System.Numerics;
using GameHall.DevServer.Handlers;
using GameHall.Tests.Desktop;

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
    [InputDriverFact]
    public void The_window_shows_the_hall_and_after_a_click_the_game_and_its_back_button()
    {
        var places = Probe((bot, place) =>
        {
            ProbeLogIn(bot, place);
            place("UIHallForm/Games/Dice");
            place("UIHallForm/Games/Card");
            bot.Click("UIHallForm/Games/Card");
            place("UIGameForm/TopBar/Back");
        });
        Vector2 login = places["UILoginForm/Panel/Login"], card = places["UIHallForm/Games/Card"], back = places["UIGameForm/TopBar/Back"];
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
        foreach (var button in new[] { places["UIHallForm/Games/Dice"], card })
            Assert.True(Near(menu[(int)button.X - 140, (int)button.Y], 0x22, 0x40, 0x6E), $"no game button at x {button.X}: {menu[(int)button.X - 140, (int)button.Y]}");
        Assert.True(WhitePixels(menu, 100, 20, 500, 70) > 300, "no hall title in the top bar");
        Assert.True(WhitePixels(menu, (int)card.X - 100, (int)card.Y + 15, 200, 55) > 150, "no name on the card game's button");

        // Into the card game by the button, with the pointer, and the game form's back button on screen.
        string gameShot = Path.Combine(m_Folder.Path, "game-scene.png");
        using (var run = new WindowRun(display.Display, m_Config, Path.Combine(m_Folder.Path, "data-game"), gameShot))
        {
            LogIn(run, display.Display, places);
            ClickAt(display.Display, card);
            run.WaitFor("ProcedureFight OnEnter!", "LuaOpenForm:UIGameForm");
            run.Interrupt();
        }
        var game = Screenshot.Load(Keep(gameShot, "game-scene.png"));
        // The card scene: brown felt (#4B2E1B) at the edges, the green table (#2E6B3F) in the middle, the red back button.
        Assert.True(Near(game[20, 700], 0x4B, 0x2E, 0x1B), $"felt {game[20, 700]}");
        Assert.True(Near(game[260, 180], 0x2E, 0x6B, 0x3F), $"table {game[260, 180]}");
        Assert.True(Near(game[(int)back.X - 90, (int)back.Y], 0xE8, 0x5D, 0x5D), $"back button {game[(int)back.X - 90, (int)back.Y]}");
        Assert.True(WhitePixels(game, (int)back.X - 80, (int)back.Y - 22, 160, 44) > 100, "no text on the back button");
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
    }
}
