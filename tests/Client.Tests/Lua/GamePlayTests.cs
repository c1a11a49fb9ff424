/*
 * Tests how the game-play component downloads and loads the resources of one game, identified by a
 * game type and sub type. A scripted scheduler takes the place of the real downloads: batches
 * collect in it until FinishAll, and groups listed in Ready count as downloaded already. Progress
 * is written to the log at error level, so several tests compare error lines without anything
 * having failed.
 */
using Game;
using GameHall.Engine;
using GameHall.Tests.Scenes;

namespace GameHall.Tests.Lua;

/// <summary>Per-game downloads and readiness, against a scripted scheduler and the games dice (1, 1) and gomoku (2, 1).</summary>
[Collection(ProcessStatics.Name)]
public sealed class GamePlayTests : IDisposable
{
    private const string NoConfig = "Can not GameTypeConfigData 'game_type:9,sub_type:9' from data table.";
    private readonly LuaHostFixture m_Host;
    private readonly ScriptedScheduler m_Scheduler = new();

    public GamePlayTests()
    {
        // The fixture has to come first: GamePlay reads the component from GameEntry, which exists
        // only once the client runs.
        m_Host = new LuaHostFixture();
        GamePlay.GameTypeConfigs = m_Host.Lua.GameTypeConfigs;
        GamePlay.Scheduler = m_Scheduler;
    }

    public void Dispose() => m_Host.Dispose();

    private static GamePlayComponent GamePlay => GameEntry.GamePlay!;

    [Fact]
    public void AGameDownloadsAsOneHighBatchAndStopsDownloadingWhenItsBatchCallsBack()
    {
        Assert.False(GamePlay.IsGameResourceDownloaded(1, 1));
        Assert.Null(GamePlay.GetDownloadInfo(1, 1));
        int mark = m_Host.Mark;
        GamePlay.AddGameDownload(1, 1);
        // Asking again while the game is downloading must not queue a second batch; Assert.Single
        // below depends on it.
        GamePlay.AddGameDownload(1, 1);
        Assert.True(GamePlay.IsGameResourceDownloading(1, 1));
        Assert.False(GamePlay.IsGameResourceDownloading(2, 1));
        var batch = Assert.Single(m_Scheduler.Batches);
        Assert.Equal(new[] { "dice" }, batch.Groups);
        // Only the first three lines are compared, as the repeated request and the later queries
        // may log more.
        Assert.Equal(new[] { "AddGameDownload:1,1", "resource_group:dice", $"serialId:{batch.Id}" }, m_Host.LinesSince(mark, LogType.Error).Take(3));
        Assert.Equal(4, GamePlay.GetDownloadInfo(1, 1)!.TotalDownLoadlength);

        // Running the batch's callback is what ends the downloading state; the download info goes
        // with it and becomes null again.
        m_Scheduler.FinishAll();
        Assert.False(GamePlay.IsGameResourceDownloading(1, 1));
        Assert.True(GamePlay.IsGameResourceDownloaded(1, 1));
        Assert.Null(GamePlay.GetDownloadInfo(1, 1));
        Assert.Contains("!downloadingSerialIds.ContainsKey(key)", m_Host.LinesSince(mark, LogType.Error));
    }

    [Fact]
    public void AGameAlreadyDownloadedQueuesNothing()
    {
        m_Scheduler.Ready.Add("gomoku");
        GamePlay.AddGameDownload(2, 1);
        Assert.Empty(m_Scheduler.Batches);
        Assert.False(GamePlay.IsGameResourceDownloading(2, 1));
        // With nothing queued there is no batch to number, and the log shows -1 in place of a
        // batch id.
        Assert.Contains("serialId:-1", m_Host.Client.Messages);
    }

    [Fact]
    public void AGameWithoutConfigurationSaysSoAndAnswersNo()
    {
        int mark = m_Host.Mark;
        Assert.False(GamePlay.IsGameResourceDownloaded(9, 9));
        GamePlay.AddGameDownload(9, 9);
        Assert.False(GamePlay.IsGameResourceLoaded(9, 9));
        GamePlay.DoGameResource(9, 9);
        Assert.Empty(m_Scheduler.Batches);
        // Four calls were made and each logs the missing configuration once; a call that skipped
        // the lookup or repeated it would change the count.
        Assert.Equal(4, m_Host.LinesSince(mark, LogType.Error).Count(l => l == NoConfig));
    }

    [Fact]
    public void LoadingAGameBringsInItsScriptsAndTablesUntilItCountsAsLoaded()
    {
        // Both resources belong to the group dice, one holding a script and the other a table; the
        // game counts as loaded only when both kinds have arrived.
        m_Host.AddResource("LuaTxts/Games/Dice", "dice", (LuaHostFixture.Games + "Dice/Main.lua", "return {}"));
        m_Host.AddResource("Games/Dice/DataTables", "dice", ("Assets/GameResources/Games/Dice/DataTables/DiceRule.txt", "id\nint\n1\n"));
        GamePlay.LoadGameResource(1, 1);
        Assert.False(GamePlay.IsGameResourceLoaded(1, 1));
        Assert.True(m_Host.RunUntil(() => GamePlay.IsGameResourceLoaded(1, 1)));
        // The script's name is its path below the games folder with dots for slashes and no
        // extension, so Dice/Main.lua is found as Dice.Main.
        Assert.Equal("return {}", m_Host.Lua.GetLuaString("Dice.Main"));
    }

    public sealed class InEditorResourceMode : IDisposable
    {
        private readonly LuaHostFixture m_Host = new(c => c.Framework.EditorResourceMode = true);

        public void Dispose() => m_Host.Dispose();

        [Fact]
        public void EveryGameCountsAsDownloadedEvenWithoutConfiguration()
        {
            Assert.True(GameEntry.GamePlay!.IsGameResourceDownloaded(9, 9));
            Assert.True(GameEntry.GamePlay.IsGameResourceDownloaded(1, 1));
            // Without a configuration message it is clear that editor mode answers before any
            // lookup, which is why the unknown game 9, 9 gets true as well.
            Assert.DoesNotContain(m_Host.Client.Messages, m => m.StartsWith("Can not GameTypeConfigData", StringComparison.Ordinal));
        }
    }
}
