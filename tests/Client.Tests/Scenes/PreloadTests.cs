using Game;

namespace GameHall.Tests.Scenes;

/// <summary>The preload's steps over the hall's content, and what it does when a part of it is missing.</summary>
[Collection(ProcessStatics.Name)]
public sealed class PreloadTests
{
    private static List<PPreloadStates> Steps(SceneChainRig rig, int frames)
    {
        var preload = (ProcedurePreload)GameEntry.Procedure!.GetProcedure(typeof(ProcedurePreload))!;
        var seen = new List<PPreloadStates> { preload.CurState };
        rig.RunUntil(() =>
        {
            if (preload.CurState != seen[^1]) seen.Add(preload.CurState);
            return rig.Client.CurrentProcedure is not ProcedurePreload;
        }, frames);
        return seen;
    }

    [Fact]
    public void ThePreloadWalksEveryStepInOrderAndHandsTheMenuOn()
    {
        using var rig = new SceneChainRig();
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

    [Fact]
    public void AMissingDictionaryIsLoggedAndNotWaitedFor()
    {
        using var rig = new SceneChainRig(changeContent: root => File.Delete(Path.Combine(root, "Localizations/ChineseSimplified/Dictionaries/Default.xml")));
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        const string asset = "Assets/GameResources/Localizations/ChineseSimplified/Dictionaries/Default.xml";
        var error = Assert.Single(rig.ErrorsSince(0));
        Assert.StartsWith($"Can not load dictionary '{asset}' from '{asset}' with error message '", error);
    }

    [Fact]
    public void ABaseScriptTableThatNeverArrivesKeepsThePreloadWaiting()
    {
        using var rig = new SceneChainRig(changeContent: root =>
        {
            var loader = Path.Combine(root, "LuaTxts/Common/DataTable/Load/table_loader.lua");
            File.WriteAllText(loader, File.ReadAllText(loader).Replace("M.GlobalTableNames = { \"HallGame\" }", "M.GlobalTableNames = { \"HallGame\", \"Missing\" }"));
        });
        var steps = Steps(rig, 60);
        Assert.Equal(PPreloadStates.ParsingDataTableLua, steps[^1]);
        Assert.IsType<ProcedurePreload>(rig.Client.CurrentProcedure);
        Assert.Contains("Load text file failed. The file is Assets/GameResources/Common/DataTables/Missing.txt. ", rig.ErrorsSince(0));
    }
}
