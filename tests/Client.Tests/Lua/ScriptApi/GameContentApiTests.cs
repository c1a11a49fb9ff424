/*
 * Checks the LuaCallCS functions with which scripts download a game's content and ask about its
 * state. The constructor gives the game play component the Lua fixture's game configurations and a
 * scheduler whose batches end only when a test says so. That lets a test look at a download
 * before, during and after its batch without real transfers.
 */
using Game;
using GameHall.Tests.Scenes;

namespace GameHall.Tests.Lua.ScriptApi;

/// <summary>A game's download and load driven from scripts, against a scripted scheduler and the fixture's dice game (1, 1).</summary>
[Collection(ProcessStatics.Name)]
public sealed class GameContentApiTests : IDisposable
{
    private readonly ScriptApiHost m_Api = new();
    private readonly ScriptedScheduler m_Scheduler = new();

    public GameContentApiTests()
    {
        // Without these configurations game (1, 1) would be as unknown as (9, 9) in the theory
        // below.
        GameEntry.GamePlay!.GameTypeConfigs = m_Api.Fixture.Lua.GameTypeConfigs;
        GameEntry.GamePlay.Scheduler = m_Scheduler;
    }

    public void Dispose() => m_Api.Dispose();

    [Fact]
    public void AScriptQueuesAGameReadsItsProgressFieldsAndSeesItReadyWhenTheBatchEnds()
    {
        // Before anything is queued there is no download info at all: scripts get nil, not an
        // empty record.
        Assert.Equal(new object?[] { false, false, true }, m_Api.Run(
            "return LuaCallCS.IsGameResourceDownloaded(1, 1), LuaCallCS.IsGameResourceDownloading(1, 1), LuaCallCS.GetGameResourceDownloadInfo(1, 1) == nil"));

        m_Api.Run("LuaCallCS.DownloadGameResource(1, 1)");
        Assert.Single(m_Scheduler.Batches);
        // The batch stays open until FinishAll, so these are the values in mid-download: length 1
        // of 4, and 0 of 1 items done.
        Assert.Equal(new object?[] { true, true, 1L, 4L, 0L, 1L },
            m_Api.Run("local d = LuaCallCS.GetGameResourceDownloadInfo(1, 1) return LuaCallCS.IsGameResourceDownloading(1, 1), d.isDownloadExist, d.currentLength, d.TotalDownLoadlength, d.downLoadedCount, d.downLoadTotalCount"));

        m_Scheduler.FinishAll();
        // Once the batch ends the info is nil again, so a script has to tell finished from never
        // started by IsGameResourceDownloaded.
        Assert.Equal(new object?[] { true, false, true },
            m_Api.Run("return LuaCallCS.IsGameResourceDownloaded(1, 1), LuaCallCS.IsGameResourceDownloading(1, 1), LuaCallCS.GetGameResourceDownloadInfo(1, 1) == nil"));
    }

    [Theory]
    [InlineData("return LuaCallCS.IsGameResourceDownloaded(9, 9)", false)]
    [InlineData("return LuaCallCS.IsGameResourceLoaded(9, 9)", false)]
    [InlineData("return LuaCallCS.GetGameResourceDownloadInfo(9, 9) == nil", true)]
    public void AGameWithNoConfigurationAnswersTheDefault(string script, bool expected)
    {
        Assert.Equal(new object?[] { expected }, m_Api.Run(script));
    }

    [Fact]
    public void AGameQueuedTwiceFromScriptsIsOneBatchAndAWrongArgumentIsAScriptError()
    {
        m_Api.Run("LuaCallCS.DownloadGameResource(1, 1) LuaCallCS.DownloadGameResource(1, 1)");
        // The second request for a game already in progress adds no batch.
        Assert.Single(m_Scheduler.Batches);
        // The extra parentheses cut pcall's results down to the first, so the error text does not
        // appear in the compared array. The second script fails for a missing argument, the first
        // for a wrong type.
        Assert.Equal(new object?[] { false }, m_Api.Run("return (pcall(LuaCallCS.DownloadGameResource, 'dice', 1))"));
        Assert.Equal(new object?[] { false }, m_Api.Run("return (pcall(LuaCallCS.IsGameResourceLoaded, 1))"));
    }
}
