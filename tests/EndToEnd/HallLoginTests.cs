/*
 * Runs the real client and a dev server together in one rig and drives the login form by object
 * path, then reads labels, logs and server packet counts to judge the outcome. Each test starts
 * its own rig through Start, waits for the login form by pumping frames, and only then clicks,
 * types or calls a script. Server handlers and the test share counters, so these go through
 * Interlocked and Volatile. Absence is checked by running a further second before asserting, since
 * a late packet or form would otherwise be missed.
 */
using Game;
using GameHall.DevServer.Hall;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.UI;
using GameHall.Framework;
using GameHall.Framework.Network;
using GameHall.Tests.Channel;

namespace GameHall.Tests;

/// <summary>
/// A player logs in through the hall's login form against the dev server: the form's own checks, the server's
/// refusal, and the hall with the server's nickname and coins. Driven by object path with real hit testing.
/// </summary>
public sealed class HallLoginTests : IDisposable
{
    /// <summary>
    /// The server's test account is created from this pair, and the prefill test hands the same
    /// pair to the client, so both sides must keep using these constants.
    /// </summary>
    private const string TestPhone = "13900000077";
    private const string TestPassword = "right-horse";

    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();

    /// <summary>
    /// Runs after the test method ends, when its rig is already disposed, so the client no longer
    /// reads from the folder being deleted.
    /// </summary>
    public void Dispose() => m_Content.Dispose();

    /// <summary>
    /// The caller's configure runs after the content settings and can override them. New accounts
    /// start with 2500 coins and the test account holds 88000, so the coins label tells which
    /// account logged in.
    /// </summary>
    private Task<MainChannelRig> Start(Action<BootConfiguration>? configure = null) =>
        MainChannelRig.StartAsync(ServiceType.Tcp, config =>
        {
            config.Framework.EditorResourceMode = true;
            config.Framework.EditorContentRoot = EditorContent.Prepare(m_Content.Path);
            configure?.Invoke(config);
        }, serverOptions: o => o with
        {
            Hall = new HallOptions
            {
                PasswordIterations = 10,
                StartingCoins = 2_500,
                TestAccount = new TestAccountOptions { Phone = TestPhone, Password = TestPassword, Nickname = "老王", Coins = 88_000 },
            },
        }, recordScripts: false);

    /// <summary>
    /// A missing launch form and an inactive one both count as not shown. BuiltinData must already
    /// exist, which is why callers test for ProcedureMenu first.
    /// </summary>
    private static bool LaunchFormShown() => GameEntry.BuiltinData!.LaunchForm is { } form && form.SceneObject.ActiveInHierarchy;

    private static bool LoggedIn() => ChannelManager.ChannelMain.CurrentLoginState == ChannelManager.LoginState.loginin;

    /// <summary>Selects everything in the field and types over it.</summary>
    private static void Retype(UiDriver driver, string path, string text)
    {
        // The click gives the field focus, because the last call types without a path. Without
        // Ctrl+A the new text would join the old instead of replacing it.
        driver.Click(path);
        driver.PressKey(Key.LeftControl, Key.A);
        driver.Type(text);
    }

    [Fact]
    public async Task A_new_player_types_a_phone_number_and_a_password_and_the_hall_shows_the_servers_nickname_and_coins()
    {
        await using var rig = await Start();
        var driver = new UiDriver(rig.Client.Host);
        string Text(string path) => driver.Find(path).GetComponent<Label>()!.Text;

        rig.Pump(() => rig.Client.CurrentProcedure is ProcedureMenu && !LaunchFormShown() && SceneChainTests.Shown("UILoginForm/Panel/Login"), "the login form");
        Assert.False(SceneChainTests.Shown("UIHallForm"));
        Assert.False(LoggedIn());
        Assert.Equal(("", ""), (driver.Find("UILoginForm/Panel/Phone").GetComponent<InputField>()!.Text, driver.Find("UILoginForm/Panel/Password").GetComponent<InputField>()!.Text));

        // Ten digits and no password: the form's own checks say so under each field, and nothing is sent.
        int processed = 0;
        // Counts every packet, whatever its id, so the zero asserted below means the server
        // processed nothing at all during that second.
        rig.Server.PacketProcessed += (_, _) => Interlocked.Increment(ref processed);
        driver.Type("UILoginForm/Panel/Phone", "1390000004");
        driver.Click("UILoginForm/Panel/Login");
        rig.RunSeconds(1);
        Assert.Equal(("请输入11位数字的手机号", "请输入密码", ""), (Text("UILoginForm/Panel/PhoneError"), Text("UILoginForm/Panel/PasswordError"), Text("UILoginForm/Panel/Message")));
        Assert.Equal(0, Volatile.Read(ref processed));

        // The eleventh digit (and spaces, which the form drops) and a password: the login goes out.
        driver.Type("UILoginForm/Panel/Phone", " 2");
        // The space belongs to the password and is kept, unlike in the phone field: four letters,
        // a space and four letters give the nine asterisks checked next.
        driver.Type("UILoginForm/Panel/Password", "pass word");
        Assert.Equal("*********", driver.Find("UILoginForm/Panel/Password").GetComponent<InputField>()!.DisplayText);
        driver.Click("UILoginForm/Panel/Login");
        // The hall can be on screen before its player data is, so the wait also needs a non-empty
        // coins label.
        rig.Pump(() => SceneChainTests.Shown("UIHallForm/Games/Dice") && Text("UIHallForm/TopBar/Player/Coins") != "", "the hall with the player");

        // The nickname ends in the last four digits of the phone number typed, 0042, and the coins
        // are the StartingCoins set in Start.
        Assert.Equal(("玩家0042", "金币 2500"), (Text("UIHallForm/TopBar/Player/Nickname"), Text("UIHallForm/TopBar/Player/Coins")));
        Assert.True(LoggedIn());
        Assert.False(SceneChainTests.Shown("UILoginForm"));
        // Editor resource mode has every game at hand.
        Assert.Equal(("已下载", "已下载"), (Text("UIHallForm/Games/Dice/State"), Text("UIHallForm/Games/Gomoku/State")));
        Assert.False(SceneChainTests.Shown("UIHallForm/Games/Dice/Progress"));
        // The account is kept for the next start; the password only sealed.
        Assert.Equal("13900000042", GameEntry.Setting!.GetString(Constant.Setting.AccountPhoneNo));
        Assert.DoesNotContain("pass word", File.ReadAllText(Path.Combine(rig.Client.DataPath, GameHall.Engine.PreferenceStore.FileName)));
        Assert.DoesNotContain(rig.Client.Lines, l => l.Message.Contains("pass word", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Client.Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public async Task The_test_account_fills_the_form_a_wrong_password_is_refused_and_the_right_one_logs_in()
    {
        await using var rig = await Start(config =>
        {
            // With TestId chosen, the form opens already filled from TestAccount, which the first
            // assertion after the wait confirms.
            config.Debug.PlayerIdType = PlayerIdType.TestId;
            config.TestAccount.Phno = TestPhone;
            config.TestAccount.Token = TestPassword;
        });
        var driver = new UiDriver(rig.Client.Host);
        string Text(string path) => driver.Find(path).GetComponent<Label>()!.Text;
        InputField Field(string path) => driver.Find(path).GetComponent<InputField>()!;

        rig.Pump(() => rig.Client.CurrentProcedure is ProcedureMenu && !LaunchFormShown() && SceneChainTests.Shown("UILoginForm/Panel/Login"), "the login form");
        Assert.Equal((TestPhone, TestPassword), (Field("UILoginForm/Panel/Phone").Text, Field("UILoginForm/Panel/Password").Text));

        Retype(driver, "UILoginForm/Panel/Password", "wrong-horse");
        driver.Click("UILoginForm/Panel/Login");
        rig.Pump(() => Text("UILoginForm/Panel/Message") == "手机号或密码错误", "the refusal");
        // Gives a wrongly accepted login time to open the hall before the checks that it did not.
        rig.RunSeconds(1);
        Assert.True(SceneChainTests.Shown("UILoginForm/Panel/Login"));
        Assert.False(SceneChainTests.Shown("UIHallForm"));
        Assert.False(LoggedIn());
        // The server's refusal appears only in Message; the labels under the fields belong to the
        // form's own checks and stay empty.
        Assert.Equal(("", ""), (Text("UILoginForm/Panel/PhoneError"), Text("UILoginForm/Panel/PasswordError")));

        Retype(driver, "UILoginForm/Panel/Password", TestPassword);
        driver.Click("UILoginForm/Panel/Login");
        rig.Pump(() => SceneChainTests.Shown("UIHallForm/Games/Gomoku") && Text("UIHallForm/TopBar/Player/Coins") != "", "the hall with the player");
        Assert.Equal(("老王", "金币 88000"), (Text("UIHallForm/TopBar/Player/Nickname"), Text("UIHallForm/TopBar/Player/Coins")));
        Assert.True(LoggedIn());
        Assert.DoesNotContain(rig.Client.Lines, l => l.Message.Contains(TestPassword, StringComparison.Ordinal) || l.Message.Contains("wrong-horse", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_hall_request_missing_a_required_field_is_a_logged_script_error_and_is_not_sent()
    {
        await using var rig = await Start();
        rig.Pump(() => rig.Client.CurrentProcedure is ProcedureMenu && SceneChainTests.Shown("UILoginForm/Panel/Login"), "the login form");
        int codeRequests = 0;
        rig.Server.PacketProcessed += (_, packet) =>
        {
            // Other traffic may reach the server meanwhile, so only the verify code request is
            // counted.
            if (packet.MsgId == HallMessageIds.CsGetVerifyCode) Interlocked.Increment(ref codeRequests);
        };
        var env = LuaComponent.LuaGlobalEnv!;

        // Remembers the log length so that Skip(mark) leaves only what the call adds. No frame
        // runs in between, so the error must be logged during the call itself.
        int mark = rig.Client.Lines.Count;
        Assert.True(env.DoString("AccountManager.AskVerifyCode(nil, function() end)"));
        var line = Assert.Single(rig.Client.Lines.Skip(mark), l => l.Type == LogType.Error);
        Assert.Equal("Account: CSGetVerifyCode (4) lacks the required field CSGetVerifyCode.phone_no; nothing sent", line.Message);
        // Nothing waits for an answer that will not come.
        Assert.Null(env.DoStringWithResults("return AccountManager.CodeListener")![0]);
        rig.RunSeconds(1);
        Assert.Equal(0, Volatile.Read(ref codeRequests));

        // The same request with its phone number goes out.
        Assert.True(env.DoString("AccountManager.AskVerifyCode('13900000078', function() end)"));
        // Reaching one also proves that the counter works, so the zero above was not just a
        // handler that never fired.
        rig.Pump(() => Volatile.Read(ref codeRequests) == 1, "the code request");
    }
}
