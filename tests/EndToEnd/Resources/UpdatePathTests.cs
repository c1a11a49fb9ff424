/*
 * Runs a headless client against a local HTTPS server and checks what it downloads, stores and
 * refuses when content is updated. Each test builds content through the rig, starts the server
 * over that build, alters the server's answer if the case needs it, boots a client and pumps
 * frames until an expected procedure or log line appears. The order matters: restarting the server
 * replaces the server object along with any altered answer, and booting a client clears the
 * recorded notifications. Booting again over the same user folder plays the next run, so it starts
 * from what the previous client stored.
 */
using Game;
using GameHall.ContentBuilder.Resources;
using GameHall.DevServer.Handlers;
using GameHall.DevServer.Resources;
using GameHall.Framework;
using GameHall.Framework.Download;

namespace GameHall.Tests.Resources;

/// <summary>The client's whole update path, headless, against the dev server's HTTPS resource host.</summary>
public sealed class UpdatePathTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so each case gets its own temporary
    /// folder, server and client.
    /// </summary>
    private readonly UpdateRig m_Rig = new();
    /// <summary>
    /// Filled by the download event while frames are pumped. Holds bare file names when the client
    /// came from StartClient below, and full URIs in the tests that boot through the rig and
    /// subscribe themselves.
    /// </summary>
    private readonly List<string> m_Downloaded = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await m_Rig.DisposeAsync();

    /// <summary>
    /// The handler is attached after the boot because the rig first shuts down the previous client.
    /// Attaching once per boot relies on earlier handlers being gone with that client; otherwise
    /// the exact list of two names in the first test would hold duplicates.
    /// </summary>
    private void StartClient()
    {
        m_Downloaded.Clear();
        m_Rig.StartClient();
        // Keeps what follows the last slash: a URI ending in "/a/b.dat" is recorded as "b.dat".
        FrameworkModules.Get<DownloadManager>().DownloadSuccess += (_, e) => m_Downloaded.Add(e.DownloadUri[(e.DownloadUri.LastIndexOf('/') + 1)..]);
    }

    /// <summary>
    /// Covers the current run, since the rig empties its notifications at each boot.
    /// </summary>
    private List<(DownloadInfo Info, int Frame)> Progress() =>
        m_Rig.Notifications.Where(n => n.Name == Constant.ViewMessage.SET_DOWNLOAD_PROGRESS).Select(n => ((DownloadInfo)n.Body!, n.Frame)).ToList();

    /// <summary>
    /// The quotes around the number keep a substring search for '1' from also matching '11'.
    /// </summary>
    private string CheckLine(int count) => $"Check resources complete, '{count}' resources need to update";

    [Fact]
    public async Task AFirstRunDownloadsEverythingWithProgressTheNextNothingAndAChangeOnlyWhatChanged()
    {
        var build = m_Rig.BuildContent();
        await m_Rig.StartServerAsync();
        StartClient();
        var known = new List<int>();
        // The callback runs after the rig has advanced its frame counter, so known holds the count
        // after each step at which the scheduler still had the batch.
        m_Rig.Pump(() => m_Rig.Client!.CurrentProcedure is ProcedurePreload, "the first run's preload", () =>
        {
            if (m_Rig.Client!.CurrentProcedure is ProcedureUpdateResources p && p.UpdateSerialId >= 1
                && GameEntry.DownloadResource!.GetDownloadInfo(p.UpdateSerialId).isDownloadExist)
                known.Add(m_Rig.Frame);
        });
        var order = m_Rig.Client!.EnteredProcedures();
        // The launch steps before the version check are skipped; from there on the sequence must
        // match exactly.
        Assert.Equal(new[] { "ProcedureCheckVersion", "ProcedureUpdateVersionList", "ProcedureCheckResources", "ProcedureUpdateResources", "ProcedurePreload" },
            order.SkipWhile(p => p != "ProcedureCheckVersion").ToArray());
        Assert.Contains("CheckVersionList needUpdate!", m_Rig.Client.Messages);
        // Group 0 is what gets downloaded before preload. The check line counts the other groups
        // too: with 10 resources of which 7 are in group 0, it reports 10, while 8 files arrive,
        // the seven and the version list.
        var baseResources = build.Resources.Where(r => r.Groups.Contains(0)).ToList();
        Assert.Single(m_Rig.LinesContaining(CheckLine(build.Resources.Count)));
        Assert.Equal(baseResources.Count + 1, m_Downloaded.Count);
        m_Rig.AssertPlacedFilesMatchTheList();

        // What is in place loads through the bundle loader and its agents: the script as the content has it.
        object? loaded = null;
        // Both callbacks set loaded, so a failure ends the wait at once and the type assertion
        // then shows its status and message instead of a time-out.
        GameEntry.Resource!.LoadAsset("Assets/GameResources/LuaTxts/Common/BaseRequire.lua", new LoadAssetCallbacks(
            (_, asset, _, _) => loaded = asset, (_, status, message, _) => loaded = $"{status}: {message}"));
        m_Rig.Pump(() => loaded != null, "the script's load");
        var text = Assert.IsType<GameHall.Engine.TextAsset>(loaded);
        Assert.Equal(File.ReadAllText(Path.Combine(m_Rig.Content, "Assets/GameResources/LuaTxts/Common/BaseRequire.lua")), text.Text);

        // Progress on every frame while the scheduler knew the batch, measured against the compressed sizes.
        var progress = Progress();
        Assert.NotEmpty(known);
        Assert.NotEmpty(progress);
        var frames = progress.Select(p => p.Frame).ToHashSet();
        // A notification carries the counter as it stood before its step was counted, while known
        // holds the value after. With known at 5, 6 and 7, progress is required at 6 and 7; frame
        // 8 is not required, because the batch was no longer seen after frame 7.
        Assert.All(known.SkipLast(1), f => Assert.Contains(f + 1, frames));
        // The total leaves out the version list, which is fetched before this batch. Summing as
        // long avoids an int overflow on large content.
        Assert.All(progress, p => Assert.Equal(baseResources.Sum(r => (long)r.ZipLength), p.Info.TotalDownLoadlength));
        Assert.All(progress, p => Assert.InRange(p.Info.currentLength, 0, p.Info.TotalDownLoadlength));
        Assert.All(progress, p => Assert.Equal(baseResources.Count, p.Info.downLoadTotalCount));

        // Second run: nothing to fetch, not even the list. The games' groups stay not ready until a game is entered.
        int gamesOnly = build.Resources.Count(r => !r.Groups.Contains(0));
        // The first client's files stay in the user folder, so this boot finds group 0 and the
        // list already in place.
        StartClient();
        m_Rig.PumpToPreload();
        Assert.Contains("CheckVersionList ok!", m_Rig.Client!.Messages);
        Assert.Single(m_Rig.LinesContaining(CheckLine(gamesOnly)));
        Assert.Empty(m_Downloaded);
        Assert.Empty(Progress());
        m_Rig.AssertPlacedFilesMatchTheList();

        // A changed script: a new list and the one bundle that holds it.
        File.AppendAllText(Path.Combine(m_Rig.Content, "Assets/GameResources/LuaTxts/Common/BaseRequire.lua"), "\n-- next release\n");
        // Replaces the rig's Build, while the local build keeps the first result for the version
        // comparison below.
        var next = m_Rig.BuildContent();
        Assert.Equal(build.InternalResourceVersion + 1, next.InternalResourceVersion);
        // Without a restart the server would go on announcing the previous build.
        await m_Rig.StartServerAsync();
        StartClient();
        m_Rig.PumpToPreload();
        var changed = next.Resources.Single(r => r.Name == "LuaTxts/Common");
        // Order is checked as well: the list has to arrive before the client can know which bundle
        // changed. Bundles are served under their lower-case hex SHA-256 plus ".dat".
        Assert.Equal(new[] { next.RemoteListFileName, Convert.ToHexStringLower(changed.Sha256) + ".dat" }, m_Downloaded);
        Assert.Single(m_Rig.LinesContaining(CheckLine(1 + next.Resources.Count(r => !r.Groups.Contains(0)))));
        m_Rig.AssertPlacedFilesMatchTheList();
        Assert.Equal(next.InternalResourceVersion, GameEntry.Resource!.InternalResourceVersion);
    }

    [Fact]
    public async Task AForcedUpdateShowsTheDialogAndGoesNoFurther()
    {
        m_Rig.BuildContent();
        await m_Rig.StartServerAsync();
        // Set after the server start, which creates a new server object, and before the client
        // boots and asks.
        m_Rig.Server!.VersionCheck = m_Rig.Server.VersionCheck with { UpgradeState = ClientUpgradeState.ForceUpdate, AppDownloadUrl = "https://example.invalid/app" };
        StartClient();
        // The cast yields null in any other procedure, so the comparison is simply false until the
        // version check is reached.
        m_Rig.Pump(() => (m_Rig.Client!.CurrentProcedure as ProcedureCheckVersion)?.CurState == ProcedureCheckVersion.PCheckVersionStates.ForceUpdate, "the forced update");
        var dialog = GameEntry.BuiltinData!.DialogForm;
        Assert.NotNull(dialog);
        Assert.True(dialog!.SceneObject.ActiveInHierarchy);
        // Sampled once the dialog state is reached; the 100 frames that follow are 25 s of client
        // time, or five retry periods.
        int sent = ((ProcedureCheckVersion)m_Rig.Client!.CurrentProcedure!).TcpRequestCount;
        // Long past several retry periods (5 s each at 0.25 s a frame): no more requests, no step further.
        m_Rig.RunFrames(100);
        var check = Assert.IsType<ProcedureCheckVersion>(m_Rig.Client!.CurrentProcedure);
        Assert.Equal(sent, check.TcpRequestCount);
        Assert.Empty(m_Downloaded);
        // Holds both when the folder was never created and when it exists without a version list.
        Assert.False(Directory.Exists(m_Rig.ReadWrite) && File.Exists(Path.Combine(m_Rig.ReadWrite, "GameResourceVersion.dat")));
    }

    /// <summary>
    /// The first value selects the fault the test sets up. The second is matched right after the
    /// opening quote of the logged reason, so it may be just a beginning, as in the length row,
    /// which leaves out the figures.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "signature", "the version list's signature does not match any trusted key" },
        { "length", "the version list's length" },
        { "hash", "the version list's hash code does not match the announced one" },
        { "lower", "the version list's internal resource version 1 is lower than 2, the one in use" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task ABadVersionListIsRefusedWithOneLineAndTheOldContentStaysInUse(string fault, string reason)
    {
        // Version 2 leaves room for a lower build, 1, and a higher one, 3.
        m_Rig.BuildContent(new BuildOptions { ResourceVersion = 2 });
        await m_Rig.StartServerAsync();
        StartClient();
        m_Rig.PumpToPreload();
        // Saved now because the next build replaces Build, and in the signature case that build
        // carries the other key.
        string trusted = m_Rig.Build.PublicKey;
        var before = m_Rig.Snapshot();
        Assert.Contains("GameResourceVersion.dat", before.Keys);

        File.AppendAllText(Path.Combine(m_Rig.Content, "Assets/GameResources/LuaTxts/Common/BaseRequire.lua"), "\n-- next\n");
        switch (fault)
        {
            case "signature":
                string otherKey = Path.Combine(m_Rig.Root, "other-key.json");
                ResourceBuilder.KeyGen(otherKey);
                m_Rig.BuildContent(new BuildOptions { ResourceVersion = 3, SignKeyPath = otherKey });
                break;
            case "lower":
                m_Rig.BuildContent(new BuildOptions { ResourceVersion = 1 });
                break;
            // The length and hash cases need a valid, newer build; their fault is put into the
            // server's answer further down.
            default:
                m_Rig.BuildContent(new BuildOptions { ResourceVersion = 3 });
                break;
        }
        await m_Rig.StartServerAsync();
        var answer = m_Rig.Server!.VersionCheck;
        var r = answer.Resource!;
        // The served file is untouched; just the announced length is one too high.
        if (fault == "length") r = r with { VersionListLength = r.VersionListLength + 1 };
        if (fault == "hash")
        {
            // Served under the announced name, with another list's bytes.
            r = r with { VersionListHashCode = r.VersionListHashCode ^ 0x10 };
            // The file name is derived from the hash, so changing the hash also changes the name
            // the client requests. Without this copy the download itself would fail and the hash
            // comparison would not be reached.
            File.Copy(Path.Combine(m_Rig.Out, "remote", m_Rig.Build.RemoteListFileName),
                Path.Combine(m_Rig.Out, "remote", GameHall.Framework.VersionList.RemoteListFileName(r.VersionListHashCode)));
        }
        // The with expressions make copies, so the server sees the change only through this
        // assignment.
        m_Rig.Server.VersionCheck = answer with { Resource = r };
        // Must precede the boot, which otherwise trusts the latest build's key and would accept
        // the list signed with the other one.
        m_Rig.TrustedKeys = new[] { trusted };
        StartClient();
        m_Rig.Pump(() => m_Rig.Client!.Messages.Any(m => m.Contains("failure, error message is")), "the refusal");
        // Another 5 s of client time, so that a repeated failure line would break the single-line
        // assertion below.
        m_Rig.RunFrames(20);

        var lines = m_Rig.LinesContaining("failure, error message is");
        string line = Assert.Single(lines);
        Assert.StartsWith("Update version list from 'https://127.0.0.1:", line);
        Assert.Contains($"failure, error message is '{reason}", line);
        Assert.IsType<ProcedureUpdateVersionList>(m_Rig.Client!.CurrentProcedure);
        var after = m_Rig.Snapshot();
        // Comparing the names first ensures that the lookup by key on the next line cannot miss.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, kv => Assert.Equal(kv.Value, after[kv.Key]));
        Assert.Equal(2, GameEntry.Resource!.InternalResourceVersion);
    }

    [Fact]
    public async Task ASilentServerIsAskedAgainEveryRetryPeriodUntilItAnswers()
    {
        m_Rig.BuildContent();
        await m_Rig.StartServerAsync();
        int requests = 0;
        // Accepts, reads, and stays silent for the first two requests; answers the third.
        m_Rig.Server!.Handlers.Register(MessageIds.CsVersionResourceCheck, context =>
            Interlocked.Increment(ref requests) < 3 ? ValueTask.CompletedTask : VersionCheckHandler.Handle(context));
        StartClient();
        var hintFrames = new List<int>();
        m_Rig.PumpToPreload();
        Assert.Equal(3, Volatile.Read(ref requests));
        var checkEnter = m_Rig.Client!.Messages.ToList().IndexOf("ProcedureCheckVersion OnEnter!");
        Assert.True(checkEnter >= 0);
        // Every retry period the hint is sent again, so the launch form is never left without one.
        var hints = m_Rig.Notifications.Where(n => n.Name == Constant.ViewMessage.LAUNCH_SET_HINT && (string?)n.Body == ProcedureCheckVersion.CheckingHint).Select(n => n.Frame).ToList();
        Assert.True(hints.Count >= 3, string.Join(",", hints));
        // Pairs each hint with the next one. A 5 s period at 0.25 s a frame is 20 frames, and one
        // more is allowed, so gaps must lie between 1 and 21; a gap of 0 would mean two hints in
        // one frame.
        Assert.All(hints.Zip(hints.Skip(1)), p => Assert.InRange(p.Second - p.First, 1, (int)(ProcedureCheckVersion.TcpRetrySeconds / UpdateRig.FrameSeconds) + 1));
        m_Rig.AssertPlacedFilesMatchTheList();
    }

    [Fact]
    public async Task AServerThatStallsInsideALongAnswerIsWaitedOutWithRetries()
    {
        m_Rig.BuildContent();
        // The 202 answer dribbles out a byte at a time: the header first, then a long stall.
        await m_Rig.StartServerAsync(o => o);
        // Client time runs much faster than wall time: a 5 s retry period is 20 frames, each
        // pausing about a millisecond, so a few bytes at 40 ms apiece outlast it.
        m_Rig.Server!.EnqueueFaultPlan(GameHall.DevServer.Faults.FaultPlan.DripBytes(TimeSpan.FromMilliseconds(40)));
        StartClient();
        m_Rig.PumpToPreload();
        // The request was sent again while the first answer was still arriving.
        Assert.True(m_Rig.Client!.Messages.Count(m => m.StartsWith("deviceType:", StringComparison.Ordinal)) >= 2);
        Assert.Contains("ProcedurePreload", m_Rig.Client.EnteredProcedures());
        m_Rig.AssertPlacedFilesMatchTheList();
    }

    /// <summary>
    /// The client is 1.16.1. Row one matches its pattern and is the newest version; row two matches
    /// through "*.*.*" although 1.17.0 is newer; row three matches neither pattern, which forces
    /// the upgrade even though the latest version equals the client's.
    /// </summary>
    [Theory]
    [InlineData("1.16.*", "1.16.1", "ProcedurePreload")]
    [InlineData("1.15.*,*.*.*", "1.17.0", "ProcedurePreload")]
    [InlineData("1.15.*,2.*.*", "1.16.1", "ForceUpdate")]
    public async Task TheHttpVersionFileLeadsThroughTheSameUpdatePathOrToTheUpgrade(string patterns, string latest, string outcome)
    {
        var build = m_Rig.BuildContent();
        await m_Rig.StartServerAsync();
        // Taking the fields from the server's own answer makes the HTTP file announce the same
        // list as the TCP route.
        var r = m_Rig.Server!.VersionCheck.Resource!;
        // The version file lives beside the remote tree, named by device type.
        string json = System.Text.Json.JsonSerializer.Serialize(new VersionInfo
        {
            NotForceUpdateGameVersion = patterns,
            LatestGameVersion = latest,
            InternalResourceVersion = r.InternalResourceVersion,
            UpdatePrefixUri = r.UpdatePrefixUri,
            AppUrl = "https://example.invalid/app",
            VersionListLength = r.VersionListLength,
            VersionListHashCode = r.VersionListHashCode,
            VersionListZipLength = r.VersionListZipLength,
            VersionListZipHashCode = r.VersionListZipHashCode,
        });
        // One identical copy per device type, so the test does not depend on which one the client
        // reports.
        foreach (var device in Enum.GetNames<DeviceType>()) File.WriteAllText(Path.Combine(m_Rig.Out, "remote", $"version-{device}.json"), json);
        string buildInfo = Path.Combine(m_Rig.Root, "BuildInfo.json");
        // The doubled braces around 0 leave a literal {0} in the URL for the device type. The
        // server's port is chosen at start, so this can only be written afterwards.
        File.WriteAllText(buildInfo, $"{{\"GameVersion\":\"1.16.1\",\"InternalGameVersion\":1,\"ServerDns\":\"localhost\",\"CheckVersionUrl\":\"{m_Rig.Server.ResourceBaseUri}version-{{0}}.json\"}}");
        m_Downloaded.Clear();
        m_Rig.StartClient(config =>
        {
            config.Debug.IsDownloadRsLocal = true;
            config.Builtin.BuildInfo = buildInfo;
        });
        FrameworkModules.Get<DownloadManager>().DownloadSuccess += (_, e) => m_Downloaded.Add(e.DownloadUri);
        {
            if (outcome == "ProcedurePreload")
            {
                m_Rig.PumpToPreload();
                Assert.Contains("本地资源版本文件下载成功！", m_Rig.Client!.Messages);
                // Shows that the version came from the file and not from the TCP answer.
                Assert.DoesNotContain("SCVersionResourceCheck", m_Rig.Client.Messages);
                m_Rig.AssertPlacedFilesMatchTheList();
                // The client runs 1.16.1: the newest is stored as Normal, an older one that may go on as OptUpdate.
                var proxy = GameFacade.GetInstance().RetrieveProxy<VersionResourceUpdateProxy>(VersionResourceUpdateProxy.NAME)!;
                Assert.Equal(latest == "1.16.1" ? ClientUpgradeType.Normal : ClientUpgradeType.OptUpdate, proxy.ClientUpgradeState);
                Assert.Equal((r.InternalResourceVersion, r.UpdatePrefixUri), (proxy.InternalResourceVersion, proxy.UpdatePrefixUri));
            }
            else
            {
                m_Rig.Pump(() => (m_Rig.Client!.CurrentProcedure as ProcedureCheckVersion)?.CurState == ProcedureCheckVersion.PCheckVersionStates.ForceUpdate, "the upgrade dialog");
                Assert.True(GameEntry.BuiltinData!.DialogForm!.SceneObject.ActiveInHierarchy);
                m_Rig.RunFrames(40);
                Assert.Empty(m_Downloaded);
            }
        }
    }

    [Fact]
    public async Task InPackageModeThePackedTreeIsUsedAndNothingIsDownloaded()
    {
        // Packs group 0 into the tree that the rig hands to clients as their read-only path.
        m_Rig.BuildContent(new BuildOptions { PackedGroups = new[] { "0" } });
        await m_Rig.StartServerAsync();
        m_Rig.StartClient(config => config.ResourceMode = ResourceMode.Package);
        FrameworkModules.Get<DownloadManager>().DownloadSuccess += (_, e) => m_Downloaded.Add(e.DownloadUri);
        m_Rig.PumpToPreload();
        var order = m_Rig.Client!.EnteredProcedures();
        Assert.Equal(new[] { "ProcedureInitResources", "ProcedureConnectServer", "ProcedureCheckVersion", "ProcedurePreload" },
            order.SkipWhile(p => p != "ProcedureInitResources").ToArray());
        Assert.Empty(m_Downloaded);
        Assert.True(GameEntry.Resource!.GetResourceGroup("0")!.Ready);
        // Passes when the read-write folder is missing or holds no files, so nothing was copied
        // out of the package.
        Assert.False(Directory.Exists(m_Rig.ReadWrite) && Directory.EnumerateFiles(m_Rig.ReadWrite, "*", SearchOption.AllDirectories).Any());
        object? loaded = null;
        GameEntry.Resource.LoadAsset("Assets/GameResources/DataTables/Scene.bytes", new LoadAssetCallbacks((_, a, _, _) => loaded = a, (_, st, m, _) => loaded = $"{st} {m}"));
        m_Rig.Pump(() => loaded != null, "a packed asset");
        Assert.IsType<GameHall.Engine.TextAsset>(loaded);
    }

    [Fact]
    public async Task FilesDamagedBetweenRunsAreFetchedAgainBeforeAnythingLoadsThem()
    {
        var build = m_Rig.BuildContent();
        await m_Rig.StartServerAsync();
        StartClient();
        m_Rig.PumpToPreload();
        // A compiled table's bundle cut short, a script bundle with one byte flipped.
        string tables = Path.Combine(m_Rig.ReadWrite, "DataTables.bundle");
        string scripts = Path.Combine(m_Rig.ReadWrite, "LuaTxts/Common.bundle");
        using (var s = new FileStream(tables, FileMode.Open)) s.SetLength(s.Length - 100);
        var bytes = File.ReadAllBytes(scripts);
        // Flipping a bit keeps the length, so this damage shows up in the content hash alone,
        // whereas the shortened file above already differs in size.
        bytes[bytes.Length - 10] ^= 0x01;
        File.WriteAllBytes(scripts, bytes);

        StartClient();
        m_Rig.PumpToPreload();
        // The two damaged files, and the games' groups, which no game has asked for yet.
        Assert.Single(m_Rig.LinesContaining(CheckLine(2 + build.Resources.Count(r => !r.Groups.Contains(0)))));
        Assert.Single(m_Rig.LinesContaining("Resource 'DataTables.bundle' on disk does not match the version list"));
        Assert.Single(m_Rig.LinesContaining("Resource 'LuaTxts/Common.bundle' on disk does not match the version list"));
        // Two bundles and no version list, since the announced version has not changed.
        Assert.Equal(2, m_Downloaded.Count);
        m_Rig.AssertPlacedFilesMatchTheList();
        object? loaded = null;
        GameEntry.Resource!.LoadAsset("Assets/GameResources/DataTables/Scene.bytes", new LoadAssetCallbacks((_, a, _, _) => loaded = a, (_, st, m, _) => loaded = $"{st} {m}"));
        m_Rig.Pump(() => loaded != null, "the table");
        Assert.IsType<GameHall.Engine.TextAsset>(loaded);
    }
}
