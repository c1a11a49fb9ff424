using Game;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Framework;
using GameHall.Framework.Download;
using GameHall.Tests.Resources;

namespace GameHall.Tests.Faults;

/// <summary>
/// The user's folder damaged between two runs, beyond what the update path's own test covers (a file cut short, a
/// flipped byte): a resource holding another resource's bytes, the version list deleted or cut short, and the
/// preferences file cut short. Each run after the damage finds it before anything loads the damaged file, fetches
/// what is needed again, and goes on to the hall.
/// </summary>
public sealed class ReadWriteFolderFaultTests : IAsyncLifetime
{
    private const string ListFile = "GameResourceVersion.dat";
    private readonly UpdateRig m_Rig = new();
    private readonly List<string> m_Downloaded = new();

    public Task InitializeAsync() => Task.CompletedTask;

    // IAsyncLifetime, not IAsyncDisposable: the test framework disposes a test class through the former only.
    public async Task DisposeAsync() => await m_Rig.DisposeAsync();

    private void StartClient()
    {
        m_Downloaded.Clear();
        m_Rig.StartClient();
        FrameworkModules.Get<DownloadManager>().DownloadSuccess += (_, e) => m_Downloaded.Add(e.DownloadUri[(e.DownloadUri.LastIndexOf('/') + 1)..]);
    }

    public static TheoryData<string> Damages => new()
    {
        "a script bundle holding the table bundle's bytes",
        "the version list deleted",
        "the version list cut short",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task Damage_between_runs_is_found_and_fetched_again_before_anything_loads_it(string damage)
    {
        var build = m_Rig.BuildContent();
        await m_Rig.StartServerAsync();
        StartClient();
        m_Rig.PumpToPreload();
        string scripts = Path.Combine(m_Rig.ReadWrite, "LuaTxts/Common.bundle");
        string list = Path.Combine(m_Rig.ReadWrite, ListFile);
        var before = m_Rig.Snapshot();

        string expectLine;
        string[] expectFetched;
        switch (damage)
        {
            case "a script bundle holding the table bundle's bytes":
                File.Copy(Path.Combine(m_Rig.ReadWrite, "DataTables.bundle"), scripts, overwrite: true);
                expectLine = "Resource 'LuaTxts/Common.bundle' on disk does not match the version list";
                expectFetched = [Convert.ToHexStringLower(build.Resources.Single(r => r.Name == "LuaTxts/Common").Sha256) + ".dat"];
                break;
            case "the version list deleted":
                File.Delete(list);
                expectLine = "CheckVersionList needUpdate!";
                expectFetched = [build.RemoteListFileName];
                break;
            default:
                using (var s = new FileStream(list, FileMode.Open)) s.SetLength(s.Length / 2);
                expectLine = $"The local version list '{list}' is not usable (";
                expectFetched = [build.RemoteListFileName];
                break;
        }

        StartClient();
        m_Rig.PumpToPreload();
        Assert.Single(m_Rig.LinesContaining(expectLine));
        // Only the damaged file comes again: the resources that are whole are checked against the list and kept.
        Assert.Equal(expectFetched, m_Downloaded);
        m_Rig.AssertPlacedFilesMatchTheList();
        var after = m_Rig.Snapshot();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, kv => Assert.Equal(kv.Value, after[kv.Key]));

        // The scripts load as built, and the client reaches the hall.
        object? loaded = null;
        GameEntry.Resource!.LoadAsset("Assets/GameResources/LuaTxts/Common/BaseRequire.lua", new LoadAssetCallbacks(
            (_, asset, _, _) => loaded = asset, (_, status, message, _) => loaded = $"{status}: {message}"));
        m_Rig.Pump(() => loaded != null, "the script's load");
        Assert.Equal(File.ReadAllText(Path.Combine(m_Rig.Content, "Assets/GameResources/LuaTxts/Common/BaseRequire.lua")),
            Assert.IsType<TextAsset>(loaded).Text);
        m_Rig.Pump(() => SceneChainTests.Shown("UILoginForm/Panel/Login"), "the login form");
        Assert.DoesNotContain(m_Rig.Client!.Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public async Task Preferences_cut_short_start_with_the_whole_entries_keep_the_file_aside_and_the_run_goes_on()
    {
        m_Rig.BuildContent();
        await m_Rig.StartServerAsync();
        StartClient();
        var driver = new UiDriver(m_Rig.Client!.Host);
        m_Rig.Pump(() => SceneChainTests.Shown("UILoginForm/Panel/Login"), "the login form");
        driver.Type("UILoginForm/Panel/Phone", "13900000055");
        driver.Type("UILoginForm/Panel/Password", "kept-settings");
        driver.Click("UILoginForm/Panel/Login");
        m_Rig.Pump(() => SceneChainTests.Shown("UIHallForm/Games/Gomoku"), "the hall");
        m_Rig.StopClient();

        // The file as the last run left it, then cut in the middle of an entry past the first few.
        string prefsPath = Path.Combine(m_Rig.UserData, PreferenceStore.FileName);
        var whole = new PreferenceStore(prefsPath);
        var values = whole.Keys.ToDictionary(k => k, k => whole.GetString(k, whole.GetInt(k).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(values.Count >= 3, string.Join(",", values.Keys));
        byte[] bytes = File.ReadAllBytes(prefsPath);
        File.WriteAllBytes(prefsPath, bytes[..(bytes.Length * 2 / 3)]);

        StartClient();
        m_Rig.Pump(() => SceneChainTests.Shown("UILoginForm/Panel/Login") || SceneChainTests.Shown("UIHallForm/Games/Gomoku"), "the next run's first form");
        var aside = Directory.GetFiles(m_Rig.UserData, PreferenceStore.FileName + ".corrupt-*");
        Assert.Equal(bytes[..(bytes.Length * 2 / 3)], File.ReadAllBytes(Assert.Single(aside)));
        Assert.Single(m_Rig.LinesContaining("whole entries before the break are kept, the file is kept as '" + aside[0] + "'"));
        // Some entries, not all, each with the value it had.
        var prefs = World.Prefs;
        var kept = prefs.Keys.Where(values.ContainsKey).ToList();
        Assert.NotEmpty(kept);
        Assert.True(kept.Count < values.Count);
        Assert.All(kept, k => Assert.Equal(values[k], prefs.GetString(k, prefs.GetInt(k).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // Saved again whole within a second or so of the start.
        m_Rig.RunFrames(12);
        Assert.False(prefs.IsDirty);
        Assert.Equal(prefs.Count, new PreferenceStore(prefsPath).Count);
        Assert.DoesNotContain(m_Rig.Client!.Lines, l => l.Type == LogType.Exception);
    }
}
