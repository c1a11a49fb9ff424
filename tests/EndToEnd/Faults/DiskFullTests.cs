using Game;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Framework;
using GameHall.Tests.Resources;
using GameHall.TestSupport;

namespace GameHall.Tests.Faults;

/// <summary>
/// The user's folder on a small disk that fills up: a game's download and a settings save fail with a logged
/// reason, nothing half-written is taken as done, the old settings file stays whole, the client goes on, and both
/// complete once there is room again.
/// </summary>
public sealed class DiskFullTests : IAsyncLifetime
{
    private readonly UpdateRig m_Rig = new();
    private SmallDisk? m_Disk;

    public Task InitializeAsync() => Task.CompletedTask;

    // IAsyncLifetime, not IAsyncDisposable: the test framework disposes a test class through the former only.
    public async Task DisposeAsync()
    {
        // The client's files (its log among them) are closed before the disk goes.
        m_Rig.StopClient();
        m_Disk?.Dispose();
        await m_Rig.DisposeAsync();
    }

    private async Task<ClientHarness> BootIntoTheHallOnASmallDiskAsync()
    {
        m_Disk = SmallDisk.Mount(m_Rig.UserData, 96L << 20);
        m_Rig.BuildContent();
        await m_Rig.StartServerAsync();
        var client = m_Rig.StartClient();
        var driver = new UiDriver(client.Host);
        m_Rig.Pump(() => SceneChainTests.Shown("UILoginForm/Panel/Login"), "the login form");
        driver.Type("UILoginForm/Panel/Phone", "13900000044");
        driver.Type("UILoginForm/Panel/Password", "full-disk");
        driver.Click("UILoginForm/Panel/Login");
        m_Rig.Pump(() => SceneChainTests.Shown("UIHallForm/Games/Gomoku") && !SceneChainTests.Shown("UILoginForm"), "the hall");
        m_Rig.Pump(() => !World.Prefs.IsDirty, "the login's settings saved");
        return client;
    }

    [SmallDiskFact]
    public async Task A_game_download_on_a_full_disk_fails_with_the_reason_keeps_nothing_and_completes_once_there_is_room()
    {
        var client = await BootIntoTheHallOnASmallDiskAsync();
        var files = GameEntry.Resource!.GetResourceGroup("gomoku")!.GetResourceNames().Select(n => Path.Combine(m_Rig.ReadWrite, n)).ToList();
        m_Disk!.Fill();

        new UiDriver(client.Host).Click("UIHallForm/Games/Gomoku");
        // Each resource's last retry says why, at error level, once the group has failed.
        bool LastRetries() => client.Lines.Count(l => l.Type == LogType.Error && l.Message.EndsWith("retry count '3'.", StringComparison.Ordinal)) >= files.Count;
        m_Rig.Pump(() => m_Rig.LinesContaining("Update resource group gomoku failed !").Count >= 1 && LastRetries(), "the failed download");
        Assert.All(client.Lines.Where(l => l.Type == LogType.Error && l.Message.EndsWith("retry count '3'.", StringComparison.Ordinal)),
            l => Assert.Contains("Can not write the downloaded bytes: No space left on device", l.Message));
        Assert.All(files, f => Assert.False(File.Exists(f), f));
        Assert.False(GameEntry.Resource.GetResourceGroup("gomoku")!.Ready);
        Assert.IsNotType<ProcedureFight>(client.CurrentProcedure);

        m_Disk.Free();
        m_Rig.Pump(() => client.CurrentProcedure is ProcedureFight && SceneChainTests.Shown("UIGomokuForm/Board/Points/P_7_7"), "the game once there is room");
        m_Rig.AssertPlacedFilesMatchTheList("gomoku");
        string staging = Path.Combine(m_Rig.ReadWrite, ResourceManager.StagingFolderName);
        Assert.Empty(Directory.Exists(staging) ? Directory.GetFiles(staging) : []);
        Assert.DoesNotContain(client.Lines, l => l.Type == LogType.Exception);
    }

    [SmallDiskFact]
    public async Task A_settings_save_on_a_full_disk_leaves_the_old_file_whole_says_so_once_and_saves_once_there_is_room()
    {
        var client = await BootIntoTheHallOnASmallDiskAsync();
        string prefsPath = Path.Combine(m_Rig.UserData, PreferenceStore.FileName);
        byte[] before = File.ReadAllBytes(prefsPath);
        m_Disk!.Fill();

        // A change through the script API, saved (or not) within a second.
        Assert.True(LuaComponent.LuaGlobalEnv!.DoString("LuaCallCS.SetSettingInt('FaultProbe', 7)"));
        m_Rig.RunFrames(16);
        var failed = m_Rig.LinesContaining($"Player preferences could not be saved to '{prefsPath}'");
        Assert.Single(failed);
        Assert.Contains("No space left on device", failed[0]);
        Assert.Equal(before, File.ReadAllBytes(prefsPath));
        Assert.False(File.Exists(prefsPath + ".tmp"));
        Assert.True(World.Prefs.IsDirty);
        // The client goes on: the hall still answers a click on a game (its download then fails for want of room).
        Assert.True(SceneChainTests.Shown("UIHallForm/Games/Gomoku"));
        Assert.Equal(7, World.Prefs.GetInt("FaultProbe"));

        m_Disk.Free();
        m_Rig.Pump(() => !World.Prefs.IsDirty, "the save once there is room");
        Assert.Equal(7, new PreferenceStore(prefsPath).GetInt("FaultProbe"));
        Assert.Single(m_Rig.LinesContaining("Player preferences could not be saved to"));
        Assert.DoesNotContain(client.Lines, l => l.Type == LogType.Exception);
    }
}
