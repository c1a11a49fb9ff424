using Game;
using GameHall.Engine;

namespace GameHall.Tests.Resources;

/// <summary>The hall's content built, served by the dev server and read from bundles: the hall, a game downloaded on entering it, and back.</summary>
public sealed class SceneBundleTests : IAsyncLifetime
{
    private readonly UpdateRig m_Rig = new();

    // IAsyncLifetime: the test framework disposes a test class through it, not through IAsyncDisposable.
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await m_Rig.DisposeAsync();

    private string[] Hints() => m_Rig.Notifications.Where(n => n.Name == Constant.ViewMessage.LAUNCH_SET_HINT).Select(n => (string)n.Body!).ToArray();

    [Fact]
    public async Task FromTheUpdateToTheHallIntoAGameDownloadedOnTheWayAndBack()
    {
        var build = m_Rig.BuildContent();
        await m_Rig.StartServerAsync();
        m_Rig.StartClient();
        m_Rig.Pump(() => m_Rig.Client!.CurrentProcedure is ProcedureMenu, "the hall");
        var client = m_Rig.Client!;
        Assert.Equal(new[] { "ProcedurePreload", "ProcedureMenu" }, client.EnteredProcedures().SkipWhile(p => p != "ProcedurePreload"));
        Assert.Equal(new[] { "Assets/GameResources/Scenes/Menu.scene" }, GameEntry.Scene!.GetLoadedSceneAssetNames());
        Assert.NotNull(World.Scene.Find("MenuScene/Backdrop"));
        Assert.Equal((long)EnterSceneMenuType.loading_enter, LuaComponent.LuaGlobalEnv!.GetGlobal("GameCSFuncManager.MenuEnterType"));

        // The dice group is not downloaded yet: the scene change fetches it and shows that it does.
        var gamePlay = GameEntry.GamePlay!;
        Assert.False(gamePlay.IsGameResourceDownloaded(1, 1));
        m_Rig.Notifications.Clear();
        LuaComponent.LuaGlobalEnv.DoString("GameCSFuncManager.SetGameASubType(1, 1)");
        GameEntry.Event!.Fire(this, Lua2GFEventArgs.Create((int)Lua2GFEventType.change_2_scene_fighting, "2"));
        m_Rig.Pump(() => client.CurrentProcedure is ProcedureFight, "the dice game");
        Assert.Equal(new[] { "正在加载资源..", "正在更新资源...", "正在加载资源..." }, Hints());
        Assert.True(gamePlay.IsGameResourceDownloaded(1, 1));
        Assert.False(gamePlay.IsGameResourceDownloading(1, 1));
        Assert.Equal("骰子", World.Scene.Find("DiceScene/Felt/Table/Title")!.GetComponent<GameHall.Engine.UI.Label>()!.Text);
        m_Rig.RunFrames(3);
        // The game's scripts, tables and play form came with its group.
        m_Rig.Pump(() => LuaComponent.LuaGlobalEnv.DoStringWithResults("return LuaFormManager.Find('UIDiceForm') ~= nil")![0] is true, "the dice play form");
        Assert.Equal(new object?[] { "Dice", true, 14L }, LuaComponent.LuaGlobalEnv.DoStringWithResults("return GameCSFuncManager.GameStarted, GameFsmManager.Game.Running, GameFsmManager.Game.Rules.flips"));

        // Back in the hall, and in again: now downloaded, so no update hint.
        GameEntry.Event.Fire(this, Lua2GFEventArgs.Create((int)Lua2GFEventType.change_2_scene_menu, "2"));
        m_Rig.Pump(() => client.CurrentProcedure is ProcedureMenu, "the hall again");
        m_Rig.Notifications.Clear();
        GameEntry.Event.Fire(this, Lua2GFEventArgs.Create((int)Lua2GFEventType.change_2_scene_fighting, "2"));
        m_Rig.Pump(() => client.CurrentProcedure is ProcedureFight, "the dice game again");
        Assert.Equal(new[] { "正在加载资源..", "正在加载资源..." }, Hints());
        Assert.DoesNotContain(client.Lines, l => l.Type == LogType.Exception);
        Assert.DoesNotContain(client.Messages, m => m.StartsWith("Load scene ", StringComparison.Ordinal) && m.Contains("failure"));
    }
}
