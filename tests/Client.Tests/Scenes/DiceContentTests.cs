using Game;
using GameHall.Engine;
using GameHall.Engine.UI;

namespace GameHall.Tests.Scenes;

/// <summary>
/// The dice game's scripts without a server, on the stepped clock: server answers fed through LuaProtoManager.SCHandler
/// as the host hands them over, and the tumble of the dice frame by frame.
/// </summary>
[Collection(ProcessStatics.Name)]
public sealed class DiceContentTests
{
    private static Transform Form() =>
        World.Scene.FindComponents<LuaForm>(includeInactive: false).Single(f => f.SceneObject.Name == "UIDiceForm").Transform;

    private static string Text(string path) => Form().Find(path)!.SceneObject.GetComponent<Label>()!.Text;

    private static bool Active(string path) => Form().Find(path)!.SceneObject.ActiveSelf;

    private static void Answer(SceneChainRig rig, int msgId, string type, string fields) =>
        Assert.True(rig.Env.DoString($"LuaProtoManager.SCHandler({msgId}, 0, require('pb').encode('com.game.proto.{type}', {fields}))"));

    private static SceneChainRig AtTheTable()
    {
        var rig = new SceneChainRig();
        Assert.True(rig.RunUntil(() => rig.Lua("LuaFormManager.Find('UIHallForm') ~= nil") is true, 400), rig.Tail());
        Assert.True(rig.Env.DoString("AccountManager.Player = { player_id = 1, nickname = 'p', coins = 5000 }; SentProtos = {}; GameCSFuncManager.SetGameASubType(1, 1)"));
        rig.Fire(Lua2GFEventType.change_2_scene_fighting, "2");
        Assert.True(rig.RunUntil(() => rig.Lua("LuaFormManager.Find('UIDiceForm') ~= nil") is true, 400), rig.Tail());
        Assert.Equal("40", rig.Lua("table.concat(SentProtos, ',')"));
        Answer(rig, 240, "SCDiceRoomList", "{ result = 0, rooms = { { room_id = 7, name = 'R', min_bet = 50, bet_limit = 600 } } }");
        Assert.True(rig.RunUntil(() => Form().Find("Rooms/List/Room7") is { } room && room.SceneObject.ActiveSelf, 5));
        Answer(rig, 241, "SCDiceJoin", """
            { result = 0, coins = 5000, room = { room_id = 7, name = 'R', min_bet = 50, bet_limit = 600 },
              state = { room_id = 7, round_id = 3, phase = 'DICE_PHASE_BETTING', seconds_left = 9 } }
            """);
        rig.RunUntil(() => false, 2);
        return rig;
    }

    private static (float Y, float Scale) Die(int i)
    {
        var rect = Form().Find($"Table/Cup/Die{i}")!.SceneObject.RectTransform!;
        return (rect.AnchoredPosition.Y, rect.LocalScale.X);
    }

    [Fact]
    public void ChipsStayWithinTheRoomsLimitAndTheTimerCountsDownFromTheServersSeconds()
    {
        using var rig = AtTheTable();
        // 50 × 1, 5, 10 fit under 600; × 50 and × 100 do not.
        Assert.Equal(new[] { "50", "250", "500" }, Enumerable.Range(1, 3).Select(i => Text($"Table/Chips/Chip{i}/Text")));
        Assert.Null(Form().Find("Table/Chips/Chip4"));
        Assert.Equal("下注中 · 9 秒", Text("Table/Info/Timer"));
        // The harness steps 1/30 s a frame: four seconds later the timer shows 5.
        rig.RunUntil(() => false, 120);
        Assert.Equal("下注中 · 5 秒", Text("Table/Info/Timer"));
    }

    [Fact]
    public void TheDiceTumbleOnTheCurvesAndLandOnTheServersFacesAndATripleMarksBothTripleAreas()
    {
        using var rig = AtTheTable();
        Answer(rig, 243, "SCDiceBet", "{ result = 0, coins = 4950, round_total = 50, bet = { kind = 'DICE_BET_TRIPLE', amount = 50, point = 2 } }");
        Assert.Equal(("已押 50", "金币 4950"), (Text("Table/Bets/Triple/Stake"), Text("Table/Info/Coins")));

        Answer(rig, 261, "SCDiceRoundResult", "{ room_id = 7, round_id = 3, dice = { 2, 2, 2 }, sum = 6, triple = true, staked = 50, returned = 7550, coins = 12500 }");
        // The hall's record has the server's balance at once; the table shows it when the dice are down.
        Assert.Equal(12500L, rig.Lua("AccountManager.Player.coins"));
        Assert.Equal("金币 4950", Text("Table/Info/Coins"));
        var seen = new List<(float Y, float Scale)>();
        Assert.True(rig.RunUntil(() =>
        {
            seen.Add(Die(1));
            return rig.Lua("LuaFormManager.Find('UIDiceForm').class.IsRolling(LuaFormManager.Find('UIDiceForm'))") is false;
        }, 200), rig.Tail());
        // Above the table and larger while it falls, then it bounces (the curve goes back up) and lies still.
        int fall = seen.FindIndex(d => d.Y < -20 && d.Scale > 1.2f);
        int touch = fall < 0 ? -1 : seen.FindIndex(fall, d => d.Y > -4);
        Assert.True(touch > fall && seen.Skip(touch).Any(d => d.Y < -6), "no fall and bounce: " + string.Join(" ", seen.Select(d => $"{d.Y:0.0}/{d.Scale:0.00}")));
        Assert.Equal((0f, 1f), Die(1));
        Assert.Equal((0f, 1f), Die(3));
        // Two pips on each die: the server's face.
        for (int i = 1; i <= 3; i++)
            Assert.Equal(2, Form().Find($"Table/Cup/Die{i}")!.Children.Count(c => c.SceneObject.ActiveSelf));
        Assert.Equal(("2 + 2 + 2 = 6 · 豹", "赢了 7500 金币！", "金币 12500"), (Text("Table/Result"), Text("Table/Message"), Text("Table/Info/Coins")));
        Assert.Equal((false, false, true, true), (Active("Table/Bets/Big/Win"), Active("Table/Bets/Small/Win"), Active("Table/Bets/AnyTriple/Win"), Active("Table/Bets/Triple/Win")));
        Assert.Equal("围骰 2", Text("Table/Bets/Triple/Name"));
    }
}
