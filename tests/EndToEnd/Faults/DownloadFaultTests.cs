using Game;
using GameHall.DevServer.Faults;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.UI;
using GameHall.Framework;
using GameHall.Framework.Download;
using GameHall.Tests.Resources;
using GameHall.TestSupport;

namespace GameHall.Tests.Faults;

/// <summary>
/// The resource host failing while a game's group (and, on a first run, the base group) downloads: gone, refusing,
/// stalled inside a file, slow, or serving other bytes. The client logs why, never reports more than it has, never
/// puts a file in place that does not match the version list, and completes the download, then enters the game,
/// once the host is healthy again.
/// </summary>
public sealed class DownloadFaultTests : IAsyncLifetime
{
    private const string Group = "gomoku";
    private readonly UpdateRig m_Rig = new();

    public Task InitializeAsync() => Task.CompletedTask;

    // IAsyncLifetime, not IAsyncDisposable: the test framework disposes a test class through the former only.
    public async Task DisposeAsync() => await m_Rig.DisposeAsync();

    public static TheoryData<string, ResourceFaultKind, string> Failing => new()
    {
        // name, fault, what the last retry's error line says
        { "the host drops every request", ResourceFaultKind.Refuse, "with error message '" },
        { "the host answers 503", ResourceFaultKind.Unavailable, "503" },
        { "the host serves other bytes", ResourceFaultKind.WrongBytes, "downloaded bytes do not match the listed CRC32" },
        { "the host stalls inside each file", ResourceFaultKind.StallMidBody, "with error message 'Timeout', retry count" },
    };

    private (ClientHarness Client, UiDriver Driver) StartAndLogIn()
    {
        var client = m_Rig.StartClient();
        var driver = new UiDriver(client.Host);
        m_Rig.Pump(() => SceneChainTests.Shown("UILoginForm/Panel/Login"), "the login form");
        driver.Type("UILoginForm/Panel/Phone", "13900000066");
        driver.Type("UILoginForm/Panel/Password", "download-faults");
        driver.Click("UILoginForm/Panel/Login");
        m_Rig.Pump(() => SceneChainTests.Shown("UIHallForm/Games/Gomoku") && !SceneChainTests.Shown("UILoginForm"), "the hall");
        return (client, driver);
    }

    /// <summary>The progress of the running batch, when there is one: never past its total, never all done while failing.</summary>
    private static void CheckProgress(List<DownloadInfo> seen)
    {
        var scheduler = GameEntry.DownloadResource!;
        if (scheduler.DownloadingSerialId <= 0) return;
        var info = scheduler.GetDownloadInfo(scheduler.DownloadingSerialId);
        if (info.isDownloadExist) seen.Add(info);
    }

    private List<string> GroupFiles() =>
        GameEntry.Resource!.GetResourceGroup(Group)!.GetResourceNames().Select(n => Path.Combine(m_Rig.ReadWrite, n)).ToList();

    [Theory]
    [MemberData(nameof(Failing))]
    public async Task A_failing_host_fails_the_games_download_with_a_logged_reason_and_a_healthy_one_completes_it_and_the_game_enters(
        string name, ResourceFaultKind kind, string reason)
    {
        m_Rig.BuildContent();
        await m_Rig.StartServerAsync();
        var (client, driver) = StartAndLogIn();
        // A stalled file must end by the client's own time-out (on the stepped clock: 30 s is 120 frames).
        FrameworkComponents.Get<DownloadComponent>()!.Timeout = 30f;
        m_Rig.Server!.ResourceFault = ResourceFaultPlan.Of(kind);
        var files = GroupFiles();
        Assert.NotEmpty(files);

        driver.Click("UIHallForm/Games/Gomoku");
        var seen = new List<DownloadInfo>();
        m_Rig.Pump(() => m_Rig.LinesContaining($"Update resource group {Group} failed !").Count >= 2, name + ": two failed rounds", () => CheckProgress(seen));

        // Each resource's last retry is an error line with the reason; the earlier ones are information.
        var last = client.Lines.Where(l => l.Type == LogType.Error && l.Message.StartsWith("Update resource '", StringComparison.Ordinal)
            && l.Message.EndsWith($"retry count '3'.", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Assert.True(last.Count > 0, m_Rig.LogTail(60));
        Assert.All(last, m => Assert.Contains(reason, m));
        Assert.Contains(client.Lines, l => l.Type == LogType.Log && l.Message.EndsWith("retry count '1'.", StringComparison.Ordinal));
        // Nothing is in place, nothing is taken as ready, and the player is still waiting in the hall's change of scene.
        Assert.All(files, f => Assert.False(File.Exists(f), f));
        Assert.False(GameEntry.Resource!.GetResourceGroup(Group)!.Ready);
        Assert.IsNotType<ProcedureFight>(client.CurrentProcedure);
        Assert.NotEmpty(seen);
        Assert.All(seen, p => Assert.InRange(p.currentLength, 0, p.TotalDownLoadlength));
        Assert.All(seen, p => Assert.True(p.downLoadedCount < p.downLoadTotalCount, $"{p.downLoadedCount} of {p.downLoadTotalCount} reported done"));

        // Healthy again: the next round completes, the files match the list, and the game comes up.
        m_Rig.Server.ResourceFault = null;
        m_Rig.Pump(() => client.CurrentProcedure is ProcedureFight && SceneChainTests.Shown("UIGomokuForm/Board/Points/P_7_7"), name + ": the game after healing");
        Assert.True(GameEntry.Resource.GetResourceGroup(Group)!.Ready);
        m_Rig.AssertPlacedFilesMatchTheList(Group);
        Assert.Empty(Directory.Exists(Path.Combine(m_Rig.ReadWrite, ResourceManager.StagingFolderName))
            ? Directory.GetFiles(Path.Combine(m_Rig.ReadWrite, ResourceManager.StagingFolderName)) : []);
        Assert.DoesNotContain(client.Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public async Task A_slow_host_completes_the_games_download_with_progress_that_only_grows()
    {
        m_Rig.BuildContent();
        await m_Rig.StartServerAsync();
        var (client, driver) = StartAndLogIn();
        m_Rig.Server!.ResourceFault = new ResourceFaultPlan { Kind = ResourceFaultKind.Slow, SlowChunkBytes = 512, SlowInterval = TimeSpan.FromMilliseconds(2) };

        driver.Click("UIHallForm/Games/Gomoku");
        var seen = new List<DownloadInfo>();
        m_Rig.Pump(() => client.CurrentProcedure is ProcedureFight && SceneChainTests.Shown("UIGomokuForm/Board/Points/P_7_7"), "the game", () => CheckProgress(seen));
        Assert.Contains(seen, p => p.currentLength > 0 && p.currentLength < p.TotalDownLoadlength);
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second.currentLength >= p.First.currentLength, $"{p.First.currentLength} then {p.Second.currentLength}"));
        Assert.All(seen, p => Assert.InRange(p.currentLength, 0, p.TotalDownLoadlength));
        Assert.Empty(m_Rig.LinesContaining("failed !"));
        m_Rig.AssertPlacedFilesMatchTheList(Group);
    }

    [Theory]
    [InlineData(ResourceFaultKind.WrongBytes)]
    [InlineData(ResourceFaultKind.Refuse)]
    public async Task A_failing_host_on_the_first_run_holds_the_base_download_until_it_is_healthy(ResourceFaultKind kind)
    {
        m_Rig.BuildContent();
        await m_Rig.StartServerAsync();
        // The version list comes first and whole; the fault strikes the base group's files.
        var client = m_Rig.StartClient();
        m_Rig.Pump(() => client.CurrentProcedure is ProcedureUpdateResources, "the update of the base group");
        m_Rig.Server!.ResourceFault = ResourceFaultPlan.Of(kind);
        m_Rig.Pump(() => m_Rig.LinesContaining("Update resource group 0 failed !").Count >= 2, kind + ": two failed rounds");
        Assert.IsType<ProcedureUpdateResources>(client.CurrentProcedure);
        var baseFiles = GameEntry.Resource!.GetResourceGroup("0")!.GetResourceNames().Select(n => Path.Combine(m_Rig.ReadWrite, n)).ToList();
        Assert.All(baseFiles, f => Assert.False(File.Exists(f), f));

        m_Rig.Server.ResourceFault = null;
        m_Rig.PumpToPreload();
        m_Rig.AssertPlacedFilesMatchTheList();
        Assert.DoesNotContain(client.Lines, l => l.Type == LogType.Exception);
    }
}
