using Game;
using GameHall.Engine;
using GameHall.Engine.UI;

namespace GameHall.Tests.Scenes;

/// <summary>
/// The gomoku game's scripts without a server: what it asks on entering, and server answers fed through
/// LuaProtoManager.SCHandler as the host hands them over, the doubtful ones included.
/// </summary>
[Collection(ProcessStatics.Name)]
public sealed class GomokuContentTests
{
    private static Transform Form() =>
        World.Scene.FindComponents<LuaForm>(includeInactive: false).Single(f => f.SceneObject.Name == "UIGomokuForm").Transform;

    private static string Text(string path) => Form().Find(path)!.SceneObject.GetComponent<Label>()!.Text;

    private static string? StoneAt(int x, int y)
    {
        var point = Form().Find($"Board/Points/P_{x}_{y}")!;
        var stone = point.Children.FirstOrDefault(c => c.SceneObject.ActiveInHierarchy && c.SceneObject.Name.StartsWith("Gomoku", StringComparison.Ordinal)
            && c.SceneObject.Name.Contains("Stone", StringComparison.Ordinal));
        return stone == null ? null : stone.SceneObject.Name.StartsWith("GomokuBlackStone", StringComparison.Ordinal) ? "black" : "white";
    }

    private static void Answer(SceneChainRig rig, int msgId, string type, string fields) =>
        Assert.True(rig.Env.DoString($"LuaProtoManager.SCHandler({msgId}, 0, require('pb').encode('com.game.proto.{type}', {fields}))"));

    private static string Sent(SceneChainRig rig) => (string)rig.Lua("table.concat(SentProtos, ',')")!;

    private static SceneChainRig EnterGomoku()
    {
        var rig = new SceneChainRig();
        Assert.True(rig.RunUntil(() => rig.Lua("LuaFormManager.Find('UIHallForm') ~= nil") is true, 400), rig.Tail());
        Assert.True(rig.Env.DoString("SentProtos = {}; GameCSFuncManager.SetGameASubType(2, 1)"));
        rig.Fire(Lua2GFEventType.change_2_scene_fighting, "3");
        Assert.True(rig.RunUntil(() => rig.Lua("LuaFormManager.Find('UIGomokuForm') ~= nil") is true, 400), rig.Tail());
        return rig;
    }

    [Fact]
    public void EnteringAsksForTheRunningGameAndStartsANewOneWhenThereIsNone()
    {
        using var rig = EnterGomoku();
        Assert.Equal("74", Sent(rig));
        Assert.Equal("正在开局...", Text("Side/Turn"));
        // Clicks before the game is known ask nothing.
        Assert.Equal(false, rig.Lua("LuaFormManager.Classes.UIGomokuForm.Play(LuaFormManager.Find('UIGomokuForm'), 7, 7)"));

        Answer(rig, 274, "SCGomokuState", "{ result = 50 }");
        Assert.Equal("74,70", Sent(rig));
        Answer(rig, 270, "SCGomokuStart", "{ result = 0, game_id = 7, player_first = true, board_size = 15 }");
        Assert.Equal(("轮到你落子", "你", "电脑"), (Text("Side/Turn"), Text("Side/Players/Black/Name"), Text("Side/Players/White/Name")));
    }

    [Fact]
    public void AResumedGameShowsItsStonesAndTheServersDoubtfulAnswersChangeNothing()
    {
        using var rig = EnterGomoku();
        Answer(rig, 274, "SCGomokuState", "{ result = 0, game_id = 9, player_first = false, board_size = 15, moves = { { x = 7, y = 7 }, { x = 8, y = 8 }, { x = 6, y = 6 } } }");
        Assert.True(rig.RunUntil(() => StoneAt(6, 6) != null), rig.Tail());
        Assert.Equal(("black", "white", "black", "第 3 手", "轮到你落子"), (StoneAt(7, 7), StoneAt(8, 8), StoneAt(6, 6), Text("Side/Moves"), Text("Side/Turn")));
        Assert.Equal(("电脑", "你"), (Text("Side/Players/Black/Name"), Text("Side/Players/White/Name")));
        int mark = rig.Mark;

        // A push for another game is not this one's.
        Answer(rig, 290, "SCGomokuServerMove", "{ game_id = 8, point = { x = 1, y = 1 } }");
        // The server's stone on a taken point: logged, and the board keeps what it had.
        Answer(rig, 290, "SCGomokuServerMove", "{ game_id = 9, point = { x = 8, y = 8 } }");
        rig.RunUntil(() => false, 3);
        Assert.Equal(new[] { "Gomoku: handling SCGomokuServerMove (290) failed: the server placed a stone on (8,8), which is not free" }, rig.ErrorsSince(mark));
        Assert.Null(StoneAt(1, 1));
        Assert.Equal(("white", 3L), (StoneAt(8, 8), rig.Lua("#GomokuGame.Moves")));
        Assert.Equal("消息出错，请重试", Text("Side/Message"));

        // The player's move goes out, and the end of the game arrives with its enum by name and its line.
        Assert.True(rig.Env.DoString("SentProtos = {}"));
        Assert.Equal(true, rig.Lua("LuaFormManager.Classes.UIGomokuForm.Play(LuaFormManager.Find('UIGomokuForm'), 9, 9)"));
        Assert.Equal("71", Sent(rig));
        // While the answer is due a second click asks nothing.
        Assert.Equal(false, rig.Lua("LuaFormManager.Classes.UIGomokuForm.Play(LuaFormManager.Find('UIGomokuForm'), 10, 10)"));
        Answer(rig, 271, "SCGomokuMove", "{ result = 0, game_id = 9, point = { x = 9, y = 9 }, move_number = 4 }");
        Answer(rig, 290, "SCGomokuServerMove", "{ game_id = 9, point = { x = 5, y = 5 }, move_number = 5 }");
        Answer(rig, 291, "SCGomokuGameOver", "{ game_id = 9, outcome = 'GOMOKU_LOSE', reason = 'GOMOKU_FIVE', line = { { x = 5, y = 5 }, { x = 6, y = 6 }, { x = 7, y = 7 } } }");
        // The server's stone and the end wait for the rules' short pause after the player's stone.
        Assert.Equal((4L, "对手思考中...", ""), (rig.Lua("#GomokuGame.Moves"), Text("Side/Turn"), Text("Side/Result")));
        Assert.True(rig.RunUntil(() => StoneAt(5, 5) != null), rig.Tail());
        Assert.Equal(("你输了，再来一局？", ""), (Text("Side/Result"), Text("Side/Turn")));
        Assert.True(Form().Find("Board/Marks/Win3")!.SceneObject.ActiveInHierarchy);
        Assert.Null(Form().Find("Board/Marks/Win4"));
        Assert.Equal((1L, false, true), (rig.Lua("GomokuGame.Losses - GomokuGame.Wins"), Form().Find("Side/Resign")!.SceneObject.ActiveSelf, Form().Find("Side/Rematch")!.SceneObject.ActiveSelf));
        Assert.Equal("71", Sent(rig));
    }
}
