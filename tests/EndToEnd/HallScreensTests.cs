using System.Numerics;
using Game;
using GameHall.DevServer;
using GameHall.DevServer.Hall;
using GameHall.DevServer.Hall.Accounts;
using GameHall.DevServer.Hosting;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.UI;
using GameHall.Framework;
using GameHall.Framework.Network;
using GameHall.Tests.Channel;

namespace GameHall.Tests;

/// <summary>
/// The hall's screens against the dev server, driven by object path with real hit testing: the verification-code
/// login, the settings kept across a restart, the notice board, and the reconnect form while the server is away.
/// </summary>
public sealed class HallScreensTests : IDisposable
{
    private const string Phone = "13900000123";

    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();
    private readonly string m_DataPath = Path.Combine(Path.GetTempPath(), "gamehall-screens-" + Guid.NewGuid().ToString("N"));
    private readonly CodeInbox m_Codes = new();
    private string? m_ContentRoot;

    public void Dispose()
    {
        m_Content.Dispose();
        if (Directory.Exists(m_DataPath)) Directory.Delete(m_DataPath, recursive: true);
    }

    /// <summary>Stands in for the SMS gateway: the codes the server sent, by phone.</summary>
    private sealed class CodeInbox : IVerifyCodeSender
    {
        private readonly List<(string Phone, string Code)> m_Sent = new();

        public void Send(string phone, string code)
        {
            lock (m_Sent) m_Sent.Add((phone, code));
        }

        public List<(string Phone, string Code)> Sent
        {
            get { lock (m_Sent) return m_Sent.ToList(); }
        }
    }

    private HallOptions Hall(IReadOnlyList<HallNoticeOptions>? notices = null) => new()
    {
        PasswordIterations = 10,
        VerifyCodeSender = m_Codes,
        Notices = notices ?? new HallOptions().Notices,
    };

    private Task<MainChannelRig> Start(HallOptions? hall = null, bool keepData = false, bool rebindable = false) =>
        MainChannelRig.StartAsync(ServiceType.Tcp, config =>
        {
            config.Framework.EditorResourceMode = true;
            config.Framework.EditorContentRoot = m_ContentRoot ??= EditorContent.Prepare(m_Content.Path);
        }, serverOptions: o => o with { Hall = hall ?? Hall() }, recordScripts: false, dataPath: keepData ? m_DataPath : null, rebindable: rebindable);

    private static bool Shown(string path) => SceneChainTests.Shown(path);

    private static string Text(UiDriver driver, string path) => driver.Find(path).GetComponent<Label>()!.Text;

    /// <summary>Waits for server work without leaving this thread, which the client's Lua state belongs to.</summary>
    private static void Blocking(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    private static void PressAndRelease(UiDriver driver, string path, Vector2 offset)
    {
        driver.Press(path, offset);
        driver.Release();
    }

    private static void Retype(UiDriver driver, string path, string text)
    {
        driver.Click(path);
        driver.PressKey(Key.LeftControl, Key.A);
        driver.Type(text);
    }

    /// <summary>
    /// The notice board opens by itself over the hall after a login while a notice is unread; it waits for the
    /// notices' answer and closes the board the way a player does.
    /// </summary>
    internal static void DismissNoticeBoard(MainChannelRig rig, UiDriver driver)
    {
        rig.Pump(() => LuaComponent.LuaGlobalEnv!.GetGlobal("NoticeManager.AutoShowArmed") is false, "the notices' answer");
        if (!LuaCallCS.IsLoadingOrOpenedUIFormGlobal("UINoticeForm")) return;
        rig.Pump(() => Shown("UINoticeForm/Panel/Close"), "the notice board");
        driver.Click("UINoticeForm/Panel/Close");
        rig.Pump(() => !Shown("UINoticeForm"), "the notice board closed");
    }

    private static void LogInWithPassword(MainChannelRig rig, UiDriver driver, string password = "secret")
    {
        rig.Pump(() => rig.Client.CurrentProcedure is ProcedureMenu && Shown("UILoginForm/Panel/Login"), "the login form");
        Retype(driver, "UILoginForm/Panel/Phone", Phone);
        Retype(driver, "UILoginForm/Panel/Password", password);
        driver.Click("UILoginForm/Panel/Login");
        rig.Pump(() => Shown("UIHallForm/Games/Dice") && !Shown("UILoginForm"), "the hall after the login");
    }

    [Fact]
    public async Task A_player_asks_for_a_code_types_it_and_enters_the_hall_and_wrong_or_short_codes_are_refused()
    {
        await using var rig = await Start();
        var driver = new UiDriver(rig.Client.Host);
        int processed = 0;
        rig.Server.PacketProcessed += (_, _) => Interlocked.Increment(ref processed);

        rig.Pump(() => rig.Client.CurrentProcedure is ProcedureMenu && Shown("UILoginForm/Panel/Login"), "the login form");
        Assert.True(Shown("UILoginForm/Panel/Password") && !Shown("UILoginForm/Panel/Code") && Shown("UILoginForm/Panel/PasswordTab/Selected"));
        driver.Click("UILoginForm/Panel/CodeTab");
        Assert.True(Shown("UILoginForm/Panel/Code") && Shown("UILoginForm/Panel/GetCode") && !Shown("UILoginForm/Panel/Password"));
        Assert.True(Shown("UILoginForm/Panel/CodeTab/Selected") && !Shown("UILoginForm/Panel/PasswordTab/Selected"));

        // The form's own checks, before anything is sent: no code without a valid number, no login with five digits.
        int before = Volatile.Read(ref processed);
        driver.Type("UILoginForm/Panel/Phone", "1390000012");
        driver.Click("UILoginForm/Panel/GetCode");
        Assert.Equal("请输入11位数字的手机号", Text(driver, "UILoginForm/Panel/PhoneError"));
        driver.Type("UILoginForm/Panel/Phone", "3");
        driver.Type("UILoginForm/Panel/Code", "12345");
        driver.Click("UILoginForm/Panel/Login");
        rig.RunSeconds(1);
        Assert.Equal(("", "请输入6位数字验证码"), (Text(driver, "UILoginForm/Panel/PhoneError"), Text(driver, "UILoginForm/Panel/CodeError")));
        Assert.Equal(before, Volatile.Read(ref processed));

        // A code is sent to the phone; the button rests with a countdown.
        driver.Click("UILoginForm/Panel/GetCode");
        rig.Pump(() => Text(driver, "UILoginForm/Panel/Message") == "验证码已发送，5分钟内有效", "the code sent");
        var sent = Assert.Single(m_Codes.Sent);
        Assert.Equal(Phone, sent.Phone);
        Assert.Matches(@"^\d+秒后重发$", Text(driver, "UILoginForm/Panel/GetCode/Text"));
        int asked = Volatile.Read(ref processed);
        driver.Click("UILoginForm/Panel/GetCode");
        rig.RunSeconds(1);
        Assert.Equal(asked, Volatile.Read(ref processed));
        Assert.Single(m_Codes.Sent);

        // A wrong code: the server's refusal on the form, the field emptied for the next try.
        string wrong = sent.Code == "000000" ? "111111" : "000000";
        Retype(driver, "UILoginForm/Panel/Code", wrong);
        driver.Click("UILoginForm/Panel/Login");
        rig.Pump(() => Text(driver, "UILoginForm/Panel/Message") == "验证码错误或已过期", "the refusal");
        Assert.Equal("", driver.Find("UILoginForm/Panel/Code").GetComponent<InputField>()!.Text);
        Assert.False(Shown("UIHallForm"));

        // The right one, typed with a space in it: a new account, the hall with its nickname.
        driver.Type("UILoginForm/Panel/Code", sent.Code[..3] + " " + sent.Code[3..]);
        driver.Click("UILoginForm/Panel/Login");
        rig.Pump(() => Shown("UIHallForm/Games/Dice") && Text(driver, "UIHallForm/TopBar/Player/Nickname") != "", "the hall");
        Assert.Equal("玩家0123", Text(driver, "UIHallForm/TopBar/Player/Nickname"));
        Assert.Equal(ChannelManager.LoginState.loginin, ChannelManager.ChannelMain.CurrentLoginState);
        // Kept for the next start: the way in and the number, never the code.
        Assert.Equal((2, Phone), (GameEntry.Setting!.GetInt("LastLoginType", 0), GameEntry.Setting.GetString(Constant.Setting.AccountPhoneNo)));
        Assert.False(GameEntry.Setting.HasSetting(Constant.Setting.AccountPassword));
        Assert.DoesNotContain(rig.Client.Lines, l => l.Message.Contains(sent.Code, StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Client.Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public async Task Volumes_mutes_and_vibration_apply_at_once_and_are_in_force_at_the_next_start()
    {
        await using (var rig = await Start(keepData: true))
        {
            var driver = new UiDriver(rig.Client.Host);
            LogInWithPassword(rig, driver);
            DismissNoticeBoard(rig, driver);
            driver.Click("UIHallForm/TopBar/Settings");
            rig.Pump(() => Shown("UISettingForm/Music/Slider"), "the settings form");
            var music = driver.Find("UISettingForm/Music/Slider").GetComponent<Slider>()!;
            Assert.Equal((100f, "100%"), (music.Value, Text(driver, "UISettingForm/Music/Value")));

            // A press at a quarter of the track, then the handle dragged on to about 60.
            float width = driver.Find("UISettingForm/Music/Slider").RectTransform!.ScreenRect.Width;
            PressAndRelease(driver, "UISettingForm/Music/Slider", new Vector2(-width / 4, 0));
            Assert.Equal(25f, music.Value);
            Assert.Equal(0.25f, GameEntry.Sound!.GetSoundGroup("Music")!.Volume, 3);
            // Grabbed by the handle (it sits at a quarter now), so the value moves with the pointer from there.
            driver.Drag("UISettingForm/Music/Slider", new Vector2(width * 0.35f, 0), offset: new Vector2(-width / 4, 0));
            Assert.InRange(music.Value, 59f, 61f);
            Assert.Equal(music.Value / 100f, GameEntry.Sound.GetSoundGroup("Music")!.Volume, 3);
            Assert.Equal($"{music.Value:0}%", Text(driver, "UISettingForm/Music/Value"));

            driver.Click("UISettingForm/Sound/Mute");
            Assert.True(driver.Find("UISettingForm/Sound/Mute").GetComponent<Toggle>()!.IsOn);
            Assert.True(GameEntry.Sound.GetSoundGroup("Sound")!.Mute && GameEntry.Sound.GetSoundGroup("UISound")!.Mute);
            Assert.False(GameEntry.Sound.GetSoundGroup("Music")!.Mute);
            float voiceWidth = driver.Find("UISettingForm/Voice/Slider").RectTransform!.ScreenRect.Width;
            PressAndRelease(driver, "UISettingForm/Voice/Slider", new Vector2(voiceWidth * 0.3f, 0));
            Assert.Equal(0.8f, GameEntry.Sound.GetSoundGroup("Record")!.Volume, 2);

            // The desktop has no native layer: the switch is stored, and the vibration it asks for is nothing.
            driver.Click("UISettingForm/Vibration/Switch");
            Assert.Equal("已开启", Text(driver, "UISettingForm/Vibration/State"));
            Assert.True(GameEntry.Setting!.GetBool("VibratingOn", false));

            driver.Click("UISettingForm/Close");
            rig.Pump(() => !Shown("UISettingForm"), "the settings form closed");
            Assert.Equal(music.Value / 100f, GameEntry.Setting.GetFloat(Constant.Setting.MusicVolume, 1f), 3);
            Assert.DoesNotContain(rig.Client.Lines, l => l.Type == LogType.Exception);
        }

        // The next start: the launch sets the groups from what was kept, before the hall plays any music.
        await using (var rig = await Start(keepData: true))
        {
            rig.Pump(() => rig.Client.CurrentProcedure is ProcedureSplash or ProcedureConnectServer or ProcedurePreload or ProcedureMenu, "the launch");
            var sound = GameEntry.Sound!;
            Assert.InRange(sound.GetSoundGroup("Music")!.Volume, 0.59f, 0.61f);
            Assert.True(sound.GetSoundGroup("Sound")!.Mute && sound.GetSoundGroup("UISound")!.Mute);
            Assert.Equal(0.8f, sound.GetSoundGroup("Record")!.Volume, 2);
            Assert.Equal((1f, false), (sound.GetSoundGroup("Sound")!.Volume, sound.GetSoundGroup("Music")!.Mute));

            var driver = new UiDriver(rig.Client.Host);
            LogInWithPassword(rig, driver);
            // The notices were seen in the first run: the board stays shut this time.
            rig.Pump(() => LuaComponent.LuaGlobalEnv!.GetGlobal("NoticeManager.AutoShowArmed") is false, "the notices' answer");
            rig.RunSeconds(1);
            Assert.False(LuaCallCS.IsLoadingOrOpenedUIFormGlobal("UINoticeForm"));
            driver.Click("UIHallForm/TopBar/Settings");
            rig.Pump(() => Shown("UISettingForm/Music/Slider"), "the settings form");
            float kept = driver.Find("UISettingForm/Music/Slider").GetComponent<Slider>()!.Value;
            Assert.InRange(kept, 59f, 61f);
            Assert.Equal(($"{kept:0}%", true, true), (Text(driver, "UISettingForm/Music/Value"),
                driver.Find("UISettingForm/Sound/Mute").GetComponent<Toggle>()!.IsOn, driver.Find("UISettingForm/Vibration/Switch").GetComponent<Toggle>()!.IsOn));
        }
    }

    [Fact]
    public async Task The_board_opens_once_after_the_login_newest_first_and_the_hall_marks_only_unseen_notices()
    {
        var notices = new List<HallNoticeOptions>
        {
            new(1, "老公告", "第一条。", new DateTimeOffset(2026, 11, 1, 10, 0, 0, TimeSpan.Zero)),
            new(3, "最新公告", "第三条：周末双倍金币。", new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero)),
            new(2, "第二条", "第二条。", new DateTimeOffset(2026, 12, 1, 10, 0, 0, TimeSpan.Zero)),
        };
        await using var rig = await Start(Hall(notices));
        var driver = new UiDriver(rig.Client.Host);
        LogInWithPassword(rig, driver);

        rig.Pump(() => Shown("UINoticeForm/Panel/List/Item3"), "the notice board by itself");
        Assert.Equal(new[] { "最新公告", "第二条", "老公告" }, new[] { 1, 2, 3 }.Select(i => Text(driver, $"UINoticeForm/Panel/List/Item{i}/Title")));
        Assert.False(Shown("UINoticeForm/Panel/List/Item4"));
        Assert.True(Shown("UINoticeForm/Panel/List/Item1/Unread") && Shown("UINoticeForm/Panel/List/Item1/Selected"));
        var local = notices[1].PublishTime.ToLocalTime();
        string expectedDate = $"{local.Year}年{local.Month}月{local.Day}日";
        Assert.Equal(("最新公告", expectedDate, "第三条：周末双倍金币。"),
            (Text(driver, "UINoticeForm/Panel/Detail/Title"), Text(driver, "UINoticeForm/Panel/Detail/Date"), Text(driver, "UINoticeForm/Panel/Detail/Content")));
        driver.Click("UINoticeForm/Panel/List/Item3");
        Assert.Equal("第一条。", Text(driver, "UINoticeForm/Panel/Detail/Content"));
        Assert.True(Shown("UINoticeForm/Panel/List/Item3/Selected") && !Shown("UINoticeForm/Panel/List/Item1/Selected"));
        Assert.Equal(3, GameEntry.Setting!.GetInt("Notice.LastSeenId", 0));

        driver.Click("UINoticeForm/Panel/Close");
        rig.Pump(() => !Shown("UINoticeForm"), "the board closed");
        Assert.False(Shown("UIHallForm/TopBar/Notices/Unread"));

        // Opened again by its button: the same notices, none marked new any more.
        driver.Click("UIHallForm/TopBar/Notices");
        rig.Pump(() => Shown("UINoticeForm/Panel/List/Item1"), "the board by its button");
        Assert.False(Shown("UINoticeForm/Panel/List/Item1/Unread"));
        Assert.DoesNotContain(rig.Client.Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public async Task The_reconnect_form_covers_the_hall_while_the_server_is_away_and_the_hall_works_when_it_is_back()
    {
        var rig = await Start(Hall(notices: []), rebindable: true);
        DevGameServer? second = null;
        try
        {
            var driver = new UiDriver(rig.Client.Host);
            LogInWithPassword(rig, driver, "away-and-back");
            Assert.False(Shown("UIReconnectForm"));

            // Blocking, not awaited: the client belongs to this thread.
            Blocking(rig.Server.StopAsync);
            rig.Pump(() => Shown("UIReconnectForm/Panel/Title"), "the reconnect form");
            Assert.Equal(("网络连接中断", "正在重新连接服务器..."), (Text(driver, "UIReconnectForm/Panel/Title"), Text(driver, "UIReconnectForm/Panel/Message")));
            // Several failed attempts: still one form, counting the wait.
            rig.RunSeconds(6);
            Assert.Single(World.Scene.FindComponents<LuaForm>(includeInactive: false), f => f.SceneObject.Name == "UIReconnectForm");
            Assert.StartsWith("已等待", Text(driver, "UIReconnectForm/Panel/Elapsed"));
            // The hall under it takes no clicks: its shade is what a pointer hits.
            var covered = Assert.Throws<InvalidOperationException>(() => driver.Click("UIHallForm/TopBar/Settings"));
            Assert.Contains("UIReconnectForm/Shade", covered.Message);

            // The server back on the same ports (a new process: the account is opened again by the relogin).
            var old = rig.Server.Options;
            second = new DevGameServer(old with
            {
                TcpPort = rig.Server.TcpPort, TlsPort = rig.Server.TlsPort, WebSocketPort = rig.Server.WebSocketPort,
                SecureWebSocketPort = rig.Server.SecureWebSocketPort, HttpBridgePort = rig.Server.HttpBridgePort, VoicePort = rig.Server.VoicePort,
            });
            Blocking(() => second.StartAsync());
            rig.Pump(() => !Shown("UIReconnectForm") && Text(driver, "UIHallForm/TopBar/Player/Nickname") != "", "the hall again");
            rig.Pump(() => second.Connections.Count > 0 && ChannelManager.ChannelMain.CurrentLoginState == ChannelManager.LoginState.loginin, "the relogin");
            int reloginCount = Convert.ToInt32(LuaComponent.LuaGlobalEnv!.GetGlobal("GameCSFuncManager.ReloginCount"));
            Assert.Equal(1, reloginCount);

            // Usable: the settings open by the button, the lobby answers on the new connection.
            driver.Click("UIHallForm/TopBar/Settings");
            rig.Pump(() => Shown("UISettingForm/Close"), "the settings form");
            driver.Click("UISettingForm/Close");
            rig.Pump(() => !Shown("UISettingForm"), "the settings form closed");
            Assert.DoesNotContain(rig.Client.Lines, l => l.Type == LogType.Exception);
        }
        finally
        {
            await rig.DisposeAsync();
            if (second != null) await second.DisposeAsync();
        }
    }
}
