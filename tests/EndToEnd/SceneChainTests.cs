using Game;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.UI;
using GameHall.Framework.Network;
using GameHall.Tests.Channel;

namespace GameHall.Tests;

/// <summary>The real boot chain against the dev server, with the hall's content read in editor resource mode.</summary>
public sealed class SceneChainTests : IDisposable
{
    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();

    public void Dispose() => m_Content.Dispose();

    private string PrepareContent() => EditorContent.Prepare(m_Content.Path);

    [Fact]
    public async Task From_launch_to_the_hall_into_a_game_and_back()
    {
        string root = PrepareContent();
        await using var rig = await MainChannelRig.StartAsync(ServiceType.Tcp, config =>
        {
            config.Framework.EditorResourceMode = true;
            config.Framework.EditorContentRoot = root;
        }, recordScripts: false);
        var states = new List<SceneStateType>();
        bool Watch(Func<bool> condition)
        {
            var state = (SceneStateType)(GameEntry.Procedure?.SceneState ?? 0);
            if (states.Count == 0 || states[^1] != state) states.Add(state);
            return condition();
        }
        string[] Hints() => rig.Notifications.Where(n => n.Name == Constant.ViewMessage.LAUNCH_SET_HINT).Select(n => (string)n.Body!).ToArray();

        rig.Pump(() => Watch(() => rig.Client.CurrentProcedure is ProcedureMenu), "the hall");
        Assert.Equal(new[] { "ProcedureLaunch", "ProcedureSplash", "ProcedureConnectServer", "ProcedurePreload", "ProcedureMenu" }, rig.Client.EnteredProcedures());
        Assert.Equal(new[] { "正在连接服务器...", "正在加载资源...", "正在加载资源.." }, Hints());
        Assert.Equal((long)EnterSceneMenuType.loading_enter, LuaComponent.LuaGlobalEnv!.GetGlobal("GameCSFuncManager.MenuEnterType"));
        Assert.True(ChannelManager.ChannelMain.Channel!.Connected);
        // Back from the game the hall form comes only for a player who is logged in.
        LogIn(rig, new UiDriver(rig.Client.Host));

        rig.Notifications.Clear();
        LuaComponent.LuaGlobalEnv.DoString("GameCSFuncManager.SetGameASubType(1, 1)");
        GameEntry.Event!.Fire(this, Lua2GFEventArgs.Create((int)Lua2GFEventType.change_2_scene_fighting, "2"));
        rig.Pump(() => Watch(() => rig.Client.CurrentProcedure is ProcedureFight), "the dice game");
        Assert.Equal(new[] { "正在加载资源..", "正在加载资源..." }, Hints());
        Assert.Equal("Dice", LuaComponent.LuaGlobalEnv.GetGlobal("GameCSFuncManager.GameStarted"));
        // Asked from outside the hall form, the game still gets its own form and the hall's goes.
        rig.Pump(() => Shown("UIGameForm/TopBar/Back"), "the game form");
        Assert.False(Shown("UIHallForm"));

        rig.Notifications.Clear();
        GameEntry.Event.Fire(this, Lua2GFEventArgs.Create((int)Lua2GFEventType.change_2_scene_menu, "2"));
        rig.Pump(() => Watch(() => rig.Client.CurrentProcedure is ProcedureMenu), "the hall again");
        Assert.Equal(new[] { "正在加载资源.." }, Hints());
        Assert.Equal(new[] { SceneStateType.GameStart, SceneStateType.ToMenu, SceneStateType.Menu, SceneStateType.ToFight, SceneStateType.Fight,
            SceneStateType.ToMenu, SceneStateType.Menu }, states);
        Assert.Equal((long)EnterSceneMenuType.game_over_enter, LuaComponent.LuaGlobalEnv.GetGlobal("GameCSFuncManager.MenuEnterType"));
        rig.Pump(() => Shown("UIHallForm/Games/Dice"), "the hall form");
        Assert.False(Shown("UIGameForm"));
        Assert.DoesNotContain(rig.Client.Lines, l => l.Type == GameHall.Engine.LogType.Exception);
    }

    /// <summary>
    /// A player's run: the hall's scripts hide the launch form and open the hall form with a button per game; a
    /// click on a button (real hit testing) enters that game, the game form's back button returns to the hall.
    /// Nothing is fired from the host.
    /// </summary>
    [Fact]
    public async Task A_player_clicks_from_the_hall_into_a_game_and_back()
    {
        string root = PrepareContent();
        await using var rig = await MainChannelRig.StartAsync(ServiceType.Tcp, config =>
        {
            config.Framework.EditorResourceMode = true;
            config.Framework.EditorContentRoot = root;
        }, recordScripts: false);
        var driver = new UiDriver(rig.Client.Host);
        var states = new List<SceneStateType>();
        bool Watch(Func<bool> condition)
        {
            var state = (SceneStateType)(GameEntry.Procedure?.SceneState ?? 0);
            if (states.Count == 0 || states[^1] != state) states.Add(state);
            return condition();
        }
        string[] Hints() => rig.Notifications.Where(n => n.Name == Constant.ViewMessage.LAUNCH_SET_HINT).Select(n => (string)n.Body!).ToArray();
        bool LaunchFormShown() => GameEntry.BuiltinData!.LaunchForm is { } form && form.SceneObject.ActiveInHierarchy;
        string Text(string path) => driver.Find(path).GetComponent<Label>()!.Text;

        rig.Pump(() => Watch(() => rig.Client.CurrentProcedure is ProcedureMenu && !LaunchFormShown() && Shown("UILoginForm/Panel/Login")), "the login form");
        Assert.False(Shown("UIHallForm"));
        LogIn(rig, driver);
        rig.Pump(() => Watch(() => Shown("UIHallForm/Games/Gomoku")), "the hall with its games");
        Assert.Equal(new[] { "正在连接服务器...", "正在加载资源...", "正在加载资源.." }, Hints());
        Assert.Equal(("游戏大厅", "骰子", "五子棋", "开始游戏"), (Text("UIHallForm/TopBar/Title"), Text("UIHallForm/Games/Dice/Name"), Text("UIHallForm/Games/Gomoku/Name"), Text("UIHallForm/Games/Dice/Play/Text")));
        Assert.False(Shown("UIHallForm/Games/GameTemplate"));
        // The connect path and the game loading write their fixed progress lines at error level; from the hall on
        // nothing else is an error.
        int mark = rig.Client.Lines.Count;

        rig.Notifications.Clear();
        driver.Click("UIHallForm/Games/Gomoku");
        rig.Pump(() => Watch(() => rig.Client.CurrentProcedure is ProcedureFight && !LaunchFormShown() && Shown("UIGameForm/TopBar/Back")
            && Shown("UIGomokuForm/Board/Points/P_7_7")), "the gomoku game");
        Assert.Equal(new[] { "正在加载资源..", "正在加载资源..." }, Hints());
        Assert.Equal(SceneStateType.Fight, (SceneStateType)GameEntry.Procedure!.SceneState);
        var change = (ProcedureChangeScene)GameEntry.Procedure.GetProcedure(typeof(ProcedureChangeScene))!;
        Assert.Equal((2, 1), (change.GameType, change.SubType));
        Assert.Equal(new[] { "Assets/GameResources/Scenes/Gomoku.scene" }, GameEntry.Scene!.GetLoadedSceneAssetNames());
        // The game form names the game; gomoku keeps its own status on its play form, so the round line stays empty.
        Assert.Equal(("五子棋", ""), (Text("UIGameForm/TopBar/Title"), Text("UIGameForm/Status")));
        Assert.False(Shown("UIHallForm"));

        rig.Notifications.Clear();
        driver.Click("UIGameForm/TopBar/Back");
        rig.Pump(() => Watch(() => rig.Client.CurrentProcedure is ProcedureMenu && Shown("UIHallForm/Games/Dice")), "the hall again");
        Assert.Equal(new[] { "正在加载资源.." }, Hints());
        Assert.Equal(new[] { SceneStateType.GameStart, SceneStateType.ToMenu, SceneStateType.Menu, SceneStateType.ToFight, SceneStateType.Fight,
            SceneStateType.ToMenu, SceneStateType.Menu }, states);
        Assert.Equal((long)EnterSceneMenuType.game_over_enter, LuaComponent.LuaGlobalEnv!.GetGlobal("GameCSFuncManager.MenuEnterType"));
        Assert.False(Shown("UIGameForm"));
        Assert.False(Shown("UIGomokuForm"));
        Assert.False(LaunchFormShown());
        // The hall form was opened again, not a second one beside it, and lists each game once.
        Assert.Single(World.Scene.FindComponents<LuaForm>(includeInactive: false), f => f.SceneObject.Name == "UIHallForm");
        Assert.Equal(2, driver.Find("UIHallForm/Games").Transform.Children.Count(c => c.SceneObject.ActiveSelf));
        Assert.DoesNotContain(rig.Client.Lines, l => l.Type == LogType.Exception);
        string[] progress = { "LoadGameDataTables ", "LoadEditorDataTableAssets ", "LoadGameLuaAssets", "LoadEditorLuaAssets" };
        var errors = rig.Client.Lines.Skip(mark).Where(l => l.Type == LogType.Error && !progress.Any(p => l.Message.StartsWith(p, StringComparison.Ordinal)))
            .Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>
    /// A new player logs in through the login form the hall opens first, as a player would, and the hall form
    /// comes with the games.
    /// </summary>
    internal static void LogIn(MainChannelRig rig, UiDriver driver, string phone = "13900000051")
    {
        rig.Pump(() => rig.Client.CurrentProcedure is ProcedureMenu && Shown("UILoginForm/Panel/Login"), "the login form");
        driver.Type("UILoginForm/Panel/Phone", phone);
        driver.Type("UILoginForm/Panel/Password", "secret");
        driver.Click("UILoginForm/Panel/Login");
        rig.Pump(() => Shown("UIHallForm/Games/Dice") && !Shown("UILoginForm"), "the hall after the login");
        HallScreensTests.DismissNoticeBoard(rig, driver);
    }

    /// <summary>Whether an active object sits at that trailing path.</summary>
    internal static bool Shown(string path) => World.Scene.Roots.Any(r => Find(r.Transform, path) is { } o && o.ActiveInHierarchy);

    private static SceneObject? Find(Transform t, string path)
    {
        var parts = path.Split('/');
        if (t.SceneObject.Name == parts[0] && (parts.Length == 1 ? t : t.Find(string.Join('/', parts.Skip(1)))) is { } hit) return hit.SceneObject;
        foreach (var child in t.Children)
        {
            if (Find(child, path) is { } found) return found;
        }
        return null;
    }
}
