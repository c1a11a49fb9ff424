/*
 * Breaks one Lua function at a time and checks that the client logs the failure and still gets
 * through menu, fight and menu again. Break builds the change to the script file, and
 * SceneChainRig applies it through changeContent, so the fault is there from the start of the run.
 * The second test breaks the game type answer instead, which holds the scene change up until a
 * good answer is put into the live Lua state.
 */
using Game;

namespace GameHall.Tests.Scenes;

/// <summary>A script that fails in any function the host calls is logged, and the client goes on.</summary>
[Collection(ProcessStatics.Name)]
public sealed class ScriptFailureTests
{
    /// <summary>
    /// The new definition goes at the end of the file, so it overwrites the one made earlier under
    /// the same name. M must still be in scope there, and the file must not end in a return, since
    /// Lua allows nothing after it. FN in the body becomes the function's name, which lets a test
    /// find its own error.
    /// </summary>
    private static Action<string> Break(string file, string function, string body = "error('injected failure in FN')") => root =>
        File.AppendAllText(Path.Combine(root, "LuaTxts/Common", file), $"\nM.{function} = function() {body.Replace("FN", function)} end\n");

    [Theory]
    [InlineData("Manager/GameCSFuncManager.lua", "OnSceneMenuLoaded")]
    [InlineData("Manager/GameCSFuncManager.lua", "GameLuaLoadedInit")]
    [InlineData("Manager/GameFsmManager.lua", "Update")]
    [InlineData("Manager/GameFsmManager.lua", "Shutdown")]
    [InlineData("Manager/LuaFormManager.lua", "OnOpen")]
    [InlineData("Manager/LuaFormManager.lua", "OnOpenComplete")]
    [InlineData("Manager/LuaFormManager.lua", "OnUpdate")]
    [InlineData("Manager/LuaFormManager.lua", "ListNotificationInterests")]
    [InlineData("Manager/LuaProtoManager.lua", "LoadBaseProto")]
    [InlineData("DataTable/Load/table_loader.lua", "parse_global_datatables")]
    public void AFailingManagerFunctionIsLoggedAndTheClientGoesOn(string file, string function)
    {
        using var rig = new SceneChainRig(changeContent: Break(file, function));
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        // Opened directly, so the form functions get called even when the broken function is one
        // the menu scripts depend on.
        GameEntry.UI!.OpenUIForm("Assets/GameResources/UI/UIForms/UIHallForm.prefab", "Default");
        rig.RunUntil(() => false, 5);
        rig.Env.DoString("GameCSFuncManager.SetGameASubType(1, 1)");
        rig.Fire(Lua2GFEventType.change_2_scene_fighting, "2");
        Assert.True(rig.RunUntilProcedure<ProcedureFight>(), rig.Tail());
        rig.RunUntil(() => false, 5);
        rig.Fire(Lua2GFEventType.change_2_scene_menu, "2");
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        Assert.Equal(new[] { SceneStateType.GameStart, SceneStateType.ToMenu, SceneStateType.Menu, SceneStateType.ToFight,
            SceneStateType.Fight, SceneStateType.ToMenu, SceneStateType.Menu }, rig.SceneStates);
        var errors = rig.ErrorsSince(0);
        // Looks for a match instead of a single error, because a function such as Update can fail
        // on more than one frame.
        Assert.Contains(errors, e => e.Contains($"injected failure in {function}", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("return 1")]
    [InlineData("return 1, 1, 1")]
    [InlineData("return 'dice', 1")]
    [InlineData("error('injected failure in FN')")]
    public void AGameTypeAnswerOtherThanTwoIntegersKeepsTheSceneChangeAskingUntilTheScriptsAnswer(string body)
    {
        using var rig = new SceneChainRig(changeContent: Break("Manager/GameCSFuncManager.lua", "GetGameASubType", body));
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        int mark = rig.Mark;
        rig.Fire(Lua2GFEventType.change_2_scene_fighting, "2");
        rig.RunUntil(() => false, 10);
        var change = Assert.IsType<ProcedureChangeScene>(rig.Client.CurrentProcedure);
        Assert.Equal(PChangeSceneStates.OpenedLaunchUI, change.CurState);
        // The question is asked again while the answer is bad. Ten frames must give at least five
        // errors; the rest leaves room for getting to this state.
        Assert.True(rig.ErrorsSince(mark).Count(e => e == "Manager.GameCSFuncManager.GetGameASubType error! ") >= 5);
        Assert.Empty(GameEntry.Scene!.GetLoadedSceneAssetNames());
        Assert.Equal(SceneStateType.ToFight, rig.SceneStates[^1]);

        // Mends the function in the running Lua state, after which the same procedure object
        // carries on and holds the types it was given.
        rig.Env.DoString("GameCSFuncManager.GetGameASubType = function() return 1, 1 end");
        Assert.True(rig.RunUntilProcedure<ProcedureFight>(), rig.Tail());
        Assert.Equal((1, 1), (change.GameType, change.SubType));
    }
}
