using Game;
using GameHall.ContentBuilder.Tables;
using GameHall.Framework.Network;
using GameHall.Tests.Channel;

namespace GameHall.Tests;

/// <summary>The real boot chain against the dev server, with the hall's content read in editor resource mode.</summary>
public sealed class SceneChainTests : IDisposable
{
    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();

    public void Dispose() => m_Content.Dispose();

    /// <summary>A copy of content/ as the editor reads it: protos compiled, host tables compiled.</summary>
    private string PrepareContent()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(ContentFolders.Content, "Assets"), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(m_Content.Path, Path.GetRelativePath(ContentFolders.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var error = new StringWriter();
        Assert.True(GameHall.ContentBuilder.Program.Run(["protos", "--content", m_Content.Path, "--out", m_Content.Path], new StringWriter(), error) == 0, error.ToString());
        Assert.Empty(TableCompiler.Check(m_Content.Path, out var tables));
        foreach (var table in tables)
        {
            string path = Path.Combine(m_Content.Path, table.OutputPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, table.Bytes);
        }
        return Path.Combine(m_Content.Path, "Assets", "GameResources");
    }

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

        rig.Notifications.Clear();
        LuaComponent.LuaGlobalEnv.DoString("GameCSFuncManager.SetGameASubType(1, 1)");
        GameEntry.Event!.Fire(this, Lua2GFEventArgs.Create((int)Lua2GFEventType.change_2_scene_fighting, "2"));
        rig.Pump(() => Watch(() => rig.Client.CurrentProcedure is ProcedureFight), "the dice game");
        Assert.Equal(new[] { "正在加载资源..", "正在加载资源..." }, Hints());
        Assert.Equal("Dice", LuaComponent.LuaGlobalEnv.GetGlobal("GameCSFuncManager.GameStarted"));

        rig.Notifications.Clear();
        GameEntry.Event.Fire(this, Lua2GFEventArgs.Create((int)Lua2GFEventType.change_2_scene_menu, "2"));
        rig.Pump(() => Watch(() => rig.Client.CurrentProcedure is ProcedureMenu), "the hall again");
        Assert.Equal(new[] { "正在加载资源.." }, Hints());
        Assert.Equal(new[] { SceneStateType.GameStart, SceneStateType.ToMenu, SceneStateType.Menu, SceneStateType.ToFight, SceneStateType.Fight,
            SceneStateType.ToMenu, SceneStateType.Menu }, states);
        Assert.Equal((long)EnterSceneMenuType.game_over_enter, LuaComponent.LuaGlobalEnv.GetGlobal("GameCSFuncManager.MenuEnterType"));
        Assert.DoesNotContain(rig.Client.Lines, l => l.Type == GameHall.Engine.LogType.Exception);
    }
}
