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
        NativeClient.AssertNoFaults(run.Text);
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
            place("UIHallForm/Games/Gomoku");
            bot.Click("UIHallForm/Games/Gomoku");
            place("UIGameForm/TopBar/Back");
            bot.Click("UIGameForm/TopBar/Back");
            place("UIHallForm/Games/Dice");
        });
        Vector2 At(string path) => places[path].Center;
        // A deployment as players get it: the base content downloaded at start, each game on its first visit.
        var (_, config) = await Deployment("native-window");
        using var display = VirtualDisplay.Start();
        string shot = Path.Combine(m_Folder.Path, "native-dice.png");
        using (var run = new WindowRun(display.Display, config, Path.Combine(m_Folder.Path, "data-native-window"), shot, NativeClient.Executable()))
        {
            LogIn(run, display.Display, places, keepNotices: true);
            ClickAt(display.Display, At("UINoticeForm/Panel/Close"));
            run.Settle();
            ClickAt(display.Display, At("UIHallForm/TopBar/Settings"));
            run.WaitFor("LuaOpenForm:UISettingForm");
            // The form's opening sets its toggles to the stored values, undoing a click that came first: the click is
            // made again (three times at most) until the mute is saved (a flag is stored as 1).
            bool Muted() => run.SavedFloat("Setting.SoundMuted") == 1f;
            for (int attempt = 0; attempt < 3 && !Muted(); attempt++)
            {
                ClickAt(display.Display, At("UISettingForm/Sound/Mute"));
                run.WaitUntil(Muted, "the sound muted and saved", TimeSpan.FromSeconds(5), throwOnTimeout: false);
            }
            Assert.True(Muted(), $"the sound is not saved muted\n{run.LogTail()}");
            ClickAt(display.Display, At("UISettingForm/Close"));
            run.Settle();
            ClickAt(display.Display, At("UIHallForm/Games/Gomoku"));
            run.WaitFor("ProcedureFight OnEnter!", "LuaOpenForm:UIGomokuForm", "GomokuGame: game ");
            ClickAt(display.Display, At("UIGameForm/TopBar/Back"));
            run.WaitUntil(() => run.Count("ProcedureMenu OnEnter!") == 2, "the hall again after the gomoku game");
            ClickAt(display.Display, At("UIHallForm/Games/Dice"));
            run.WaitUntil(() => run.Count("ProcedureFight OnEnter!") == 2 && run.Logged("LuaOpenForm:UIDiceForm"), "the dice game");
            run.Interrupt();
            NativeClient.AssertNoFaults(run.Text);
        }
        // The dice game in the window, with the game form's red back button.
        var image = Screenshot.Load(Keep(shot, "native-dice.png"));
        var back = At("UIGameForm/TopBar/Back");
        Assert.True(Near(image[(int)back.X - 90, (int)back.Y], 0xE8, 0x5D, 0x5D), $"back button {image[(int)back.X - 90, (int)back.Y]}");
    }
}
