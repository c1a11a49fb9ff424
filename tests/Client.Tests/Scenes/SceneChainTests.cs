/*
 * Drives the client from the preload to the menu, into a game and back, and checks the order of
 * hints, scene states and loads on the way. A test waits for the menu, sets the game through the
 * hall form or SetGameASubType, and fires a scene-change event; ProcedureChangeScene then runs
 * until both the scene and the game's scripts are in. The rig gathers Hints and SceneStates across
 * the whole run, so tests clear the former and skip known entries of the latter. Runs with
 * editorMode false go through the catalog, where downloads and slow assets can be staged.
 */
using Game;
using GameHall.Engine;

namespace GameHall.Tests.Scenes;

/// <summary>The hall's own content driven through the preload, the menu, a game and back, headless on the stepped clock.</summary>
[Collection(ProcessStatics.Name)]
public sealed class SceneChainTests
{
    private const string Menu = "Assets/GameResources/Scenes/Menu.scene";
    /// <summary>
    /// Also the key for delaying the scene's load, which is compared ordinally, so it must equal
    /// the asset name exactly.
    /// </summary>
    private const string Dice = "Assets/GameResources/Scenes/Dice.scene";

    /// <summary>The hall's scripts open the hall form when the menu scene is entered.</summary>
    private static void WaitForHallForm(SceneChainRig rig) =>
        Assert.True(rig.RunUntil(() => rig.Lua("LuaFormManager.Find('UIHallForm') ~= nil") is true, 20));

    /// <summary>
    /// The full round trip in editor resource mode; later asserts build on the states and log lines
    /// gathered by earlier ones.
    /// </summary>
    [Fact]
    public void FromThePreloadToTheHallIntoAGameAndBack()
    {
        using var rig = new SceneChainRig();
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        // The hints differ only in their dots: the two-dot text belongs to the scene change, as
        // the return to the menu below shows that one alone.
        Assert.Equal(new[] { "正在加载资源...", "正在加载资源.." }, rig.Hints);
        // A state is added only when it differs from the last one seen after a frame, so these are
        // changes, not frames.
        Assert.Equal(new[] { SceneStateType.GameStart, SceneStateType.ToMenu, SceneStateType.Menu }, rig.SceneStates);
        // Lua integers arrive boxed as long, so the expected value must be a long too; a boxed int
        // would not be equal.
        Assert.Equal((long)EnterSceneMenuType.loading_enter, rig.Lua("GameCSFuncManager.MenuEnterType"));
        Assert.Equal(new[] { Menu }, GameEntry.Scene!.GetLoadedSceneAssetNames());
        Assert.NotNull(World.Scene.Find("MenuScene/Backdrop"));
        Assert.True(rig.Client.HasLine($"Load scene '{Menu}' OK."));
        Assert.True(rig.Client.HasLine($"Load scene '{Menu}' update, progress '50.00%'."));
        Assert.True(rig.Client.HasLine($"Load scene '{Menu}' dependency asset 'Assets/GameResources/UI/Scenes/SceneBackdrop.prefab', count '1/1'."));
        Assert.True(rig.Client.HasLine("Load dictionary 'Assets/GameResources/Localizations/ChineseSimplified/Dictionaries/Default.xml' OK."));
        // The preload's timing lines are warnings.
        Assert.Contains(rig.Client.Lines, l => l.Type == LogType.Warning && l.Message.StartsWith("Preload,start:", StringComparison.Ordinal));
        Assert.Contains(rig.Client.Lines, l => l.Type == LogType.Warning && l.Message.StartsWith("DecodeProtoLua,end time:", StringComparison.Ordinal));
        Assert.True(rig.ErrorsSince(0).Count == 0, string.Join("\n", rig.ErrorsSince(0)));

        // The hall form lists the games; choosing the first sets the game and names its scene.
        WaitForHallForm(rig);
        Assert.Equal("骰子,五子棋", rig.Lua("table.concat(LuaFormManager.Classes.UIHallForm.Names(LuaFormManager.Find('UIHallForm')), ',')"));
        Assert.Equal("游戏大厅", World.Scene.FindComponents<GameHall.Engine.UI.Label>(includeInactive: true).First(l => l.SceneObject.Name == "Title").Text);
        // Index 1 is the first game, 骰子. The call returns its scene id, 2, which the test puts
        // into the event itself.
        var sceneId = rig.Lua("LuaFormManager.Classes.UIHallForm.Choose(LuaFormManager.Find('UIHallForm'), 1)");
        Assert.Equal(2L, sceneId);

        rig.Hints.Clear();
        rig.Fire(Lua2GFEventType.change_2_scene_fighting, sceneId!.ToString()!);
        Assert.True(rig.RunUntilProcedure<ProcedureFight>(), rig.Tail());
        // Editor resource mode has every game downloaded: no update hint.
        Assert.Equal(new[] { "正在加载资源..", "正在加载资源..." }, rig.Hints);
        Assert.Equal(new[] { SceneStateType.GameStart, SceneStateType.ToMenu, SceneStateType.Menu, SceneStateType.ToFight, SceneStateType.Fight }, rig.SceneStates);
        Assert.Equal(new[] { Dice }, GameEntry.Scene.GetLoadedSceneAssetNames());
        Assert.Null(World.Scene.Find("MenuScene"));
        Assert.Equal("骰子", World.Scene.Find("DiceScene/Felt/Table/Title")!.GetComponent<GameHall.Engine.UI.Label>()!.Text);
        var change = (ProcedureChangeScene)GameEntry.Procedure!.GetProcedure(typeof(ProcedureChangeScene))!;
        Assert.Equal((1, 1), (change.GameType, change.SubType));
        Assert.IsType<GameLua>(GameEntry.GamePlay!.GameBase);
        // Gives the fight five frames to run; the frame count checked below relies on them.
        rig.RunUntil(() => false, 5);
        // The dice game read its own tables, opened its play form and asked for the room list (message 40).
        Assert.Equal(new object?[] { "Dice", true, 14L, true, true },
            rig.Env.DoStringWithResults("""
                local asked = false
                for _, id in ipairs(SentProtos) do asked = asked or id == 40 end
                return GameCSFuncManager.GameStarted, GameFsmManager.Game.Running, GameFsmManager.Game.Rules.flips, LuaFormManager.Find('UIDiceForm') ~= nil, asked
                """));
        Assert.True(rig.Lua("GameFsmManager.Frames") is long frames && frames >= 5);

        rig.Hints.Clear();
        rig.Fire(Lua2GFEventType.change_2_scene_menu, ((int)EnterSceneMenuType.game_over_enter).ToString());
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        Assert.Equal(new[] { "正在加载资源.." }, rig.Hints);
        // Skips the five states already checked on the way in, from GameStart to Fight.
        Assert.Equal(new[] { SceneStateType.ToMenu, SceneStateType.Menu }, rig.SceneStates.Skip(5));
        Assert.Equal((long)EnterSceneMenuType.game_over_enter, rig.Lua("GameCSFuncManager.MenuEnterType"));
        Assert.Null(GameEntry.GamePlay.GameBase);
        Assert.Equal(false, rig.Lua("require('Dice.Main').Running"));
        Assert.Equal(false, rig.Lua("LuaFormManager.Find('UIDiceForm') ~= nil"));
        Assert.Equal(new[] { Menu }, GameEntry.Scene.GetLoadedSceneAssetNames());
        Assert.True(rig.ErrorsSince(0).Count == 0, string.Join("\n", rig.ErrorsSince(0)));
    }

    /// <summary>
    /// Both double calls run inside one Lua chunk, so no frame passes between them and the form is
    /// still there for the second.
    /// </summary>
    [Fact]
    public void AGameOrTheBackButtonChosenTwiceBeforeItsFormHasGoneAsksForOneSceneChange()
    {
        using var rig = new SceneChainRig();
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        WaitForHallForm(rig);
        int mark = rig.Mark;
        rig.Env.DoString("local f, c = LuaFormManager.Find('UIHallForm'), LuaFormManager.Classes.UIHallForm; c.Choose(f, 2, true); c.Choose(f, 2, true)");
        Assert.True(rig.RunUntilProcedure<ProcedureFight>(), rig.Tail());
        Assert.True(rig.RunUntil(() => rig.Lua("LuaFormManager.Find('UIGameForm') ~= nil") is true, 20));
        rig.Env.DoString("local f, c = LuaFormManager.Find('UIGameForm'), LuaFormManager.Classes.UIGameForm; c.Back(f); c.Back(f)");
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        // Five more frames, so that a second scene change still pending would show up in the
        // states.
        rig.RunUntil(() => false, 5);
        Assert.Equal(new[] { SceneStateType.ToFight, SceneStateType.Fight, SceneStateType.ToMenu, SceneStateType.Menu }, rig.SceneStates.Skip(3));
        // Going back to the menu leaves the scripts' chosen game as it was: type 2, sub type 1.
        Assert.Equal((2L, 1L), ((long)rig.Lua("GameCSFuncManager.GameType")!, (long)rig.Lua("GameCSFuncManager.SubType")!));
        Assert.True(rig.ErrorsSince(mark).Count == 0, string.Join("\n", rig.ErrorsSince(mark)));
    }

    /// <summary>
    /// With "dice" ready the scheduler calls back at once and returns -1; otherwise it queues a
    /// batch, and the scene change has to wait until FinishAll.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGameNotYetDownloadedShowsTheUpdateHintAndWaitsForItsBatch(bool downloaded)
    {
        // The catalog mode is needed here, because editor resource mode counts every game as
        // downloaded.
        using var rig = new SceneChainRig(editorMode: false);
        if (downloaded) rig.Scheduler.Ready.Add("dice");
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        Assert.True(rig.ErrorsSince(0).Count == 0, string.Join("\n", rig.ErrorsSince(0)));
        rig.Env.DoString("GameCSFuncManager.SetGameASubType(1, 1)");
        rig.Hints.Clear();
        rig.Fire(Lua2GFEventType.change_2_scene_fighting, "2");
        var gamePlay = GameEntry.GamePlay!;
        if (!downloaded)
        {
            Assert.True(rig.RunUntil(() => gamePlay.IsGameResourceDownloading(1, 1), 20));
            Assert.Equal(new[] { "正在加载资源..", "正在更新资源..." }, rig.Hints);
            // Ten frames with the batch still waiting: the procedure must not move on by itself.
            rig.RunUntil(() => false, 10);
            Assert.IsType<ProcedureChangeScene>(rig.Client.CurrentProcedure);
            Assert.True(gamePlay.GetDownloadInfo(1, 1)!.isDownloadExist);
            // Marks the group ready and runs the callback within this call, so the download is
            // over before another frame runs.
            rig.Scheduler.FinishAll();
            Assert.False(gamePlay.IsGameResourceDownloading(1, 1));
            Assert.Null(gamePlay.GetDownloadInfo(1, 1));
        }
        Assert.True(rig.RunUntilProcedure<ProcedureFight>(), rig.Tail());
        Assert.Equal(downloaded ? new[] { "正在加载资源..", "正在加载资源..." } : new[] { "正在加载资源..", "正在更新资源...", "正在加载资源..." }, rig.Hints);
        Assert.True(gamePlay.IsGameResourceLoaded(1, 1));
        Assert.Equal("Dice", rig.Lua("GameCSFuncManager.GameStarted"));
    }

    /// <summary>
    /// Holds back either the scene or the game's main script by 30 polls and checks that the one
    /// already in does not start the fight.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFightStartsOnlyOnceBothTheSceneAndTheScriptsAreIn(bool sceneLast)
    {
        using var rig = new SceneChainRig(editorMode: false);
        rig.Scheduler.Ready.Add("dice");
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        if (sceneLast) rig.Loader.Delays[Dice] = 30;
        else rig.Loader.Delays["Assets/GameResources/LuaTxts/Games/Dice/Main.lua"] = 30;
        rig.Env.DoString("GameCSFuncManager.SetGameASubType(1, 1)");
        rig.Fire(Lua2GFEventType.change_2_scene_fighting, "2");
        var change = (ProcedureChangeScene)GameEntry.Procedure!.GetProcedure(typeof(ProcedureChangeScene))!;
        var lua = GameEntry.Lua!;
        // Wait until the first of the two is in; the other is still 20 frames or more away.
        Assert.True(rig.RunUntil(() => change.IsChangeSceneComplete || change.CurState == PChangeSceneStates.ChangeToMain_Finish, 30));
        rig.RunUntil(() => false, 5);
        Assert.IsType<ProcedureChangeScene>(rig.Client.CurrentProcedure);
        Assert.Equal(!sceneLast, change.IsChangeSceneComplete);
        Assert.Equal(sceneLast ? PChangeSceneStates.ChangeToMain_Finish : PChangeSceneStates.ChangeToMain_LoadingResource, change.CurState);
        // Sixty frames cover what is left of the 30-poll delay.
        Assert.True(rig.RunUntilProcedure<ProcedureFight>(60), rig.Tail());
        Assert.True(lua.GetLuaLoadFinish(1, 1) && change.IsChangeSceneComplete);
        Assert.True(rig.ErrorsSince(0).Count == 0, string.Join("\n", rig.ErrorsSince(0)));
    }

    [Fact]
    public void OnlyAGameSceneAsksTheScriptsWhichGameAndWithoutTheirManagerTheLastGameIsKept()
    {
        using var rig = new SceneChainRig();
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        // Wraps the manager's function to count its calls and still return its answer, so the game
        // change works as before.
        rig.Env.DoString("""
            local ask = GameCSFuncManager.GetGameASubType
            Asked = 0
            GameCSFuncManager.GetGameASubType = function() Asked = Asked + 1; return ask() end
            GameCSFuncManager.SetGameASubType(1, 1)
            """);
        rig.Fire(Lua2GFEventType.change_2_scene_fighting, "2");
        Assert.True(rig.RunUntilProcedure<ProcedureFight>(), rig.Tail());
        rig.Fire(Lua2GFEventType.change_2_scene_menu, "2");
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        // The way back to the menu is known by the scene id alone.
        Assert.Equal(1L, rig.Lua("Asked"));

        // Without the manager table the scene change goes on with the game it had before.
        rig.Env.DoString("Saved = GameCSFuncManager; GameCSFuncManager = nil; Saved.SetGameASubType(2, 1)");
        rig.Fire(Lua2GFEventType.change_2_scene_fighting, "2");
        Assert.True(rig.RunUntilProcedure<ProcedureFight>(), rig.Tail());
        var change = (ProcedureChangeScene)GameEntry.Procedure!.GetProcedure(typeof(ProcedureChangeScene))!;
        Assert.Equal((1, 1), (change.GameType, change.SubType));
        Assert.Equal(1L, rig.Lua("Asked"));
    }
}
