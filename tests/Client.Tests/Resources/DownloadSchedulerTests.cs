/*
 * Tests the download scheduler against a fake resource manager, without files or network. Tests
 * register groups in the fake, queue batches of group names with a level, and call
 * DownloadNextResourceGroup by hand wherever the scheduler should pick its next group. The fake
 * holds the completion callback of the running group until Finish is called, so a test decides
 * when a group ends and whether it succeeded. Progress, retry and success events for single
 * resources are passed straight to the scheduler. Batch callbacks are recorded as text, so their
 * order, names and ids can be compared.
 */
using Game;
using GameHall.Engine;
using GameHall.Tests.Support;

namespace GameHall.Tests.Resources;

/// <summary>A resource manager as the scheduler sees it: groups with not-ready resources, one update at a time.</summary>
internal sealed class FakeGroups : IResourceGroupSource
{
    /// <summary>
    /// Group name to the resources still missing, each with its length. An empty map means the
    /// group is ready, and an absent name means the group is unknown.
    /// </summary>
    public readonly Dictionary<string, Dictionary<string, int>> NotReady = new();
    /// <summary>
    /// Every group asked for, in order and with repeats, so a retry shows up as the same name
    /// twice.
    /// </summary>
    public readonly List<string> Requested = new();
    /// <summary>
    /// Completion callback of the running group; being non-null is what marks an update as running.
    /// </summary>
    public Action<string, bool>? Pending;
    public string? PendingGroup;

    public FakeGroups Group(string name, params (string Resource, int Length)[] notReady)
    {
        NotReady[name] = notReady.ToDictionary(r => r.Resource, r => r.Length);
        return this;
    }

    public bool Available => true;
    public bool NoUpdates => false;
    public bool IsUpdatingResourceGroup => Pending != null;

    /// <summary>
    /// Returns null for an unknown group. The map is copied, so a later Finish, which clears the
    /// original, does not change what the scheduler was given.
    /// </summary>
    public (bool Ready, Dictionary<string, int> NotReady)? GetGroup(string name) =>
        NotReady.TryGetValue(name, out var map) ? (map.Count == 0, new Dictionary<string, int>(map)) : null;

    public void UpdateResourceGroup(string name, Action<string, bool> complete)
    {
        // Holds one callback at a time: a second request before Finish would replace the first, so
        // the caller has to look at IsUpdatingResourceGroup beforehand.
        Requested.Add(name);
        PendingGroup = name;
        Pending = complete;
    }

    /// <summary>The running group update ends; on success its resources are ready.</summary>
    public void Finish(bool ok)
    {
        var done = Pending!;
        string group = PendingGroup!;
        // Cleared before the callback runs, so code called from it sees no update running and
        // could start the next group.
        Pending = null;
        PendingGroup = null;
        // Also done before the callback, which therefore finds the group ready. After a failure
        // the missing resources stay, so the group can be requested again.
        if (ok) NotReady[group].Clear();
        done(group, ok);
    }

    /// <summary>
    /// A fixed value that the tests can recognise in the download info.
    /// </summary>
    public float CurrentSpeed => 1234f;
}

[Collection(ProcessStatics.Name)]
public sealed class DownloadSchedulerTests : IDisposable
{
    private readonly FakeGroups m_Groups = new();
    private readonly DownloadResourceComponent m_Scheduler;
    private readonly List<string> m_Callbacks = new();
    private readonly CapturedLog m_Log = new();

    public DownloadSchedulerTests()
    {
        World.Reset(new WorldOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "gh-sched-" + Guid.NewGuid().ToString("N")) });
        m_Scheduler = new SceneObject("scheduler").AddComponent<DownloadResourceComponent>();
        // The fake has to be in place before the first AddDownload, since group states and lengths
        // are taken from it.
        m_Scheduler.Source = m_Groups;
    }

    public void Dispose()
    {
        m_Log.Dispose();
        World.Reset(new WorldOptions());
    }

    /// <summary>
    /// Queues a batch whose callback records "ok:names:id", for example "True:c1+c2:3" for the
    /// third batch with two groups. Returns the batch id.
    /// </summary>
    private long Add(DownloadLevel level, params string[] groups) =>
        m_Scheduler.AddDownload(level, groups.ToList(), (ok, names, id) => m_Callbacks.Add($"{ok}:{string.Join("+", names)}:{id}"));

    [Fact]
    public void BatchesRunByLevelNewestFirstAndAreOnlyPreemptedBetweenGroups()
    {
        m_Groups.Group("a", ("a1", 10)).Group("b", ("b1", 10)).Group("c1", ("c", 5)).Group("c2", ("cc", 5)).Group("h", ("h1", 1));
        long a = Add(DownloadLevel.Low, "a");
        long b = Add(DownloadLevel.Low, "b");
        // Ids count up from 1 in a fresh scheduler.
        Assert.Equal((1, 2), (a, b));
        m_Scheduler.DownloadNextResourceGroup();
        Assert.Equal(new[] { "b" }, m_Groups.Requested); // same level: the one nearest the front, the newest

        long c = Add(DownloadLevel.Middle, "c1", "c2");
        m_Scheduler.DownloadNextResourceGroup();
        Assert.Equal(new[] { "b" }, m_Groups.Requested); // a running group is never interrupted
        m_Groups.Finish(true);
        // Group b was the batch's sole group, so its end completes the batch; a is still waiting
        // and hears nothing.
        Assert.Equal(new[] { $"True:b:{b}" }, m_Callbacks);
        m_Scheduler.DownloadNextResourceGroup();
        // Middle goes ahead of the Low batch a, although a was added earlier.
        Assert.Equal(new[] { "b", "c1" }, m_Groups.Requested);

        long h = Add(DownloadLevel.High, "h");
        m_Groups.Finish(true);
        m_Scheduler.DownloadNextResourceGroup();
        // High pre-empts the Middle batch between its two groups; the Middle batch waits at the front.
        Assert.Equal(new[] { "b", "c1", "h" }, m_Groups.Requested);
        // One of the batch's two groups is done, but the batch stays known and has had no callback
        // until c2 has ended as well.
        Assert.True(m_Scheduler.GetDownloadInfo(c).isDownloadExist);
        m_Groups.Finish(true);
        m_Scheduler.DownloadNextResourceGroup();
        Assert.Equal(new[] { "b", "c1", "h", "c2" }, m_Groups.Requested);
        m_Groups.Finish(true);
        m_Scheduler.DownloadNextResourceGroup();
        Assert.Equal(new[] { "b", "c1", "h", "c2", "a" }, m_Groups.Requested);
        // Callbacks follow completion, not start: the Middle batch began before h but finishes
        // after it, and names both of its groups in one call.
        Assert.Equal(new[] { $"True:b:{b}", $"True:h:{h}", $"True:c1+c2:{c}" }, m_Callbacks);
    }

    [Theory]
    [InlineData(0.5f, 3, 2)] // 1.5 rounds to 2
    [InlineData(0.5f, 5, 2)] // 2.5 rounds to the even 2
    [InlineData(0.5f, 7, 4)] // 3.5 rounds to the even 4
    [InlineData(0.3f, 10, 3)]
    [InlineData(1f, 9, 9)]
    public void CurrentLengthRoundsEachResourceHalfToEven(float progress, int length, long expected)
    {
        m_Groups.Group("g", ("r", length));
        long id = Add(DownloadLevel.High, "g");
        m_Scheduler.DownloadNextResourceGroup();
        // The event counts against a total of 1000, not the resource's own length, so the result
        // must come from the fraction: 500 / 1000 of length 5 is 2.5, which becomes 2.
        m_Scheduler.OnResourceUpdateChanged("r", (long)(progress * 1000), 1000);
        var info = m_Scheduler.GetDownloadInfo(id);
        Assert.Equal(expected, info.currentLength);
        Assert.Equal(length, info.TotalDownLoadlength);
        // A resource in progress is not counted as downloaded, whatever its fraction; even the
        // case at full progress gives 0 of 1.
        Assert.Equal((0, 1, 1234f, ""), (info.downLoadedCount, info.downLoadTotalCount, info.downloadSpeed, info.Tips));
    }

    [Fact]
    public void TheLastRetrysFailureIsLoggedAsAnErrorEvenWhenItArrivesAfterTheGroupHasFailed()
    {
        m_Groups.Group("g", ("r", 100));
        Add(DownloadLevel.High, "g");
        m_Scheduler.DownloadNextResourceGroup();
        // The resource manager ends the group at once; the per-resource event comes through the event pool later.
        m_Scheduler.OnUpdateResourceGroupComplete("g", false);
        // Retry 3 of 3 is the last one, which raises the line to Error although no group is
        // running any more.
        m_Scheduler.OnResourceUpdateFailure("r", "https://h/r", 3, 3, "HTTP/1.1 503 Service Unavailable");
        Assert.Contains(m_Log.Lines, l => l.Level == GameHall.Framework.LogLevel.Error
            && l.Message == "Update resource 'r' failure from 'https://h/r' with error message 'HTTP/1.1 503 Service Unavailable', retry count '3'.");
        // An earlier retry's line while idle still changes and says nothing.
        int before = m_Log.Lines.Count;
        m_Scheduler.OnResourceUpdateFailure("r", "https://h/r", 1, 3, "late");
        Assert.Equal(before, m_Log.Lines.Count);
    }

    [Fact]
    public void ARetriedResourceFallsBackToZeroInEveryBatchAndUsedUpRetriesChangeNothing()
    {
        // Resource r belongs to both groups, so its events must reach both batches, even though g2
        // itself is never requested here.
        m_Groups.Group("g", ("r", 100), ("s", 100)).Group("g2", ("r", 100));
        long first = Add(DownloadLevel.High, "g");
        long second = Add(DownloadLevel.Low, "g2");
        m_Scheduler.DownloadNextResourceGroup();
        m_Scheduler.OnResourceUpdateChanged("r", 60, 100);
        Assert.Equal(60, m_Scheduler.GetDownloadInfo(first).currentLength);
        Assert.Equal(60, m_Scheduler.GetDownloadInfo(second).currentLength);

        // Retry 1 of 3 means the resource starts over: the 60 bytes are dropped in both batches
        // and the line is logged as Info.
        m_Scheduler.OnResourceUpdateFailure("r", "https://h/r", 1, 3, "Timeout");
        Assert.Equal(0, m_Scheduler.GetDownloadInfo(first).currentLength);
        Assert.Equal(0, m_Scheduler.GetDownloadInfo(second).currentLength);
        Assert.Contains(m_Log.Lines, l => l.Level == GameHall.Framework.LogLevel.Info && l.Message == "Update resource 'r' failure from 'https://h/r' with error message 'Timeout', retry count '1'.");

        m_Scheduler.OnResourceUpdateChanged("r", 40, 100);
        // With retry 3 of 3 the progress of 40 is kept, and the level changes to Error.
        m_Scheduler.OnResourceUpdateFailure("r", "https://h/r", 3, 3, "Timeout");
        Assert.Equal(40, m_Scheduler.GetDownloadInfo(first).currentLength);
        Assert.Contains(m_Log.Lines, l => l.Level == GameHall.Framework.LogLevel.Error && l.Message.EndsWith("retry count '3'."));

        m_Scheduler.OnResourceUpdateSuccess("r");
        // Success counts the full length of r, 100 of the batch's 200. Resource s is still
        // missing, so the batch remains known.
        Assert.Equal((100, 1), (m_Scheduler.GetDownloadInfo(first).currentLength, m_Scheduler.GetDownloadInfo(first).downLoadedCount));
        Assert.Equal(1, m_Scheduler.GetDownloadInfo(second).downLoadedCount);
    }

    [Fact]
    public void BatchesSharingAGroupAreEachCalledBackWhileStillKnownAndBatchesAddedThenAreKept()
    {
        m_Groups.Group("shared", ("r", 10)).Group("later", ("l", 4));
        var heard = new List<string>();
        long later = 0;
        // Looks up its own batch from inside the callback, which shows the batch is removed only
        // afterwards. The first call also queues another batch while the scheduler is still going
        // through the finished ones; the check on later makes that happen once.
        void Callback(bool ok, List<string> names, long id)
        {
            var info = m_Scheduler.GetDownloadInfo(id);
            heard.Add($"{id}:{info.isDownloadExist}:{info.currentLength}/{info.TotalDownLoadlength}:{info.downLoadedCount}");
            if (later == 0) later = Add(DownloadLevel.Low, "later");
        }
        long first = m_Scheduler.AddDownload(DownloadLevel.High, new List<string> { "shared" }, Callback);
        m_Scheduler.DownloadNextResourceGroup();
        // Added while "shared" is already running, so a single Finish completes both batches.
        long second = m_Scheduler.AddDownload(DownloadLevel.Low, new List<string> { "shared" }, Callback);
        m_Groups.Finish(true);

        Assert.Equal(new[] { $"{first}:True:10/10:1", $"{second}:True:10/10:1" }, heard);
        Assert.False(m_Scheduler.GetDownloadInfo(first).isDownloadExist);
        Assert.False(m_Scheduler.GetDownloadInfo(second).isDownloadExist);
        Assert.True(m_Scheduler.GetDownloadInfo(later).isDownloadExist);
        m_Scheduler.DownloadNextResourceGroup();
        // "shared" was requested once for two batches, and the batch added during the callbacks is
        // next.
        Assert.Equal(new[] { "shared", "later" }, m_Groups.Requested);
    }

    [Fact]
    public void NothingToDownloadCallsBackAtOnceWithMinusOne()
    {
        // Registered without missing resources, so the group counts as ready.
        m_Groups.Group("ready");
        // Empty and null names are removed from the caller's own list, which is why it is checked
        // for being empty afterwards.
        var empty = new List<string> { "", null! };
        Assert.Equal(-1, m_Scheduler.AddDownload(DownloadLevel.High, empty, (ok, names, id) => m_Callbacks.Add($"{ok}:{names.Count}:{id}")));
        Assert.Empty(empty);
        // A ready group and an unknown one both count as nothing to download; their names still
        // reach the callback, with -1 in place of an id.
        Assert.Equal(-1, Add(DownloadLevel.High, "ready", "unknown"));
        Assert.Equal(new[] { "True:0:-1", "True:ready+unknown:-1" }, m_Callbacks);
        Assert.False(m_Scheduler.GetDownloadInfo(-1).isDownloadExist);
    }

    [Fact]
    public void AFailedGroupIsAskedForAgainAndTheBatchNeverHearsFalse()
    {
        m_Groups.Group("g", ("r", 10));
        long id = Add(DownloadLevel.High, "g");
        m_Scheduler.DownloadNextResourceGroup();
        // The fake keeps r missing after a failure. The scheduler logs it, holds back the callback
        // and leaves the batch queued, so the next call asks for g again.
        m_Groups.Finish(false);
        Assert.Contains(m_Log.Lines, l => l.Message == "Update resource group g failed !");
        Assert.Empty(m_Callbacks);
        m_Scheduler.DownloadNextResourceGroup();
        Assert.Equal(new[] { "g", "g" }, m_Groups.Requested);
        m_Groups.Finish(true);
        Assert.Equal(new[] { $"True:g:{id}" }, m_Callbacks);
    }
}
