using Game;

namespace GameHall.Tests.Scenes;

/// <summary>The notice board's content without a server: answers fed as the host hands them over, good and bad.</summary>
[Collection(ProcessStatics.Name)]
public sealed class NoticeContentTests
{
    private static void Answer(SceneChainRig rig, string fields) =>
        Assert.True(rig.Env.DoString($"LuaProtoManager.SCHandler(222, 0, require('pb').encode('com.game.proto.SCNotices', {fields}))"));

    [Fact]
    public void Notices_sort_newest_first_whatever_the_order_sent_and_a_refusal_keeps_the_list_it_had()
    {
        using var rig = new SceneChainRig();
        Assert.True(rig.RunUntil(() => rig.Lua("LuaFormManager.Find('UIHallForm') ~= nil") is true, 400), rig.Tail());

        // Same publish time: the higher id first.
        Answer(rig, "{ result = 0, notices = { { id = 1, title = 'a', publish_time = 1000 }, { id = 3, title = 'c', publish_time = 3000 }, "
            + "{ id = 2, title = 'b', publish_time = 3000 } } }");
        Assert.Equal("c,b,a", rig.Lua("(function() local t = {} for i, n in ipairs(NoticeManager.Notices) do t[i] = n.title end return table.concat(t, ',') end)()"));
        Assert.Equal(true, rig.Lua("NoticeManager.HasUnread()"));
        Assert.True(rig.Env.DoString("NoticeManager.MarkAllSeen()"));
        Assert.Equal(3L, rig.Lua("LuaCallCS.GetSettingInt('Notice.LastSeenId', 0)"));
        Assert.Equal(false, rig.Lua("NoticeManager.HasUnread()"));

        // A refusal keeps the list it had; the board says it could not get them only when it has none.
        int mark = rig.Mark;
        Answer(rig, "{ result = 2 }");
        Assert.Equal((3L, 2L), (rig.Lua("#NoticeManager.Notices"), rig.Lua("NoticeManager.Failure")));
        Assert.Contains(rig.Client.Lines.Skip(mark), l => l.Message == "notices refused: 2");
        Assert.Empty(rig.ErrorsSince(mark));
    }
    [Fact]
    public void An_unread_notice_opens_the_board_over_the_hall_but_not_once_a_game_was_chosen()
    {
        const string unread = "{ result = 0, notices = { { id = 9, title = 'n', publish_time = 1000 } } }";
        const string boardShown = "LuaCallCS.IsLoadingOrOpenedUIFormGlobal('UINoticeForm')";
        using var rig = new SceneChainRig();
        Assert.True(rig.RunUntil(() => rig.Lua("LuaFormManager.Find('UIHallForm') ~= nil") is true, 400), rig.Tail());

        // The answer to a login's question, after the player already picked a game: the game is left alone.
        Assert.True(rig.Env.DoString("NoticeManager.AutoShowArmed = true; GameCSFuncManager.LeftHall = true"));
        Answer(rig, unread);
        Assert.Equal(false, rig.Lua(boardShown));

        // The same answer while the player is in the hall opens the board.
        Assert.True(rig.Env.DoString("NoticeManager.AutoShowArmed = true; GameCSFuncManager.LeftHall = false"));
        Answer(rig, unread);
        Assert.Equal(true, rig.Lua(boardShown));
    }
    [Fact]
    public void The_notice_the_player_reads_stays_chosen_when_the_boards_own_question_is_answered()
    {
        const string notices = "{ result = 0, notices = { { id = 1, title = 'a', content = 'one', publish_time = 1000 }, "
            + "{ id = 2, title = 'b', content = 'two', publish_time = 2000 }, { id = 3, title = 'c', content = 'three', publish_time = 3000 } } }";
        const string board = "LuaFormManager.Find('UINoticeForm')";
        using var rig = new SceneChainRig();
        Assert.True(rig.RunUntil(() => rig.Lua("LuaFormManager.Find('UIHallForm') ~= nil") is true, 400), rig.Tail());
        Answer(rig, notices);
        Assert.True(rig.Env.DoString("LuaCallCS.LuaOpenFormGlobal('UINoticeForm', nil)"));
        Assert.True(rig.RunUntil(() => rig.Lua(board + " ~= nil") is true, 400), rig.Tail());
        Assert.Equal(1L, rig.Lua(board + ".chosen"));

        // The player picks the oldest; then the answer to the board's own question comes in.
        Assert.True(rig.Env.DoString(board + ".class.Choose(" + board + ", 3)"));
        Answer(rig, notices);
        Assert.Equal(3L, rig.Lua(board + ".chosen"));
        // A list without it falls back to the newest.
        Answer(rig, "{ result = 0, notices = { { id = 3, title = 'c', publish_time = 3000 } } }");
        Assert.Equal(1L, rig.Lua(board + ".chosen"));
    }
}
