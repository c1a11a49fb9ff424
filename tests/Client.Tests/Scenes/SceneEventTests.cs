/*
 * Fires script-to-host events at a running client and checks which of them move it to another
 * procedure, what they do to the launch form, and which music id is current. Each test builds its
 * own SceneChainRig, runs it to ProcedureMenu, fires an event and then steps frames before
 * asserting. To reach the fight, the tests first set a game type through the scripts and then fire
 * change_2_scene_fighting with "2". GameEntry and SoundExtension are static, so the class belongs
 * to the ProcessStatics collection.
 */
using Game;

namespace GameHall.Tests.Scenes;

/// <summary>What the menu and the fight do with script-to-host events, and the scene's music.</summary>
[Collection(ProcessStatics.Name)]
public sealed class SceneEventTests
{
    /// <summary>
    /// The last column says whether a script error is expected. Types 0, 5 and -1 and the menu
    /// event are dropped silently; only the fighting event has its parameter parsed, and "two", ""
    /// and "2.5" all fail as decimal integers.
    /// </summary>
    public static TheoryData<int, string, bool> IgnoredInTheMenu => new()
    {
        { 0, "2", false },
        { 5, "2", false },
        { -1, "2", false },
        { (int)Lua2GFEventType.change_2_scene_menu, "1", false },
        { (int)Lua2GFEventType.change_2_scene_fighting, "two", true },
        { (int)Lua2GFEventType.change_2_scene_fighting, "", true },
        { (int)Lua2GFEventType.change_2_scene_fighting, "2.5", true },
    };

    [Theory]
    [MemberData(nameof(IgnoredInTheMenu))]
    public void TheMenuStaysForEventsItDoesNotTake(int type, string param, bool scriptError)
    {
        using var rig = new SceneChainRig();
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        // Marked after the boot, so that only errors caused by the fired event are counted.
        int mark = rig.Mark;
        GameEntry.Event!.Fire(this, Lua2GFEventArgs.Create(type, param));
        // The condition is never true, so this simply runs five frames for the event to take
        // effect.
        rig.RunUntil(() => false, 5);
        Assert.IsType<ProcedureMenu>(rig.Client.CurrentProcedure);
        Assert.Equal(SceneStateType.Menu, rig.SceneStates[^1]);
        var errors = rig.ErrorsSince(mark);
        if (scriptError) Assert.Contains($"the parameter '{param}' is not a decimal integer", Assert.Single(errors));
        else Assert.Empty(errors);
    }

    [Fact]
    public void TheFightIgnoresAGameChangeAndABadMenuReasonAndAnyoneCanShowOrHideTheLaunchForm()
    {
        using var rig = new SceneChainRig();
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        var launch = GameEntry.BuiltinData!;
        rig.Fire(Lua2GFEventType.open_launch_form, "");
        rig.RunUntil(() => false, 2);
        Assert.True(launch.LaunchForm!.SceneObject.ActiveSelf);
        rig.Fire(Lua2GFEventType.close_launch_form, "");
        rig.RunUntil(() => false, 2);
        Assert.False(launch.LaunchForm.SceneObject.ActiveSelf);

        rig.Env.DoString("GameCSFuncManager.SetGameASubType(1, 1)");
        rig.Fire(Lua2GFEventType.change_2_scene_fighting, "2");
        // Going into a game shows the launch form; the game's scripts hide it once the game runs.
        Assert.True(rig.RunUntilProcedure<ProcedureChangeScene>(), rig.Tail());
        Assert.True(launch.LaunchForm.SceneObject.ActiveSelf);
        Assert.True(rig.RunUntilProcedure<ProcedureFight>(), rig.Tail());
        rig.RunUntil(() => false, 2);
        Assert.False(launch.LaunchForm.SceneObject.ActiveSelf);
        rig.Fire(Lua2GFEventType.open_launch_form, "");
        rig.RunUntil(() => false, 2);
        Assert.True(launch.LaunchForm.SceneObject.ActiveSelf);
        rig.Fire(Lua2GFEventType.close_launch_form, "");
        // None of these three may end the fight: a second game change, a menu reason that is not a
        // number, and type 9. Only "over" may log an error.
        rig.Fire(Lua2GFEventType.change_2_scene_fighting, "3");
        rig.Fire(Lua2GFEventType.change_2_scene_menu, "over");
        rig.Fire((Lua2GFEventType)9, "1");
        rig.RunUntil(() => false, 5);
        Assert.IsType<ProcedureFight>(rig.Client.CurrentProcedure);
        Assert.False(launch.LaunchForm.SceneObject.ActiveSelf);
        Assert.Contains("the parameter 'over' is not a decimal integer", Assert.Single(rig.ErrorsSince(0)));

        // Coming back to the menu leaves the launch form as the scripts left it.
        rig.Fire(Lua2GFEventType.change_2_scene_menu, "2");
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        Assert.False(launch.LaunchForm.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 1)]
    public void ASceneStartsItsMusicUnlessItHasNone(int diceMusic, int playingInTheGame)
    {
        using var rig = new SceneChainRig(changeContent: root =>
        {
            // The search text must match the dice row exactly, tabs included, or Replace changes
            // nothing. With 2 the row stays as it was; with 0 the scene has no music.
            var table = Path.Combine(root, "DataTables/Scene.txt");
            File.WriteAllText(table, File.ReadAllText(table).Replace("\t2\tdice game\tDice\t11\t2\tfalse", $"\t2\tdice game\tDice\t11\t{diceMusic}\tfalse"));
        });
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        Assert.Equal(1, SoundExtension.MusicId);
        rig.Env.DoString("GameCSFuncManager.SetGameASubType(1, 1)");
        rig.Fire(Lua2GFEventType.change_2_scene_fighting, "2");
        Assert.True(rig.RunUntilProcedure<ProcedureFight>(), rig.Tail());
        // With 0 in the table the menu's music id 1 simply stays current.
        Assert.Equal(playingInTheGame, SoundExtension.MusicId);
    }
}
