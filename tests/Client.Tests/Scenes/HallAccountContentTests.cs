using Game;
using GameHall.Engine;
using GameHall.Engine.UI;

namespace GameHall.Tests.Scenes;

/// <summary>
/// The hall's account content without a server: the account text checks in Lua, the login form the menu opens
/// for a player who is not logged in, server answers fed through LuaProtoManager.SCHandler as the host hands them
/// over, and the hall form's download state.
/// </summary>
[Collection(ProcessStatics.Name)]
public sealed class HallAccountContentTests
{
    /// <summary>The object at a path that starts with an open form's name ("UIHallForm/Games/Dice"), or null.</summary>
    private static SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string formName = slash < 0 ? path : path[..slash];
        foreach (var form in World.Scene.FindComponents<LuaForm>(includeInactive: true))
        {
            if (form.SceneObject.Name != formName) continue;
            var found = slash < 0 ? form.Transform : form.Transform.Find(path[(slash + 1)..]);
            if (found != null) return found.SceneObject;
        }
        return null;
    }

    private static string Text(string path) => Find(path)!.GetComponent<Label>()!.Text;

    private static bool Shown(string path) => Find(path) is { ActiveInHierarchy: true };

    /// <summary>Hands the scripts a server message of that id, encoded with pb from a Lua table.</summary>
    private static void Answer(SceneChainRig rig, int msgId, string type, string fields) =>
        Assert.True(rig.Env.DoString($"LuaProtoManager.SCHandler({msgId}, 0, require('pb').encode('com.game.proto.{type}', {fields}))"));

    [Fact]
    public void TheAccountTextChecksKeepTheirRulesInLua()
    {
        using var rig = new SceneChainRig();
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        object? Check(string call) => rig.Lua("AccountText." + call);

        Assert.Equal(true, Check("IsPhoneNoValid('13900000001')"));
        Assert.Equal(false, Check("IsPhoneNoValid('1390000000')"));
        Assert.Equal(false, Check("IsPhoneNoValid('139 0000 0001')"));
        Assert.Equal(true, Check("IsPhoneNoValid(AccountText.RemoveAllEmpty('139 0000\\t0001\\n'))"));
        // Ten digits and a final line feed are eleven units and pass; a second line feed does not.
        Assert.Equal(true, Check("IsPhoneNoValid('1390000000\\n')"));
        Assert.Equal(false, Check("IsAllNumber('139\\n\\n')"));
        Assert.Equal(false, Check("IsAllNumber('')"));
        // Full-width and Arabic-Indic digits are decimal digits; a full-width letter is not.
        Assert.Equal(true, Check("IsAllNumber('１２３٤٥')"));
        Assert.Equal(false, Check("IsAllNumber('１２Ａ')"));
        Assert.Equal(true, Check("IsVerifyCodeValid('123456')"));
        Assert.Equal(false, Check("IsVerifyCodeValid('12345a')"));
        Assert.Equal(false, Check("IsVerifyCodeValid('1234567')"));
        // Mathematical digits lie beyond the basic plane: two UTF-16 units each, so three of them are six long.
        Assert.Equal(true, Check("IsVerifyCodeValid('𝟏𝟐𝟑')"));
        Assert.Equal(true, Check("IsPasswordValid(' ')"));
        Assert.Equal(false, Check("IsPasswordValid('')"));
        Assert.Equal(true, Check("IsNameValid(' ')"));
        Assert.Equal("abc", Check("RemoveAllEmpty(' a\\u{3000}b\\r\\nc ')"));
    }

    [Fact]
    public void NobodyLoggedInGetsTheLoginFormAndTheAnswersTakeThePlayerIntoTheHall()
    {
        using var rig = new SceneChainRig(loggedIn: false);
        Assert.True(rig.RunUntil(() => Shown("UILoginForm/Panel/Login"), 400), rig.Tail());
        Assert.False(Shown("UIHallForm"));

        // A bad phone number is caught by the form, and nothing is sent.
        Assert.True(rig.Env.DoString("""
            local f = LuaFormManager.Find('UILoginForm')
            f.phone.Text = '12345'; f.password.Text = ''
            LuaFormManager.Classes.UILoginForm.Submit(f)
            """));
        Assert.Equal(("请输入11位数字的手机号", "请输入密码"), (Text("UILoginForm/Panel/PhoneError"), Text("UILoginForm/Panel/PasswordError")));
        Assert.Equal(0L, rig.Lua("#SentProtos"));

        Assert.True(rig.Env.DoString("""
            local f = LuaFormManager.Find('UILoginForm')
            f.phone.Text = '13900000001'; f.password.Text = 'pw'
            LuaFormManager.Classes.UILoginForm.Submit(f)
            """));
        Assert.Equal(("", ""), (Text("UILoginForm/Panel/PhoneError"), Text("UILoginForm/Panel/PasswordError")));
        Assert.Equal("3", rig.Lua("table.concat(SentProtos, ',')"));

        Answer(rig, 203, "SCLogin", "{ result = 12, message = '手机号或密码错误' }");
        Assert.Equal("手机号或密码错误", Text("UILoginForm/Panel/Message"));
        Assert.Equal(ChannelManager.LoginState.none, ChannelManager.ChannelMain.CurrentLoginState);

        Assert.True(rig.Env.DoString("LuaFormManager.Classes.UILoginForm.Submit(LuaFormManager.Find('UILoginForm'))"));
        Answer(rig, 203, "SCLogin", "{ result = 0, player = { player_id = 7, nickname = '小明', coins = 10 } }");
        Assert.Equal(ChannelManager.LoginState.loginin, ChannelManager.ChannelMain.CurrentLoginState);
        Assert.True(rig.RunUntil(() => Shown("UIHallForm/Games/Dice") && !Shown("UILoginForm")), rig.Tail());
        // The hall asks for the player's info (and the notices) when it opens and shows the answer's balance.
        Assert.Equal("3,3,20,22", rig.Lua("table.concat(SentProtos, ',')"));
        Assert.Equal(("小明", "金币 10"), (Text("UIHallForm/TopBar/Player/Nickname"), Text("UIHallForm/TopBar/Player/Coins")));
        Answer(rig, 220, "SCPlayerInfo", "{ result = 0, player_id = 7, nickname = '小明', coins = 12345 }");
        Assert.Equal("金币 12345", Text("UIHallForm/TopBar/Player/Coins"));
        Assert.Equal("13900000001", GameEntry.Setting!.GetString(Constant.Setting.AccountPhoneNo));
        Assert.Equal(1, GameEntry.Setting.GetInt(Constant.Setting.LastLoginType));
    }

    [Fact]
    public void AfterACodeLoginAReconnectionAsksForANewCodeInsteadOfLoggingInWithoutOne()
    {
        using var rig = new SceneChainRig();
        Assert.True(rig.RunUntil(() => Shown("UIHallForm/Games/Dice"), 400), rig.Tail());
        GameEntry.Setting!.SetInt(Constant.Setting.LastLoginType, 2);
        GameEntry.Setting.SetString(Constant.Setting.AccountPhoneNo, "13900000003");
        Assert.True(rig.Env.DoString("SentProtos = {}; GameCSFuncManager.Relogin()"));

        Assert.True(rig.RunUntil(() => Shown("UILoginForm/Panel/Code") && !Shown("UIHallForm")), rig.Tail());
        Assert.Equal(0L, rig.Lua("#SentProtos"));
        Assert.Equal("连接已恢复，请重新获取验证码登录", Text("UILoginForm/Panel/Message"));
        Assert.Equal("13900000003", Find("UILoginForm/Panel/Phone")!.GetComponent<InputField>()!.Text);
        Assert.True(Shown("UILoginForm/Panel/CodeTab/Selected"));
        Assert.Equal(ChannelManager.LoginState.loginout, ChannelManager.ChannelMain.CurrentLoginState);
    }

    [Fact]
    public void AReloginWithTheStoredAccountThatIsRefusedBringsTheLoginFormBackWithTheReason()
    {
        using var rig = new SceneChainRig();
        Assert.True(rig.RunUntil(() => Shown("UIHallForm/Games/Dice"), 400), rig.Tail());
        // Nothing stored: nothing to log in again with.
        Assert.True(rig.Env.DoString("SentProtos = {}; GameCSFuncManager.Relogin()"));
        Assert.Equal(0L, rig.Lua("#SentProtos"));

        GameEntry.Setting!.SetInt(Constant.Setting.LastLoginType, 1);
        GameEntry.Setting.SetString(Constant.Setting.AccountPhoneNo, "13900000002");
        GameEntry.Setting.SetString(Constant.Setting.AccountPassword, "old");
        Assert.True(rig.Env.DoString("GameCSFuncManager.Relogin()"));
        Assert.Equal("3", rig.Lua("table.concat(SentProtos, ',')"));
        Answer(rig, 203, "SCLogin", "{ result = 12, message = '手机号或密码错误' }");

        Assert.True(rig.RunUntil(() => Shown("UILoginForm/Panel/Login") && !Shown("UIHallForm")), rig.Tail());
        Assert.Equal("手机号或密码错误", Text("UILoginForm/Panel/Message"));
        Assert.Equal("13900000002", Find("UILoginForm/Panel/Phone")!.GetComponent<InputField>()!.Text);
        Assert.Equal(ChannelManager.LoginState.loginout, ChannelManager.ChannelMain.CurrentLoginState);
    }

    [Fact]
    public void EachGameButtonShowsItsDownloadStateAndABarWhileItDownloads()
    {
        using var rig = new SceneChainRig(editorMode: false);
        Assert.True(rig.RunUntil(() => Shown("UIHallForm/Games/Gomoku"), 400), rig.Tail());
        Assert.True(rig.RunUntil(() => Text("UIHallForm/Games/Dice/State") != ""), rig.Tail());
        Assert.Equal(("进入时下载", "进入时下载"), (Text("UIHallForm/Games/Dice/State"), Text("UIHallForm/Games/Gomoku/State")));
        Assert.False(Shown("UIHallForm/Games/Dice/Progress"));

        // The scripted scheduler reports a quarter of the bytes while the batch waits.
        Assert.True(rig.Env.DoString("LuaCallCS.DownloadGameResource(1, 1)"));
        Assert.True(rig.RunUntil(() => Text("UIHallForm/Games/Dice/State") == "下载中 25%"), rig.Tail());
        Assert.True(Shown("UIHallForm/Games/Dice/Progress"));
        Assert.Equal(0.25f, Find("UIHallForm/Games/Dice/Progress/Fill")!.GetComponent<Image>()!.FillAmount, 3);
        Assert.Equal("进入时下载", Text("UIHallForm/Games/Gomoku/State"));

        rig.Scheduler.FinishAll();
        Assert.True(rig.RunUntil(() => Text("UIHallForm/Games/Dice/State") == "已下载"), rig.Tail());
        Assert.False(Shown("UIHallForm/Games/Dice/Progress"));
    }
}
