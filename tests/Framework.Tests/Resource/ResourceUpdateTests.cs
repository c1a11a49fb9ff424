/*
 * Drives the client's resource update against bundles and signed version lists produced by the
 * real builder. A run goes in a fixed order: CheckVersionList, UpdateList if needed, Check, then
 * UpdateGroup. FolderAgentHelper serves the builder's remote folder and records the requests,
 * while StartRun imitates a client restart that keeps only what is on disk. The tests damage
 * served or stored files in between and assert what is refused, retried, kept or fetched again.
 * The variant test at the end skips downloading and writes its list and files straight into the
 * read-write folder.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using GameHall.ContentBuilder.Resources;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Framework.Download;

namespace GameHall.Tests.Resource;

/// <summary>Version list update, resource check and group update over real builder output, served frame by frame.</summary>
public sealed class ResourceUpdateTests : FrameworkFixture
{
    private readonly string m_Content;
    private readonly string m_Out;
    /// <summary>
    /// The baseline build. Later builds are returned to the test and do not replace it, so StartRun
    /// keeps trusting this build's public key.
    /// </summary>
    private BuildResult m_Build;
    private ResourceComponent m_Resource = null!;
    /// <summary>
    /// Not cleared by StartRun, so it gathers the events of all runs in a test; counts are taken
    /// before a restart.
    /// </summary>
    private readonly List<string> m_Events = new();

    public ResourceUpdateTests()
    {
        m_Content = Path.Combine(DataPath, "content");
        m_Out = Path.Combine(DataPath, "out");
        string from = Path.Combine(ContentFolders.RepoRoot, "content");
        // Works on a copy of the repository's content, because one test edits a source file before
        // building again.
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(m_Content, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // Must come before StartRun, which needs the build's public key and packed folder. The
        // helper's static queues are emptied in between, so nothing left by an earlier test is
        // served or counted.
        m_Build = Build();
        FolderAgentHelper.Faults.Clear();
        FolderAgentHelper.Requested.Clear();
        StartRun();
    }

    private string RwPath => Path.Combine(DataPath, "run", "resources");
    private string RwList => Path.Combine(RwPath, "GameResourceVersion.dat");

    private BuildResult Build(BuildOptions? options = null)
    {
        var errors = ResourceBuilder.Build(m_Content, m_Out, options ?? new BuildOptions(), out var result);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        // Each build makes its own remote folder the served one, so the latest call decides what
        // the agents find.
        FolderAgentHelper.Folder = Path.Combine(m_Out, "remote");
        return result!;
    }

    /// <summary>A fresh world over the same read-write tree: what the next start of the client sees.</summary>
    private void StartRun()
    {
        // On the first call the fixture's own world is used. Later calls replace it over the same
        // data path, so only files survive.
        if (m_Resource != null) World.Reset(new WorldOptions { PersistentDataPath = DataPath });
        var boot = new SceneObject("Boot");
        boot.AddComponent<BaseComponent>();
        boot.AddComponent<EventComponent>();
        m_Resource = boot.AddComponent<ResourceComponent>();
        m_Resource.ResourceMode = ResourceMode.Updatable;
        m_Resource.ReadOnlyPath = Path.Combine(m_Out, "packed");
        m_Resource.ReadWritePath = RwPath;
        m_Resource.SetUpdatePrefixUri("folder://");
        m_Resource.SetTrustedPublicKeys(new[] { m_Build.PublicKey });
        var downloads = FrameworkModules.Get<DownloadManager>();
        // Two agents let two downloads overlap, so more than one resource can be in progress when
        // a run is cut off.
        for (int i = 0; i < 2; i++) downloads.AddDownloadAgentHelper(new SceneObject("agent " + i).AddComponent<FolderAgentHelper>());
        var manager = FrameworkModules.Get<ResourceManager>();
        manager.ResourceUpdateStart += (_, e) => m_Events.Add("start " + e.Name);
        manager.ResourceUpdateSuccess += (_, e) => m_Events.Add("success " + e.Name);
        // Gives text such as "failure NAME 1/3 reason", which the retry test matches by its
        // beginning.
        manager.ResourceUpdateFailure += (_, e) => m_Events.Add($"failure {e.Name} {e.RetryCount}/{e.TotalRetryCount} {e.ErrorMessage}");
    }

    /// <summary>
    /// Returns null on success and the error message on refusal. The deltas falsify the announced
    /// length or hash code while the served file stays as it is.
    /// </summary>
    private string? UpdateList(BuildResult b, int lengthDelta = 0, int hashDelta = 0)
    {
        string? outcome = null;
        m_Resource.UpdateVersionList(b.VersionListLength + lengthDelta, b.VersionListHashCode + hashDelta, b.VersionListZipLength, b.VersionListZipHashCode,
            new UpdateVersionListCallbacks((_, _) => outcome = "ok", (_, message) => outcome = message));
        // The callbacks must not fire inside the call itself; the answer arrives only once the
        // host has run.
        Assert.Null(outcome);
        Assert.True(Host.RunUntil(() => outcome != null, 200));
        return outcome == "ok" ? null : outcome;
    }

    private (int Moved, int Removed, int Update) Check()
    {
        (int, int, int)? result = null;
        // Moved counts staged files put in place, Removed counts unlisted files deleted, and
        // Update counts resources still to be fetched. The two remaining callback values are
        // dropped.
        m_Resource.CheckResources((moved, removed, update, _, _) => result = (moved, removed, update));
        Assert.True(Host.RunUntil(() => result != null, 5));
        return result!.Value;
    }

    /// <summary>
    /// Gives the success flag passed to the callback. Running out of the limit fails the assertion,
    /// so null is never returned as an outcome.
    /// </summary>
    private bool? UpdateGroup(string group)
    {
        bool? result = null;
        m_Resource.UpdateResourceGroup(group, (_, ok) => result = ok);
        Assert.True(Host.RunUntil(() => result != null, 2000));
        return result;
    }

    private void FullRun(BuildResult b)
    {
        // After a restart the stored list may already be current, and then no list is requested.
        if (m_Resource.CheckVersionList(b.InternalResourceVersion) == CheckVersionListResult.NeedUpdate) Assert.Null(UpdateList(b));
        Check();
        Assert.True(UpdateGroup("0"));
    }

    private void AssertPlacedFilesMatchTheList()
    {
        var list = m_Resource.CurrentVersionList!;
        // Only group 0 is compared, since resources outside it are listed but not downloaded by
        // these tests.
        foreach (var r in list.Resources.Where(r => m_Resource.GetResourceGroup("0")!.GetResourceNames().Contains(r.FullName)))
            Assert.Equal(r.Sha256, SHA256.HashData(File.ReadAllBytes(Path.Combine(RwPath, r.FullName))));
    }

    [Fact]
    public void AFirstRunDownloadsTheBaseGroupAndTheNextRunFindsItInPlace()
    {
        Assert.Equal(CheckVersionListResult.NeedUpdate, m_Resource.CheckVersionList(m_Build.InternalResourceVersion));
        Assert.Null(UpdateList(m_Build));
        int baseCount = m_Build.Resources.Count(r => r.Groups.Contains(0));
        // With nothing on disk, the check reports each listed resource as needing an update, not
        // just those of group 0.
        Assert.Equal((0, 0, m_Build.Resources.Count), Check());
        var group = m_Resource.GetResourceGroup("0")!;
        Assert.False(group.Ready);
        Assert.Equal(baseCount, group.GetNotReadyResources().Count);
        Assert.True(UpdateGroup("0"));
        Assert.True(group.Ready);
        Assert.Equal(group.TotalLength, group.ReadyLength);
        Assert.Equal(baseCount, m_Events.Count(e => e.StartsWith("success")));
        AssertPlacedFilesMatchTheList();
        // Files are staged first and moved into place when the group is complete, so nothing may
        // remain in staging.
        Assert.Empty(Directory.GetFiles(Path.Combine(RwPath, ".staging")));

        FolderAgentHelper.Requested.Clear();
        StartRun();
        Assert.Equal(CheckVersionListResult.Updated, m_Resource.CheckVersionList(m_Build.InternalResourceVersion));
        // The base files now pass the check, leaving just the resources outside group 0 to update.
        Assert.Equal((0, 0, m_Build.Resources.Count - baseCount), Check());
        Assert.True(m_Resource.GetResourceGroup("0")!.Ready);
        Assert.True(UpdateGroup("0"));
        // Neither the list nor any bundle was asked for: the second run worked from disk alone.
        Assert.Empty(FolderAgentHelper.Requested);
    }

    [Fact]
    public void AContentChangeDownloadsOnlyTheChangedBundle()
    {
        FullRun(m_Build);
        File.AppendAllText(Path.Combine(m_Content, "Assets/GameResources/LuaTxts/Common/BaseRequire.lua"), "\n-- changed\n");
        var next = Build();
        FolderAgentHelper.Requested.Clear();
        StartRun();
        FullRun(next);
        var changed = next.Resources.Single(r => r.Name == "LuaTxts/Common");
        // Remote bundles are named by the hex SHA-256 of their content, so a changed bundle gets a
        // new name. The list has to be fetched first, as it tells which name to ask for.
        Assert.Equal(new[] { next.RemoteListFileName, Convert.ToHexStringLower(changed.Sha256) + ".dat" }, FolderAgentHelper.Requested);
        AssertPlacedFilesMatchTheList();
    }

    /// <summary>
    /// Each message is matched as a prefix, so the cases with varying lengths in the text give only
    /// its fixed beginning.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "signature", "the version list's signature does not match any trusted key" },
        { "length", "the version list's length" },
        { "hash", "the version list's hash code does not match the announced one" },
        { "lower", "the version list's internal resource version 1 is lower than 2, the one in use" },
        { "escape", "the version list does not parse: resource name '../outside' is not a path inside the resource folder" },
        { "zip-bitflip", "the version list's compressed hash code does not match the announced one" },
        { "truncated", "the version list's compressed length" },
        { "oversized", "the version list's compressed length" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ABadVersionListIsRefusedAndTheOldOneStaysInUse(string fault, string expected)
    {
        // Version 2 leaves room on both sides: 1 serves the "lower" case, while 3 is acceptable
        // and lets the other faults be reached.
        var v2 = Build(new BuildOptions { ResourceVersion = 2 });
        FullRun(v2);
        // Snapshots of the list and the placed bundles, compared byte for byte after the refusal.
        byte[] listBefore = File.ReadAllBytes(RwList);
        var placed = Directory.GetFiles(RwPath, "*.bundle", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

        BuildResult announced = v2;
        int lengthDelta = 0, hashDelta = 0;
        switch (fault)
        {
            case "signature":
            {
                // Served list re-signed by another key: the four values match what is served, the signature does not.
                var other = Build(new BuildOptions { ResourceVersion = 3, SignKeyPath = MakeKey() });
                announced = other;
                break;
            }
            // The served list is sound; only the announced length is one too high.
            case "length": announced = Build(new BuildOptions { ResourceVersion = 3 }); lengthDelta = 1; break;
            case "hash":
                // Served under the announced name, but its bytes are another list's.
                announced = Build(new BuildOptions { ResourceVersion = 3 });
                hashDelta = 1;
                // The remote file name is derived from the hash code. Without a copy under the
                // shifted name the request would end in a 404 and never reach the hash comparison.
                File.Copy(Path.Combine(m_Out, "remote", announced.RemoteListFileName), Path.Combine(m_Out, "remote", VersionList.RemoteListFileName(announced.VersionListHashCode + 1)));
                break;
            case "lower": announced = Build(new BuildOptions { ResourceVersion = 1 }); break;
            case "escape": announced = ServeForgedList(); break;
            case "zip-bitflip":
            case "truncated":
            case "oversized":
                announced = Build(new BuildOptions { ResourceVersion = 3 });
                // The bit flip keeps the length, so it gets past the length check and is caught by
                // the compressed hash. Halving the file or adding 4096 bytes is caught by length.
                Func<byte[], byte[]?> alter = fault switch
                {
                    "zip-bitflip" => b => { b[b.Length / 2] ^= 4; return b; },
                    "truncated" => b => b[..(b.Length / 2)],
                    _ => b => b.Concat(new byte[4096]).ToArray(),
                };
                // One queued alteration affects one request, so the list must be refused on its
                // first answer.
                FolderAgentHelper.Faults[announced.RemoteListFileName] = new Queue<Func<byte[], byte[]?>>(new[] { alter });
                break;
        }
        string? error = UpdateList(announced, lengthDelta, hashDelta);
        Assert.NotNull(error);
        Assert.StartsWith(expected, error);
        Assert.Equal(listBefore, File.ReadAllBytes(RwList));
        Assert.Equal(v2.InternalResourceVersion, m_Resource.InternalResourceVersion);
        foreach (var (path, bytes) in placed) Assert.Equal(bytes, File.ReadAllBytes(path));
        // A refused list must leave the client usable: the group completed under version 2 still
        // counts as ready.
        Assert.True(m_Resource.GetResourceGroup("0")!.Ready);
    }

    private string MakeKey()
    {
        string path = Path.Combine(DataPath, "other-key.json");
        // An existing key is reused, so repeated calls within a test sign with the same one.
        if (!File.Exists(path)) ResourceBuilder.KeyGen(path);
        return path;
    }

    /// <summary>A correctly signed list naming a resource outside the read-write folder.</summary>
    private BuildResult ServeForgedList()
    {
        // Signs with the build's own key, so the signature is accepted and the refusal has to come
        // from the resource name.
        using var key = SigningKey.Load(Path.Combine(m_Out, "signing-key.json"));
        var resource = new ListedResource("../outside", null, "bundle", 0, false, true, 1, 0, 1, 0, new byte[32], Array.Empty<string>(), Array.Empty<int>(), new[] { 0 });
        // Version 9 is above the 2 in use, which keeps the version comparison from refusing the
        // list first.
        byte[] signed = VersionListWriter.Sign(VersionListWriter.WritePayload(9, new[] { "0" }, new[] { resource }), key);
        byte[] zip = ResourceBuilder.Deflate(signed);
        // Taken over the signed bytes before compression, and also used for the file name; the
        // compressed bytes get a CRC32 of their own.
        int hash = (int)Crc32.HashToUInt32(signed);
        File.WriteAllBytes(Path.Combine(m_Out, "remote", VersionList.RemoteListFileName(hash)), zip);
        // UpdateList reads just these four values, so the rest of the baseline build can stay
        // unchanged.
        return m_Build with { VersionListLength = signed.Length, VersionListHashCode = hash, VersionListZipLength = zip.Length, VersionListZipHashCode = (int)Crc32.HashToUInt32(zip) };
    }

    /// <summary>
    /// A resource gets three tries. One or two bad answers still end in success, while three
    /// exhaust the tries and fail the group.
    /// </summary>
    [Theory]
    [InlineData("bitflip", 1, true, "downloaded bytes do not match the listed CRC32")]
    [InlineData("bitflip", 3, false, "downloaded bytes do not match the listed CRC32")]
    [InlineData("truncated", 1, true, "downloaded length")]
    [InlineData("oversized", 2, true, "downloaded length")]
    public void ABadResourceFromTheServerIsRetriedAndNeverPlaced(string fault, int badAnswers, bool groupSucceeds, string reason)
    {
        Assert.Null(UpdateList(m_Build));
        Check();
        var target = m_Build.Resources.First(r => r.Groups.Contains(0));
        string remote = Convert.ToHexStringLower(target.Sha256) + ".dat";
        // The flip keeps the length and is left to the CRC32, while one byte less or more is
        // caught by the length check.
        Func<byte[], byte[]?> alter = fault switch
        {
            "bitflip" => b => { b[^1] ^= 1; return b; },
            "truncated" => b => b[..^1],
            _ => b => b.Concat(new byte[] { 0 }).ToArray(),
        };
        // Each request takes one alteration from the queue, so the true bytes follow after
        // badAnswers tries.
        FolderAgentHelper.Faults[remote] = new Queue<Func<byte[], byte[]?>>(Enumerable.Repeat(alter, badAnswers));
        Assert.Equal(groupSucceeds, UpdateGroup("0"));
        var failures = m_Events.Where(e => e.StartsWith("failure " + target.FullName)).ToList();
        Assert.Equal(badAnswers, failures.Count);
        Assert.StartsWith($"failure {target.FullName} 1/3 {reason}", failures[0]);
        Assert.Equal(groupSucceeds, File.Exists(Path.Combine(RwPath, target.FullName)));
        Assert.Equal(groupSucceeds, m_Resource.GetResourceGroup("0")!.Ready);
        if (!groupSucceeds)
        {
            // The others are staged and verified, waiting; none of them replaced anything.
            Assert.Empty(Directory.GetFiles(RwPath, "*.bundle", SearchOption.AllDirectories));
            FolderAgentHelper.Requested.Clear();
            StartRun();
            Assert.Equal(CheckVersionListResult.Updated, m_Resource.CheckVersionList(m_Build.InternalResourceVersion));
            var check = Check();
            // The bundles that were downloaded and staged before the failure are put in place by
            // the next run's check.
            Assert.True(check.Moved > 0);
            Assert.True(UpdateGroup("0"));
            // Only the resource that failed is fetched again; the stored list and the staged files
            // cover the rest.
            Assert.Equal(new[] { remote }, FolderAgentHelper.Requested);
            AssertPlacedFilesMatchTheList();
        }
    }

    [Fact]
    public void FilesDamagedOnDiskBetweenRunsAreFoundAndDownloadedAgain()
    {
        FullRun(m_Build);
        // Sorted so that the same two files are damaged each time.
        var files = Directory.GetFiles(RwPath, "*.bundle", SearchOption.AllDirectories).Order().ToArray();
        Assert.True(files.Length >= 2);
        // Losing three bytes shows in the length, whereas the flipped bit in the second file
        // leaves the length intact and shows only in the CRC32.
        using (var s = new FileStream(files[0], FileMode.Open)) s.SetLength(s.Length - 3);
        var bytes = File.ReadAllBytes(files[1]);
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(files[1], bytes);
        File.WriteAllText(Path.Combine(RwPath, "stale.bundle"), "left over");

        StartRun();
        Assert.Equal(CheckVersionListResult.Updated, m_Resource.CheckVersionList(m_Build.InternalResourceVersion));
        var check = Check();
        // The file that no list entry names is deleted by the check, before any download starts.
        Assert.Equal(1, check.Removed);
        Assert.Equal(2, m_Resource.GetResourceGroup("0")!.GetNotReadyResources().Count);
        Assert.True(UpdateGroup("0"));
        AssertPlacedFilesMatchTheList();
        Assert.False(File.Exists(Path.Combine(RwPath, "stale.bundle")));
    }

    [Fact]
    public void ADamagedLocalListIsDownloadedAgain()
    {
        FullRun(m_Build);
        var bytes = File.ReadAllBytes(RwList);
        bytes[^2] ^= 1;
        File.WriteAllBytes(RwList, bytes);
        StartRun();
        // The version asked for has not changed; the stored list is rejected because its signature
        // no longer fits its bytes, and a warning says so.
        Assert.Equal(CheckVersionListResult.NeedUpdate, m_Resource.CheckVersionList(m_Build.InternalResourceVersion));
        Assert.Single(Logged, l => l.Level == LogLevel.Warning && l.Message.Contains("is not usable (the version list's signature does not match any trusted key)"));
        Assert.Null(UpdateList(m_Build));
    }

    [Fact]
    public void AnUpdateKilledHalfwayResumesByHashAndNeverLeavesAMixedGroup()
    {
        Assert.Null(UpdateList(m_Build));
        Check();
        bool? result = null;
        m_Resource.UpdateResourceGroup("0", (_, ok) => result = ok);
        // Stops as soon as one resource has succeeded, while the group as a whole is still
        // unfinished.
        Assert.True(Host.RunUntil(() => m_Events.Count(e => e.StartsWith("success")) >= 1, 500));
        Assert.Null(result);
        // Even the finished downloads are not in place yet, because placing waits for the whole
        // group.
        Assert.Empty(Directory.GetFiles(RwPath, "*.bundle", SearchOption.AllDirectories));
        int done = m_Events.Count(e => e.StartsWith("success"));

        FolderAgentHelper.Requested.Clear();
        StartRun();
        Assert.Equal(CheckVersionListResult.Updated, m_Resource.CheckVersionList(m_Build.InternalResourceVersion));
        Assert.True(Check().Moved >= done);
        Assert.True(UpdateGroup("0"));
        int baseCount = m_Build.Resources.Count(r => r.Groups.Contains(0));
        // Finished downloads must not be requested again: with five base resources and one done,
        // at most four requests may follow.
        Assert.True(FolderAgentHelper.Requested.Count <= baseCount - done);
        AssertPlacedFilesMatchTheList();
    }
}

/// <summary>Variants: only the current variant's copies (and the ones without a variant) are checked and used.</summary>
public sealed class ResourceVariantTests : FrameworkFixture
{
    [Fact]
    public void OnlyTheCurrentVariantIsCheckedAndItsCopyOfAnAssetWins()
    {
        string rw = Path.Combine(DataPath, "rw");
        string keyPath = Path.Combine(DataPath, "key.json");
        string publicKey = ResourceBuilder.KeyGen(keyPath);
        var files = new Dictionary<string, byte[]> { ["Loc.bundle"] = new byte[] { 1 }, ["Loc.zh-cn.bundle"] = new byte[] { 2, 2 } };
        // All three entries share one name and one asset, and differ by variant and content; the
        // variant becomes part of the file name, as in Loc.zh-cn.bundle.
        ListedResource Make(string? variant, byte[] bytes) => new("Loc", variant, "bundle", 0, false, true, bytes.Length, Crc32.HashToUInt32(bytes),
            bytes.Length, 0, SHA256.HashData(bytes), new[] { "Assets/GameResources/Localizations/Dict.xml" }, Array.Empty<int>(), new[] { 0 });
        // The en-us copy is listed but never written to disk, so checking it by mistake would show
        // up as a needed update.
        var listed = new[] { Make(null, files["Loc.bundle"]), Make("zh-cn", files["Loc.zh-cn.bundle"]), Make("en-us", new byte[] { 3, 3, 3 }) };
        using (var key = SigningKey.Load(keyPath))
        {
            Directory.CreateDirectory(rw);
            // Stored as the client's local list and signed with the trusted key, so
            // CheckVersionList(1) finds it current without a download.
            File.WriteAllBytes(Path.Combine(rw, "GameResourceVersion.dat"), VersionListWriter.Sign(VersionListWriter.WritePayload(1, new[] { "0" }, listed), key));
        }
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(rw, name), bytes);

        var resource = Boot.AddComponent<ResourceComponent>();
        resource.ResourceMode = ResourceMode.Updatable;
        resource.ReadOnlyPath = Path.Combine(DataPath, "none");
        resource.ReadWritePath = rw;
        resource.SetTrustedPublicKeys(new[] { publicKey });
        resource.SetCurrentVariant("zh-cn");
        Assert.Equal(CheckVersionListResult.Updated, resource.CheckVersionList(1));
        int? update = null;
        resource.CheckResources((_, _, u, _, _) => update = u);
        Host.RunUntil(() => update != null, 5);
        // Also fails if the callback never ran, since update would still be null.
        Assert.Equal(0, update);
        var group = resource.GetResourceGroup("0")!;
        Assert.Equal(new[] { "Loc.bundle", "Loc.zh-cn.bundle" }, group.GetResourceNames());
        Assert.True(group.Ready);
        // Both Loc.bundle and Loc.zh-cn.bundle offer this asset, and the copy of the current
        // variant takes precedence over the one without a variant.
        Assert.Equal("Loc.zh-cn.bundle", resource.Catalog.GetResourceNameOfAsset("Assets/GameResources/Localizations/Dict.xml"));
    }
}
