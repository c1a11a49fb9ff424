/*
 * Boots the client at the preload through a SceneChainRig, then checks the steps it takes, what it
 * leaves for the scene change and how it meets broken content. The rig's constructor runs one
 * frame, which enters the preload without updating it, so a test can still add a data module or
 * record from the first step. Content is damaged either in the changeContent callback, before the
 * boot, or by deleting a file of the copy once the menu is up. The tests work on the process-wide
 * GameEntry, so they belong to the shared-statics collection.
 */
using Game;

namespace GameHall.Tests.Scenes;

/// <summary>The preload's steps over the hall's content, and what it does when a part of it is missing.</summary>
[Collection(ProcessStatics.Name)]
public sealed class PreloadTests
{
    /// <summary>
    /// Samples the state before each frame and once after the last, adding it when it differs from
    /// the one before. A step that began and ended within one frame would be missed.
    /// </summary>
    private static List<PPreloadStates> Steps(SceneChainRig rig, int frames)
    {
        var preload = (ProcedurePreload)GameEntry.Procedure!.GetProcedure(typeof(ProcedurePreload))!;
        var seen = new List<PPreloadStates> { preload.CurState };
        rig.RunUntil(() =>
        {
            // Recorded before the exit check, so the state the preload left with is kept too.
            if (preload.CurState != seen[^1]) seen.Add(preload.CurState);
            return rig.Client.CurrentProcedure is not ProcedurePreload;
        }, frames);
        return seen;
    }

    [Fact]
    public void ThePreloadWalksEveryStepInOrderAndHandsTheMenuOn()
    {
        using var rig = new SceneChainRig();
        // Equality with the whole enum means no step is skipped, repeated or passed together with
        // another in one frame.
        Assert.Equal(Enum.GetValues<PPreloadStates>(), Steps(rig, 100));
        Assert.IsType<ProcedureChangeScene>(rig.Client.CurrentProcedure);
        var fsm = GameEntry.Procedure!.Fsm!;
        Assert.Equal(1, fsm.GetData<int>(Constant.ProcedureDataName.NextSceneId));
        Assert.False(fsm.GetData<bool>(Constant.ProcedureDataName.ShowLoading));
        Assert.True(GameEntry.UI!.HasUIGroup("Popup") && GameEntry.Entity!.HasEntityGroup("Piece"));
        var preload = (ProcedurePreload)GameEntry.Procedure.GetProcedure(typeof(ProcedurePreload))!;
        Assert.True(preload.LoadedFlag["Assets/GameResources/Localizations/ChineseSimplified/Dictionaries/Default.xml"]);
        Assert.Equal(new[] { "ProcedurePreload OnEnter!", "ProcedurePreload OnLeave!" },
            rig.Client.Messages.Where(m => m.StartsWith("ProcedurePreload ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Derives from Data directly and has empty bodies, so its base type is what the preload
    /// objects to.
    /// </summary>
    private sealed class PlainData : Game.Data.Data
    {
        public override void Init() { }
        public override void Preload() { }
        public override void Load() { }
        public override void Unload() { }
        public override void Shutdown() { }
    }

    [Fact]
    public void AModuleThatIsNoDataModuleBaseStopsThePreloadWithItsName()
    {
        using var rig = new SceneChainRig();
        GameEntry.Data!.AddData(new PlainData());
        // The condition never holds, so all 10 frames run; the preload must still be in its
        // Preload state after them.
        rig.RunUntil(() => false, 10);
        var preload = Assert.IsType<ProcedurePreload>(rig.Client.CurrentProcedure);
        Assert.Equal(PPreloadStates.Preload, preload.CurState);
        Assert.Contains(rig.ErrorsSince(0), e => e.Contains("Data PlainData is not derive form DataBase", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingDictionaryIsLoggedAndNotWaitedFor()
    {
        using var rig = new SceneChainRig(changeContent: root => File.Delete(Path.Combine(root, "Localizations/ChineseSimplified/Dictionaries/Default.xml")));
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        const string asset = "Assets/GameResources/Localizations/ChineseSimplified/Dictionaries/Default.xml";
        // One error in the whole run: the missing dictionary causes no follow-up errors on the way
        // to the menu.
        var error = Assert.Single(rig.ErrorsSince(0));
        Assert.StartsWith($"Can not load dictionary '{asset}' from '{asset}' with error message '", error);
    }

    [Fact]
    public void ABaseScriptTableThatDoesNotLoadIsNamedAndThePreloadGoesOn()
    {
        using var rig = new SceneChainRig(changeContent: root =>
        {
            var loader = Path.Combine(root, "LuaTxts/Common/DataTable/Load/table_loader.lua");
            // The first replacement makes the host look for a table with no file; the second keeps
            // the script's own loop on HallGame, so that loop never reads the missing one. Both
            // patterns must match the script's text exactly, as Replace changes nothing otherwise.
            File.WriteAllText(loader, File.ReadAllText(loader)
                .Replace("M.GlobalTableNames = { \"HallGame\" }", "M.GlobalTableNames = { \"HallGame\", \"Missing\" }")
                .Replace("for _, name in ipairs(M.GlobalTableNames) do\n        M.Tables[name]", "for _, name in ipairs({ \"HallGame\" }) do\n        M.Tables[name]"));
        });
        Assert.Equal(Enum.GetValues<PPreloadStates>(), Steps(rig, 100));
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        Assert.Equal(new[]
        {
            "Load text file failed. The file is Assets/GameResources/Common/DataTables/Missing.txt. ",
            "Base script tables that did not load: Assets/GameResources/Common/DataTables/Missing.txt",
        }, rig.ErrorsSince(0));
    }

    [Fact]
    public void AGameScriptThatDoesNotLoadIsNamedAndTheGameStillStarts()
    {
        using var rig = new SceneChainRig(editorMode: false);
        rig.Scheduler.Ready.Add("dice");
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        // The catalog was built with the rig and still lists this script, so the load is attempted
        // and fails on the absent file.
        File.Delete(Path.Combine(rig.ContentRoot, "LuaTxts/Games/Dice/Main.lua"));
        rig.Env.DoString("GameCSFuncManager.SetGameASubType(1, 1)");
        rig.Fire(Lua2GFEventType.change_2_scene_fighting, "2");
        Assert.True(rig.RunUntilProcedure<ProcedureFight>(), rig.Tail());
        var errors = rig.ErrorsSince(0);
        Assert.Contains("Game scripts that did not load: Dice.Main", errors);
        // The scripts meet the missing game as a script error; the fight runs without a game of its own.
        Assert.Contains(errors, e => e.Contains("Dice.Main", StringComparison.Ordinal) && e.Contains("not found", StringComparison.Ordinal));
        Assert.IsType<GameLua>(GameEntry.GamePlay!.GameBase);
    }
}
