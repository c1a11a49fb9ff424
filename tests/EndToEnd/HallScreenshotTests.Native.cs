using System.Numerics;
using GameHall.Tests.Desktop;

namespace GameHall.Tests;

/// <summary>
/// The native client (scripts/native) as a process against the dev server: headless through the boot chain to the
/// login form, and in its window played by the pointer through the hall, each run's log free of faults.
/// </summary>
public sealed partial class HallScreenshotTests
{
    [NativeClientFact]
    public async Task The_native_client_boots_through_the_update_to_the_login_form_headless()
    {
        var (_, config) = await Deployment("native-headless");
        using var run = new WindowRun(null, config, Path.Combine(m_Folder.Path, "data-native-headless"), null, NativeClient.Executable());
        // The version check, the version list and resources downloaded over HTTPS, the preload, then the hall's
        // scripts opening the login form.
        run.WaitFor("SCVersionResourceCheck", "Update version list from 'https://", "ProcedureUpdateResources OnLeave!",
            "ProcedurePreload OnLeave!", "ProcedureMenu OnEnter!", "LuaOpenForm:UILoginForm");
        run.Interrupt();
        Assert.Contains("Check resources complete, '", run.Text);
        Assert.Empty(NativeClient.Faults(run.Text));
    }

    [NativeWindowFact]
    public async Task The_native_client_logs_in_and_plays_the_hall_in_its_window()
    {
        var places = Probe((bot, place) =>
        {
            ProbeLogIn(bot, place);
            place("UIHallForm/TopBar/Settings");
            bot.Click("UIHallForm/TopBar/Settings");
            place("UISettingForm/Sound/Mute");
            place("UISettingForm/Close");
            bot.Click("UISettingForm/Close");
            bot.WaitGone("UISettingForm");
            place("UIHallForm/Games/Dice");
            bot.Click("UIHallForm/Games/Dice");
            place("UIGameForm/TopBar/Back");
            bot.Click("UIGameForm/TopBar/Back");
            place("UIHallForm/Games/Gomoku");
        });
        Vector2 At(string path) => places[path].Center;
        // A deployment as players get it: the base content downloaded at start, each game on its first visit.
        var (_, config) = await Deployment("native-window");
        using var display = VirtualDisplay.Start();
        string shot = Path.Combine(m_Folder.Path, "native-gomoku.png");
        using (var run = new WindowRun(display.Display, config, Path.Combine(m_Folder.Path, "data-native-window"), shot, NativeClient.Executable()))
        {
            LogIn(run, display.Display, places, keepNotices: true);
            ClickAt(display.Display, At("UINoticeForm/Panel/Close"));
            run.Settle();
            ClickAt(display.Display, At("UIHallForm/TopBar/Settings"));
            run.WaitFor("LuaOpenForm:UISettingForm");
            ClickAt(display.Display, At("UISettingForm/Sound/Mute"));
            run.WaitUntil(() => run.SavedBool("Setting.SoundMuted") == true, "the sound muted and saved");
            ClickAt(display.Display, At("UISettingForm/Close"));
            run.Settle();
            ClickAt(display.Display, At("UIHallForm/Games/Dice"));
            run.WaitFor("AddGameDownload:1,1", "ProcedureFight OnEnter!", "LuaOpenForm:UIDiceForm");
            ClickAt(display.Display, At("UIGameForm/TopBar/Back"));
            run.WaitUntil(() => run.Count("ProcedureMenu OnEnter!") == 2, "the hall again after the dice game");
            ClickAt(display.Display, At("UIHallForm/Games/Gomoku"));
            run.WaitUntil(() => run.Count("ProcedureFight OnEnter!") == 2 && run.Logged("LuaOpenForm:UIGomokuForm") && run.Logged("GomokuGame: game "),
                "the gomoku game");
            run.Interrupt();
            Assert.Empty(NativeClient.Faults(run.Text));
        }
        // The gomoku board in the window, with the game form's red back button.
        var image = Screenshot.Load(Keep(shot, "native-gomoku.png"));
        var back = At("UIGameForm/TopBar/Back");
        Assert.True(Near(image[(int)back.X - 90, (int)back.Y], 0xE8, 0x5D, 0x5D), $"back button {image[(int)back.X - 90, (int)back.Y]}");
    }
}
