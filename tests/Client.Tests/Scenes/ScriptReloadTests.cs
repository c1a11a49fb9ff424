/*
 * Edits Lua files under the rig's content root while the client runs and checks that
 * LuaScriptWatcher picks them up, with running games, open forms and managers keeping their state.
 * Each test changes something measurable, mostly how much Game.Frames grows per step, so that one
 * Step tells which version of the script is running. A reload has two stages that fail separately:
 * loading the new text, where a failure keeps the old script, and handing it on through
 * GameCSFuncManager.OnLuaReloaded, where a failure leaves the new script in place.
 */
using Game;

namespace GameHall.Tests.Scenes;

/// <summary>Editor resource mode takes a changed script while the client runs.</summary>
[Collection(ProcessStatics.Name)]
public sealed class ScriptReloadTests
{
    private static void Write(SceneChainRig rig, string relative, string text) => File.WriteAllText(Path.Combine(rig.ContentRoot, relative), text);

    private static string Read(SceneChainRig rig, string relative) => File.ReadAllText(Path.Combine(rig.ContentRoot, relative));

    /// <summary>
    /// Returns a rig already in the fight with game type 1, 1; the caller owns it and must dispose
    /// it.
    /// </summary>
    private static SceneChainRig InTheDiceGame()
    {
        var rig = new SceneChainRig();
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        rig.Env.DoString("GameCSFuncManager.SetGameASubType(1, 1)");
        rig.Fire(Lua2GFEventType.change_2_scene_fighting, "2");
        Assert.True(rig.RunUntilProcedure<ProcedureFight>(), rig.Tail());
        return rig;
    }

    private const string Game = "LuaTxts/Games/Dice/Main.lua";

    [Fact]
    public void TheRunningGameTakesItsChangedScriptAndKeepsItsState()
    {
        using var rig = InTheDiceGame();
        rig.RunUntil(() => false, 3);
        // The larger increment shows that the new code runs, and the OnReload hook shows that the
        // running game was told. The hook goes in before the return because Lua accepts nothing
        // after it.
        Write(rig, Game, Read(rig, Game)
            .Replace("Game.Frames = Game.Frames + 1", "Game.Frames = Game.Frames + 100")
            .Replace("return Game", "function Game.OnReload() Game.Reloaded = true end\nreturn Game"));
        Assert.True(rig.RunUntil(() => rig.Lua("GameFsmManager.Game.Reloaded") is true, 60), rig.Tail());
        Assert.Contains("Reloaded Lua 'Dice.Main'.", rig.Client.Messages);
        Assert.Equal(1, LuaScriptWatcher.Current!.ReloadCount);

        // Lua integers arrive as long. If the count is 53 here, one step of the new script must
        // make it 153; a game started afresh would not carry on from the old count.
        var before = (long)rig.Lua("GameFsmManager.Game.Frames")!;
        Assert.True(before > 0);
        rig.Client.Step();
        Assert.Equal(before + 100, rig.Lua("GameFsmManager.Game.Frames"));
        // What the game had set up before the change is still there, and the game still ends as it should.
        Assert.Equal(14L, rig.Lua("GameFsmManager.Game.Rules.flips"));
        rig.Fire(Lua2GFEventType.change_2_scene_menu, "2");
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        // Asks require for the module instead of going through GameFsmManager, so the table that
        // require hands out must also be the one the game stopped on.
        Assert.Equal(false, rig.Lua("require('Dice.Main').Running"));
        Assert.True(rig.ErrorsSince(0).Count == 0, string.Join("\n", rig.ErrorsSince(0)));
    }

    [Fact]
    public void AChangedScriptThatDoesNotLoadIsLoggedAndTheOldOneStaysUntilItIsFixed()
    {
        using var rig = InTheDiceGame();
        string good = Read(rig, Game);
        string loadedBefore = GameEntry.Lua!.GetLuaString("Dice.Main");
        // The table constructor is never closed, so this text does not parse.
        Write(rig, Game, "local Game = {\nreturn Game\n");
        Assert.True(rig.RunUntil(() => rig.Client.HasLine("Reloading Lua 'Dice.Main' failed; the script loaded before stays."), 60), rig.Tail());
        Assert.Equal(loadedBefore, GameEntry.Lua.GetLuaString("Dice.Main"));
        var frames = (long)rig.Lua("GameFsmManager.Game.Frames")!;
        rig.Client.Step();
        // The old increment of 1 shows that the running game was not touched by the failed load.
        Assert.Equal(frames + 1, rig.Lua("GameFsmManager.Game.Frames"));
        Assert.Equal(true, rig.Lua("GameFsmManager.Game.Running"));

        // Built from the good text read earlier, since the file on disk now holds the broken one.
        Write(rig, Game, good.Replace("Game.Frames = Game.Frames + 1", "Game.Frames = Game.Frames + 7"));
        Assert.True(rig.RunUntil(() => rig.Client.HasLine("Reloaded Lua 'Dice.Main'."), 60), rig.Tail());
        frames = (long)rig.Lua("GameFsmManager.Game.Frames")!;
        rig.Client.Step();
        Assert.Equal(frames + 7, rig.Lua("GameFsmManager.Game.Frames"));
    }

    [Fact]
    public void AHandOnThatFailsIsLoggedAndTheNewScriptStaysInPlace()
    {
        using var rig = InTheDiceGame();
        // Replaces the hand-on function itself, so that loading succeeds and only the step after
        // it fails.
        rig.Env.DoString("GameCSFuncManager.OnLuaReloaded = function() error('hand-on broke') end");
        string changed = Read(rig, Game).Replace("Game.Frames = Game.Frames + 1", "Game.Frames = Game.Frames + 5");
        Write(rig, Game, changed);
        // The reload counts even though its hand-on fails.
        Assert.True(rig.RunUntil(() => LuaScriptWatcher.Current!.ReloadCount == 1, 60), rig.Tail());
        Assert.Equal(changed, GameEntry.Lua!.GetLuaString("Dice.Main"));
        var error = Assert.Single(rig.ErrorsSince(0));
        Assert.StartsWith("GameCSFuncManager.OnLuaReloaded('Dice.Main') failed: ", error);
        Assert.Contains("hand-on broke", error);
    }

    [Fact]
    public void AnOpenFormTakesItsChangedScriptAndAManagerKeepsItsState()
    {
        using var rig = new SceneChainRig();
        Assert.True(rig.RunUntilProcedure<ProcedureMenu>(), rig.Tail());
        // The hall's scripts open the hall form on entering the menu.
        Assert.True(rig.RunUntil(() => rig.Lua("LuaFormManager.Find('UIHallForm') ~= nil") is true, 20));

        const string form = "LuaTxts/Common/UI/UIHallForm.lua";
        // The hook is given the open form, so the flag lands on that instance and can be read back
        // through Find.
        Write(rig, form, Read(rig, form).Replace("return UIHallForm", "function UIHallForm.OnReload(form) form.reloaded = true end\nreturn UIHallForm"));
        const string manager = "LuaTxts/Common/Manager/GameCSFuncManager.lua";
        // Greeting exists only in the new text but reads MenuEnterType, which was set before the
        // reload. The answer "hello 1" therefore needs both the new function and the old state.
        Write(rig, manager, Read(rig, manager) + "\nfunction M.Greeting() return 'hello ' .. M.MenuEnterType end\n");
        Assert.True(rig.RunUntil(() => LuaScriptWatcher.Current!.ReloadCount == 2, 60), rig.Tail());
        Assert.Equal(true, rig.Lua("LuaFormManager.Find('UIHallForm').reloaded"));
        // Calls the class's Names function on the form that was already open, which shows that its
        // list of games outlived the reload.
        Assert.Equal("骰子,五子棋", rig.Lua("table.concat(LuaFormManager.Classes.UIHallForm.Names(LuaFormManager.Find('UIHallForm')), ',')"));
        Assert.Equal("hello 1", rig.Lua("GameCSFuncManager.Greeting()"));

        // Scripts no one has loaded, and files that did not change, are left alone.
        Write(rig, "LuaTxts/Common/Manager/Unused.lua", "error('never run')");
        // The unused script would log an error if it were run, and a repeated reload would push
        // the count past 2.
        rig.RunUntil(() => false, 40);
        Assert.Equal(2, LuaScriptWatcher.Current!.ReloadCount);
        Assert.True(rig.ErrorsSince(0).Count == 0, string.Join("\n", rig.ErrorsSince(0)));
    }
}
