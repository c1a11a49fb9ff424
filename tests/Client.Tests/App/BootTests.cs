/*
 * Boots the whole client through ClientHarness and checks the state it reaches after a few frames.
 * A test passes configuration changes and stored preferences to the harness, advances frames with
 * Step, RunFrames or RunUntil, then reads the log, the entered procedures and the static GameEntry
 * and World. Because that state belongs to the process, the class joins the ProcessStatics
 * collection, whose tests xUnit runs one after another. Changes to configuration and preferences
 * have to be given when the harness is made, before the first frame reads them.
 */
using Game;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.TestSupport;

namespace GameHall.Tests.App;

/// <summary>The client booted as the entry boots it, through its first procedures.</summary>
[Collection(ProcessStatics.Name)]
public class BootTests
{
    /// <summary>Both lines were logged, the first before the second.</summary>
    private static void InOrder(List<string> messages, string first, string then)
    {
        // IndexOf gives -1 for a missing line. The a >= 0 test is needed because a = -1 with b = 4
        // would pass a < b alone. A missing second line needs no test of its own, as b = -1 is
        // never greater than a valid a.
        int a = messages.IndexOf(first), b = messages.IndexOf(then);
        Assert.True(a >= 0 && a < b, $"'{first}' at {a}, '{then}' at {b}");
    }

    [Fact]
    public void UpdatableModeBootsThroughLaunchAndSplashToConnectServer()
    {
        using var client = new ClientHarness();
        // The frame limit turns a boot that stalls into a failed assertion instead of an endless
        // run.
        Assert.True(client.RunUntilProcedure<ProcedureConnectServer>(maxFrames: 10));

        // The whole list is compared, so an extra, repeated or reordered procedure fails as well
        // as a missing one.
        Assert.Equal(new[] { "ProcedureLaunch", "ProcedureSplash", "ProcedureConnectServer" }, client.EnteredProcedures());
        var messages = client.Messages.ToList();
        InOrder(messages, "Init sound settings complete.", "ProcedureLaunch OnLeave!");
        Assert.Contains("Updatable resource mode detected.", messages);
        // The connect procedure writes its progress lines at error level; the boot up to it writes none.
        Assert.DoesNotContain(client.Lines.TakeWhile(l => l.Message != "ProcedureConnectServer OnEnter!"), l => l.Type is LogType.Error or LogType.Exception);
        // These three values come from separate parts of the boot: the resource variant, the build
        // info and the built-in dictionary. Together they show that each part had finished by the
        // time the connect procedure was entered.
        Assert.Equal("zh-cn", GameEntry.Resource!.CurrentVariant);
        Assert.Equal("1.16.1", GameEntry.BuiltinData!.BuildInfo!.GameVersion);
        Assert.Equal("正在连接服务器...", GameEntry.Localization!.GetString("Launch.ConnectingServer"));
    }

    [Fact]
    public void TheBootObjectCarriesDownloadAgentsWithTheRangedHelperAndAWebRequestAgent()
    {
        using var client = new ClientHarness();
        Assert.True(client.RunUntilProcedure<ProcedureSplash>(maxFrames: 5));
        Assert.Equal(3, GameEntry.Download!.TotalAgentCount);
        // As many free agents as agents in total means that no download is running at this point
        // of the boot.
        Assert.Equal(3, GameEntry.Download.FreeAgentCount);
        // Counts the helpers on the boot object and its children. Three of them for three agents
        // ties the agent count to this helper type.
        Assert.Equal(3, client.Boot.GetComponentsInChildren<ExtendWebRequestDownloadAgentHelper>().Count);
        Assert.Equal(1, GameEntry.WebRequest!.TotalAgentCount);
        Assert.Equal(30f, GameEntry.Download.Timeout);
    }

    [Fact]
    public void NoStoredSettingsGiveQualityGoodAndUnmutedGroupsAtFullVolume()
    {
        using var client = new ClientHarness();
        Assert.True(client.RunUntilProcedure<ProcedureSplash>(maxFrames: 5));

        Assert.Equal((int)QualityLevelType.Good, World.App.QualityLevel);
        // Sorted by name so that the order in which groups are registered does not matter. The
        // tuples then compare name, agent count, mute and volume in one assertion.
        var groups = GameEntry.Sound!.GetAllSoundGroups().Select(g => (g.Name, g.AgentCount, g.Mute, g.Volume)).OrderBy(g => g.Name);
        Assert.Equal(new[] { ("Music", 1, false, 1f), ("Record", 5, false, 1f), ("Sound", 10, false, 1f), ("UISound", 5, false, 1f) }, groups);
    }

    [Fact]
    public void StoredSettingsApplyFromTheFirstFrameAndTheLanguageIsAlwaysChineseSimplified()
    {
        // The preferences are written through the callback so that they are in place before the
        // first frame. The mute flag is stored as the integer 1, and the language is set to
        // English on purpose, to show that it gets overwritten.
        using var client = new ClientHarness(storedSettings: prefs =>
        {
            prefs.SetInt(Constant.Setting.MusicMuted, 1);
            prefs.SetFloat(Constant.Setting.SoundVolume, 0.25f);
            prefs.SetInt(Constant.Setting.QualityLevel, (int)QualityLevelType.Fantastic);
            prefs.SetString(Constant.Setting.Language, "English");
        });
        client.Step();

        // The client is still in its first procedure after one step, so the values below cannot
        // come from a later one.
        Assert.IsType<ProcedureLaunch>(client.CurrentProcedure);
        Assert.True(GameEntry.Sound!.GetSoundGroup("Music")!.Mute);
        // Only Music was stored as muted, so this shows that the flag reaches its own group and no
        // other setting is mixed up with it.
        Assert.False(GameEntry.Sound.GetSoundGroup("Sound")!.Mute);
        Assert.Equal(0.25f, GameEntry.Sound.GetSoundGroup("Sound")!.Volume);
        Assert.Equal((int)QualityLevelType.Fantastic, World.App.QualityLevel);
        // The stored English has been replaced both in the preferences and in the localization
        // component checked next.
        Assert.Equal("ChineseSimplified", World.Prefs.GetString(Constant.Setting.Language));
        Assert.Equal(Language.ChineseSimplified, GameEntry.Localization!.Language);
        // Saved at once, so the next run reads it back from disk.
        Assert.Equal("ChineseSimplified", new PreferenceStore(Path.Combine(client.DataPath, PreferenceStore.FileName)).GetString(Constant.Setting.Language));
    }

    /// <summary>
    /// Each row gives the debug switch, the configured connect flag and the expected procedures.
    /// Only debug mode on with the flag off leads to ProcedurePreload. The other two rows go on to
    /// ProcedureConnectServer.
    /// </summary>
    public static TheoryData<bool, bool, string[]> PackageModePaths => new()
    {
        // Debug mode off: IsConnectNetwork reads true whatever is stored.
        { false, false, new[] { "ProcedureLaunch", "ProcedureSplash", "ProcedureInitResources", "ProcedureConnectServer" } },
        { true, true, new[] { "ProcedureLaunch", "ProcedureSplash", "ProcedureInitResources", "ProcedureConnectServer" } },
        { true, false, new[] { "ProcedureLaunch", "ProcedureSplash", "ProcedureInitResources", "ProcedurePreload" } },
    };

    [Theory]
    [MemberData(nameof(PackageModePaths))]
    public void PackageModeInitialisesThePackedResourcesFirst(bool debugMode, bool connect, string[] path)
    {
        using var client = new ClientHarness(config =>
        {
            config.ResourceMode = ResourceMode.Package;
            config.IsDebugMode = debugMode;
            config.Debug.IsConnectNetwork = connect;
        });
        // Stops as soon as the expected number of procedures has been entered, which is four in
        // each row.
        Assert.True(client.RunUntil(() => client.EnteredProcedures().Count == path.Length, maxFrames: 20));
        // Five more frames give the client time to move on. A fifth procedure would lengthen the
        // list and fail the comparison below.
        client.RunFrames(5);

        Assert.Equal(path, client.EnteredProcedures());
        Assert.True(client.HasLine("Package resource mode detected."));
        var messages = client.Messages.ToList();
        InOrder(messages, "Init resources complete.", "ProcedureInitResources OnLeave!");
    }

    [Fact]
    public void EditorResourceModeWithAnEditorLanguageKeepsTheStoredLanguageAndSetsNoVariant()
    {
        // The editor language and the stored language differ, so a write of either English or the
        // usual ChineseSimplified over the stored Korean would show.
        using var client = new ClientHarness(
            config =>
            {
                config.Framework.EditorResourceMode = true;
                config.Framework.EditorLanguage = Language.English;
            },
            prefs => prefs.SetString(Constant.Setting.Language, "Korean"));
        Assert.True(client.RunUntilProcedure<ProcedureConnectServer>(maxFrames: 10));

        Assert.True(client.HasLine("Editor resource mode detected."));
        // Updatable mode ends with the variant zh-cn. Here the variant step must leave no log line
        // and no value.
        Assert.False(client.HasLine("Init current variant complete."));
        Assert.Null(GameEntry.Resource!.CurrentVariant);
        Assert.Equal("Korean", World.Prefs.GetString(Constant.Setting.Language));
    }

    [Fact]
    public void DebugValuesFromTheConfigurationReadAsFixedValuesWhileDebugModeIsOff()
    {
        // Replaces the whole debug section with values that differ from the fixed ones expected
        // below, and does not turn debug mode on. A configured value that leaked through would
        // therefore be seen.
        void Configure(BootConfiguration config)
        {
            config.Debug = new DebugSettings
            {
                ServerType = ServerType.LocalServer, NetworkType = 2, PlayerIdType = PlayerIdType.Clear, ServerIp = "10.0.0.9",
                IsConnectNetwork = false, IsDownloadRsLocal = true, IsOutApp = true,
            };
        }
        using var client = new ClientHarness(Configure, prefs => prefs.SetString(Constant.Setting.AccountPhoneNo, "kept"));
        client.Step();

        var b = GameEntry.Base!;
        Assert.Equal((ServerType.NormalServer, 0, PlayerIdType.Normal, "", true, false, false),
            (b.ServerType, b.NetworkType, b.PlayerIdType, b.ServerIp, b.IsConnectNetwork, b.IsDownloadRsLocal, b.IsOutApp));
        // PlayerIdType.Clear removes this key when debug mode is on, so its survival shows that
        // the clearing did not run.
        Assert.Equal("kept", World.Prefs.GetString(Constant.Setting.AccountPhoneNo));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheOutOfAppSettingDecidesWhetherThePlatformBridgeIsMade(bool outApp)
    {
        // Debug mode has to be on here, because IsOutApp reads false whatever is configured while
        // it is off.
        using var client = new ClientHarness(config => { config.IsDebugMode = true; config.Debug.IsOutApp = outApp; });
        client.Step();

        Assert.Equal(outApp, PlatformComponent.sdkBase == null);
        // Without a bridge the cached country answers; the bridge without an activity answers its own default.
        Assert.Equal(outApp ? "CN" : "US", GameEntry.Platform!.GetCountry());
    }

    [Fact]
    public void ClearRemovesExactlyTheThreeLoginKeysAndSaves()
    {
        // Stores the three login keys along with two unrelated ones, so that clearing too much is
        // noticed as well as clearing too little.
        using var client = new ClientHarness(
            config => { config.IsDebugMode = true; config.Debug.PlayerIdType = PlayerIdType.Clear; },
            prefs =>
            {
                prefs.SetInt(Constant.Setting.LastLoginType, 3);
                prefs.SetString(Constant.Setting.AccountPhoneNo, "13800000000");
                prefs.SetString(Constant.Setting.AccountPassword, "pw");
                prefs.SetInt(Constant.Setting.MusicMuted, 1);
                prefs.SetString("Other", "stays");
            });
        client.Step();

        // A new store reads the file again, so the check covers what was saved and not just what
        // is in memory. The keys are sorted before comparing, and the expected array follows that
        // sorted order.
        var onDisk = new PreferenceStore(Path.Combine(client.DataPath, PreferenceStore.FileName));
        // The language is the launch procedure's own write in the same first frame.
        Assert.Equal(new[] { "Other", Constant.Setting.Language, Constant.Setting.MusicMuted }, onDisk.Keys.Order());
    }

    [Fact]
    public void TestIdStoresTheConfiguredAccountInTheFormsTheSettingsRead()
    {
        using var client = new ClientHarness(config =>
        {
            config.IsDebugMode = true;
            // This mode copies the configured test account into the login settings: Phno ends up
            // under AccountPhoneNo and Token under AccountPassword.
            config.Debug.PlayerIdType = PlayerIdType.TestId;
            config.TestAccount.Phno = "13900000001";
            config.TestAccount.Token = "from-config";
        });
        client.Step();

        var onDisk = new PreferenceStore(Path.Combine(client.DataPath, PreferenceStore.FileName));
        Assert.Equal((int)LoginType.phone_password, onDisk.GetInt(Constant.Setting.LastLoginType));
        var setting = GameEntry.Setting!;
        // Read a second time through the setting component, with GetInt for the login type and
        // GetString for the other two, because the stored form has to suit the getter that is
        // used.
        Assert.Equal((int)LoginType.phone_password, setting.GetInt(Constant.Setting.LastLoginType));
        Assert.Equal("13900000001", setting.GetString(Constant.Setting.AccountPhoneNo));
        Assert.Equal("from-config", setting.GetString(Constant.Setting.AccountPassword));
    }

    [Fact]
    public void TheRegistryHoldsTheBootObjectsComponentsAndComponentsAreFoundByShortAndFullName()
    {
        using var client = new ClientHarness();
        client.Step();

        Assert.Equal("Boot", client.Boot.Name);
        // Each component type must be registered under both its short and its full name, and both
        // must return the very instance on the boot object.
        foreach (var type in ClientComponents.All)
        {
            var component = client.Boot.GetComponent(type)!;
            Assert.Same(component, FrameworkComponents.Get(type.Name));
            Assert.Same(component, FrameworkComponents.Get(type.FullName!));
        }
        Assert.Same(client.Boot.GetComponent<BaseConfigComponent>(), GameEntry.BuiltinData);
        Assert.Same(client.Boot.GetComponent<DataComponent>(), GameEntry.Data);
        Assert.Same(client.Boot.GetComponent<TimerComponent>(), GameEntry.Timer);
        Assert.Same(client.Boot.GetComponent<PlatformComponent>(), GameEntry.Platform);
        // Compares names in sequence, so the data modules must also keep the order of the
        // configuration.
        Assert.Equal(client.Config.DataItems, GameEntry.Data!.GetAllData().Select(d => d.Name));
    }

    [Fact]
    public void AComponentMissingFromTheBootObjectLeavesItsSlotEmpty()
    {
        // This test works without ClientHarness, since it needs a boot object with just two
        // components. It therefore sets up the world and the host, and cleans up, by itself.
        string folder = Path.Combine(Path.GetTempPath(), "gamehall-partial-" + Guid.NewGuid().ToString("N"));
        try
        {
            World.Reset(new WorldOptions { PersistentDataPath = folder });
            using var host = new GameHall.Engine.Backends.Headless.HeadlessHost();
            var boot = new SceneObject("partial");
            boot.AddComponent<GameEntry>();
            var setting = boot.AddComponent<SettingComponent>();
            // The slots are checked after one frame. GameEntry was added before SettingComponent,
            // so the order of adding does not keep the slot from being filled.
            host.Step();

            Assert.Same(setting, GameEntry.Setting);
            Assert.Null(GameEntry.Base);
            Assert.Null(GameEntry.Sound);
            Assert.Null(GameEntry.BuiltinData);
        }
        finally
        {
            // Done in finally because World is static and outlives the test, even one that fails.
            World.Reset(new WorldOptions { PersistentDataPath = folder });
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheTimerAndPlatformShellsRunWithTheFrames()
    {
        // Four frames of 0.5 seconds make about 2 seconds, which leaves a wide margin over the 1
        // second that the scaled time must pass below.
        using var client = new ClientHarness(frameSeconds: 0.5);
        client.RunFrames(4);

        // Compared to three decimal places, as the clock value is narrowed to float.
        Assert.Equal((float)World.Clock.RealTime, TimerComponent.realtimeSinceStartup, 3);
        Assert.True(TimerComponent.scaletimeSinceStartup > 1f);
        Assert.Equal(World.Display.Dpi, MathfVec.ScreenDensitySource());
        Assert.Equal(World.Display.Width, GameEntry.Platform!.Host.ScreenWidth);
    }
}
