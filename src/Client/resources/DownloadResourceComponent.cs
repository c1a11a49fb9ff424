/*
 * Turns requests for resource groups into one group update at a time. AddDownload works out which
 * resources are missing and queues a batch; each frame OnComponentUpdate may run
 * DownloadNextResourceGroup, which refreshes group states, calls back finished batches, then picks
 * a batch and its next group. The source reports the end of a group to
 * OnUpdateResourceGroupComplete, which clears downloadingGroupName so that the next frame can
 * choose again. Resource events only move the progress figures that GetDownloadInfo adds up. The
 * running batch is held in downloadingBatch and is not in the waiting list at the same time.
 */
using GameHall.Framework;

namespace Game;

/// <summary>
/// The resource-group download scheduler: batches of group names with a level wait in a list (new ones at the
/// front); every frame, unless a group update is running, the first unfinished group of the highest-level batch is
/// handed to the resource manager. A batch is pre-empted only between groups. Per-resource progress is kept in every
/// batch that needs the resource, from the resource manager's four update events, so batches sharing resources see
/// the same progress.
/// </summary>
public sealed class DownloadResourceComponent : FrameworkComponent
{
    /// <summary>
    /// The last id handed out, shared by all instances of the component.
    /// </summary>
    private static long serial_id;

    private readonly List<DownloadResourceGroupBatch> waitingDownloadingBatchs = new();
    private DownloadResourceGroupBatch? downloadingBatch;
    /// <summary>
    /// Null means no group is chosen: the frame loop then looks for one, and progress events are
    /// ignored.
    /// </summary>
    private string? downloadingGroupName;
    private bool m_Subscribed;
    private int m_FramesAwake;

    /// <summary>
    /// A static constructor runs once, so the reset handler is registered once however many
    /// components are created; after a reset the ids start at 1 again.
    /// </summary>
    static DownloadResourceComponent() => GameHall.Engine.World.AddResetHandler(() => serial_id = 0);

    /// <summary>Where groups come from; the registry's components unless a test puts another in.</summary>
    public IResourceGroupSource Source { get; set; } = new RegistryResourceGroupSource();

    public string? DownloadingGroupName => downloadingGroupName;
    public int WaitingBatchCount => waitingDownloadingBatchs.Count;
    /// <summary>
    /// 0 stands for no running batch, which is unambiguous because generated ids start at 1.
    /// </summary>
    public long DownloadingSerialId => downloadingBatch?.serial_id ?? 0;

    private static long generate_serial_id()
    {
        // Wraps without overflow: 0 gives 1, 5 gives 6, and long.MaxValue gives 1. The result is
        // never 0 or -1, the two values that mean no batch.
        serial_id = serial_id % long.MaxValue + 1;
        return serial_id;
    }

    /// <summary>Queues a batch; returns its serial id, or -1 (after calling back at once) when nothing needs downloading.</summary>
    public long AddDownload(DownloadLevel downloadLevel, List<string>? downloadGroups, ResourceGroupsBatchCallback? downloadCallback)
    {
        if (downloadGroups == null || downloadGroups.Count == 0)
        {
            // The callback runs before this method returns and receives the caller's own list,
            // which may be null here.
            downloadCallback?.Invoke(true, downloadGroups!, -1);
            return -1;
        }
        // Walks backwards so that RemoveAt does not shift entries still to be checked. The
        // caller's own list is changed.
        for (int i = downloadGroups.Count - 1; i >= 0; i--)
        {
            if (string.IsNullOrEmpty(downloadGroups[i])) downloadGroups.RemoveAt(i);
        }
        if (downloadGroups.Count == 0)
        {
            downloadCallback?.Invoke(true, downloadGroups, -1);
            return -1;
        }
        var batch = new DownloadResourceGroupBatch { downloadLevel = downloadLevel, downloadFinishedCallback = downloadCallback };
        foreach (var name in downloadGroups)
        {
            // A name given twice becomes one group entry, so it is tracked and downloaded once.
            if (batch.Group(name) == null) batch.dicGroupsState.Add(new(name, new DownloadResourceGroupInfo()));
        }
        batch.serial_id = generate_serial_id();
        foreach (var (name, info) in batch.dicGroupsState)
        {
            var group = Source.GetGroup(name);
            // A group the source does not know adds no bytes here, and
            // UpdateAllResourceGroupsState later counts it as finished.
            if (group == null) continue;
            info.downloadId = name;
            info.dicNeedDownloadLength = group.Value.NotReady;
            foreach (var (resource, length) in group.Value.NotReady)
            {
                // A resource shared by several groups counts once. With a=100 and b=50 in one
                // group and b=50 and c=30 in another, the total is 180, not 230.
                if (batch.need_rs_length.ContainsKey(resource)) continue;
                batch.need_rs_length[resource] = length;
                batch.need_rs_progress[resource] = 0f;
                batch.need_rs_isdown[resource] = false;
                batch.need_total_length += length;
            }
        }
        // Only a batch with bytes to fetch is queued; otherwise the id generated above goes
        // unused, so ids can have gaps.
        if (batch.need_total_length > 0)
        {
            waitingDownloadingBatchs.Insert(0, batch);
            return batch.serial_id;
        }
        downloadCallback?.Invoke(true, downloadGroups, -1);
        return -1;
    }

    /// <summary>A new progress record of the batch; <c>isDownloadExist</c> false for an id that names no waiting or running batch.</summary>
    public DownloadInfo GetDownloadInfo(long serial_id)
    {
        // The parameter hides the static counter of the same name. The running batch is checked
        // separately because it has left the waiting list.
        var batch = downloadingBatch != null && downloadingBatch.serial_id == serial_id
            ? downloadingBatch
            : waitingDownloadingBatchs.FirstOrDefault(b => b.serial_id == serial_id);
        if (batch == null) return new DownloadInfo { isDownloadExist = false };
        long current = 0, total = 0;
        int done = 0;
        // Each resource adds its share, so 0.25 of 1000 bytes adds 250. The finished count follows
        // need_rs_isdown instead, so a resource at full progress is not counted until its success
        // event or the end of its group.
        foreach (var (resource, progress) in batch.need_rs_progress)
        {
            int length = batch.need_rs_length[resource];
            total += length;
            // Single precision, halves to even, as scripts have always seen it.
            current += (int)MathF.Round(progress * length, MidpointRounding.ToEven);
            if (batch.need_rs_isdown[resource]) done++;
        }
        return new DownloadInfo("", current, total, done, batch.need_rs_progress.Count, Source.CurrentSpeed);
    }

    /// <summary>
    /// With updates switched off, any name is ready, even an unknown one; otherwise an unknown
    /// group is not ready, although the scheduler treats it as finished.
    /// </summary>
    public bool GetResourceGroupIsReady(string name)
    {
        if (Source.NoUpdates) return true;
        return Source.GetGroup(name)?.Ready ?? false;
    }

    public bool CanDownloadResourceGroup()
    {
        if (!Source.Available) return false;
        return Source.NoUpdates || !Source.IsUpdatingResourceGroup;
    }

    protected override void OnComponentUpdate(float elapseSeconds, float realElapseSeconds)
    {
        // One frame after start, the event component is surely awake to subscribe to.
        if (!m_Subscribed && ++m_FramesAwake > 1) Subscribe();
        // While a group update runs, the source is busy and the name is set, so nothing happens.
        // With no name the step runs even if the source is busy, so finished batches are still
        // called back; the method checks the source itself before starting an update.
        if (CanDownloadResourceGroup() || downloadingGroupName == null) DownloadNextResourceGroup();
    }

    public void DownloadNextResourceGroup()
    {
        // States are refreshed first because the callbacks depend on them. The callbacks run
        // before the choice, so a batch queued inside one can be chosen in this same call.
        UpdateAllResourceGroupsState();
        CheckAndCallbackAllBatchs();
        var chosen = downloadingBatch;
        // -1 lies below every level, so any waiting batch wins when none is running. The strict
        // comparison below keeps the running batch on a tie, and among equal waiting batches takes
        // the one nearest the front: running Middle with Low, High, High waiting picks the first
        // High.
        int best = downloadingBatch != null ? (int)downloadingBatch.downloadLevel : -1;
        foreach (var batch in waitingDownloadingBatchs)
        {
            if ((int)batch.downloadLevel > best)
            {
                chosen = batch;
                best = (int)batch.downloadLevel;
            }
        }
        if (chosen == null) return;
        if (chosen != downloadingBatch)
        {
            waitingDownloadingBatchs.Remove(chosen);
            // The pre-empted batch goes to the front, so it resumes ahead of the equal-level
            // batches waiting at that moment.
            if (downloadingBatch != null) waitingDownloadingBatchs.Insert(0, downloadingBatch);
        }
        downloadingBatch = chosen;
        // With no unfinished group the default pair has a null key, which leaves the scheduler
        // without a chosen group.
        downloadingGroupName = chosen.dicGroupsState.FirstOrDefault(p => !p.Value.IsDown).Key;
        if (downloadingGroupName == null) return;
        // The chosen name is kept although nothing starts; OnComponentUpdate comes back here once
        // CanDownloadResourceGroup allows it.
        if (!Source.Available || Source.NoUpdates || Source.IsUpdatingResourceGroup) return;
        // The local copy keeps the name for the log even if the field changes during the call.
        string name = downloadingGroupName;
        try { Source.UpdateResourceGroup(name, OnUpdateResourceGroupComplete); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error("Update resource group {0} failed !", name);
            Log.Warning(e.Message);
            // The group is still unfinished, so clearing the name lets the next frame try again.
            // Other exception types pass through to the caller.
            downloadingGroupName = null;
        }
    }

    /// <summary>
    /// Iterates the live waiting list lazily, so a loop over it must not add or remove batches or
    /// run caller callbacks, which may do so.
    /// </summary>
    private IEnumerable<DownloadResourceGroupBatch> AllBatches()
    {
        if (downloadingBatch != null) yield return downloadingBatch;
        foreach (var b in waitingDownloadingBatchs) yield return b;
    }

    private void UpdateAllResourceGroupsState()
    {
        foreach (var batch in AllBatches())
        {
            foreach (var (name, info) in batch.dicGroupsState)
            {
                if (info.IsDown) continue;
                var group = Source.GetGroup(name);
                // IsDown only ever turns true here. An unknown group counts as finished, since
                // otherwise a batch naming it could never complete.
                if (group == null || group.Value.Ready) info.IsDown = true;
            }
        }
    }

    /// <summary>
    /// Calls back every batch whose groups are all finished and drops it. A batch is still known while its callback
    /// runs (its progress can be asked for); each callback is cleared before it runs, so a callback that comes back
    /// into the scheduler can not be called twice, and batches it adds are kept.
    /// </summary>
    private void CheckAndCallbackAllBatchs()
    {
        var done = downloadingBatch;
        if (done != null && done.AllDown())
        {
            var callback = done.downloadFinishedCallback;
            done.downloadFinishedCallback = null;
            Guard(() => callback?.Invoke(true, done.GroupNames(), done.serial_id));
            // The callback may re-enter the scheduler and put another batch in this field, so it
            // is cleared only if it still holds the finished one.
            if (downloadingBatch == done) downloadingBatch = null;
        }
        if (waitingDownloadingBatchs.Count == 0) return;
        // Finished batches are collected before any callback runs, because a callback that calls
        // AddDownload changes the waiting list and would break its enumeration.
        List<DownloadResourceGroupBatch>? finished = null;
        foreach (var batch in waitingDownloadingBatchs)
        {
            if (batch.AllDown()) (finished ??= new()).Add(batch);
        }
        if (finished == null) return;
        foreach (var batch in finished)
        {
            var callback = batch.downloadFinishedCallback;
            batch.downloadFinishedCallback = null;
            // The callback is null when a nested pass, started from an earlier callback, has
            // already taken it.
            Guard(() => callback?.Invoke(true, batch.GroupNames(), batch.serial_id));
        }
        waitingDownloadingBatchs.RemoveAll(finished.Contains);
    }

    /// <summary>
    /// On success the group is marked in every batch that names it, and completed batches are
    /// called back at once. On failure no state changes, so the group stays first in line within
    /// its batch and is tried again.
    /// </summary>
    internal void OnUpdateResourceGroupComplete(string groupName, bool result)
    {
        if (result)
        {
            UpdateAllResourceGroupsState();
            if (downloadingGroupName != null && downloadingGroupName != groupName)
                Log.Error("downloadingGroupName != null && downloadingGroupName != resourceGroup.Name.downloadingGroupName :{0},resourceGroup.Name:{1}", downloadingGroupName, groupName);
            foreach (var batch in AllBatches())
            {
                var info = batch.Group(groupName);
                if (info == null) continue;
                info.IsDown = true;
                // Fills in the group's resources even where their own events were missed, for
                // instance before the subscription. The key check keeps the batch's dictionaries
                // to the same set of resources.
                foreach (var resource in info.dicNeedDownloadLength.Keys)
                {
                    if (!batch.need_rs_progress.ContainsKey(resource)) continue;
                    batch.need_rs_progress[resource] = 1f;
                    batch.need_rs_isdown[resource] = true;
                }
            }
            CheckAndCallbackAllBatchs();
        }
        else
        {
            Log.Error("Update resource group {0} failed !", groupName);
        }
        downloadingGroupName = null;
    }

    private bool Idle => downloadingGroupName == null || downloadingBatch == null;

    internal void OnResourceUpdateStart(string name, long currentLength, int zipLength)
    {
        if (Idle) return;
        // Only the running batch takes the starting fraction; other batches sharing the resource
        // get theirs from later events. The null leaves the finished flag as it was.
        SetProgress(downloadingBatch!, name, Fraction(currentLength, zipLength), null);
    }

    internal void OnResourceUpdateChanged(string name, long currentLength, int zipLength)
    {
        if (Idle) return;
        float p = Fraction(currentLength, zipLength);
        foreach (var batch in AllBatches()) SetProgress(batch, name, p, null);
    }

    internal void OnResourceUpdateSuccess(string name)
    {
        if (Idle) return;
        foreach (var batch in AllBatches()) SetProgress(batch, name, 1f, true);
    }

    internal void OnResourceUpdateFailure(string name, string downloadUri, int retryCount, int totalRetryCount, string errorMessage)
    {
        // The last retry's event is dispatched a frame after the resource manager has already ended the group
        // (and this scheduler gone idle); its line is the one error that says why, so it is logged regardless.
        if (retryCount >= totalRetryCount)
        {
            Log.Error("Update resource '{0}' failure from '{1}' with error message '{2}', retry count '{3}'.", name, downloadUri, errorMessage, retryCount);
            return;
        }
        if (Idle) return;
        Log.Info("Update resource '{0}' failure from '{1}' with error message '{2}', retry count '{3}'.", name, downloadUri, errorMessage, retryCount);
        // A retry is still to come, so progress falls back to zero until the next attempt reports
        // its own length.
        foreach (var batch in AllBatches()) SetProgress(batch, name, 0f, false);
    }

    /// <summary>
    /// The cast comes before the division, so 300 of 1200 gives 0.25 and not 0. An unknown or zero
    /// total gives 0, and 1300 of 1200 is capped at 1.
    /// </summary>
    private static float Fraction(long current, int total) => total <= 0 ? 0f : Math.Clamp((float)current / total, 0f, 1f);

    private static void SetProgress(DownloadResourceGroupBatch batch, string name, float progress, bool? down)
    {
        // Resources the batch does not need are ignored. Adding one here would make
        // GetDownloadInfo fail, as it looks up each progress key in need_rs_length.
        if (!batch.need_rs_progress.ContainsKey(name)) return;
        batch.need_rs_progress[name] = progress;
        if (down != null) batch.need_rs_isdown[name] = down.Value;
    }

    private void Subscribe()
    {
        var events = GameEntry.Event;
        if (events == null) return;
        // Set only once the event component exists; until then OnComponentUpdate tries again each
        // frame.
        m_Subscribed = true;
        events.Subscribe(ResourceUpdateStartEventArgs.EventId, OnStartEvent);
        events.Subscribe(ResourceUpdateChangedEventArgs.EventId, OnChangedEvent);
        events.Subscribe(ResourceUpdateSuccessEventArgs.EventId, OnSuccessEvent);
        events.Subscribe(ResourceUpdateFailureEventArgs.EventId, OnFailureEvent);
    }

    protected override void OnDestroy()
    {
        var events = GameEntry.Event;
        // Nothing is removed if the subscription never took place.
        if (!m_Subscribed || events == null) return;
        m_Subscribed = false;
        events.Unsubscribe(ResourceUpdateStartEventArgs.EventId, OnStartEvent);
        events.Unsubscribe(ResourceUpdateChangedEventArgs.EventId, OnChangedEvent);
        events.Unsubscribe(ResourceUpdateSuccessEventArgs.EventId, OnSuccessEvent);
        events.Unsubscribe(ResourceUpdateFailureEventArgs.EventId, OnFailureEvent);
    }

    private void OnStartEvent(object? sender, GameEventArgs e)
    {
        if (e is ResourceUpdateStartEventArgs a) OnResourceUpdateStart(a.Name, a.CurrentLength, a.ZipLength);
    }

    private void OnChangedEvent(object? sender, GameEventArgs e)
    {
        if (e is ResourceUpdateChangedEventArgs a) OnResourceUpdateChanged(a.Name, a.CurrentLength, a.ZipLength);
    }

    private void OnSuccessEvent(object? sender, GameEventArgs e)
    {
        if (e is ResourceUpdateSuccessEventArgs a) OnResourceUpdateSuccess(a.Name);
    }

    private void OnFailureEvent(object? sender, GameEventArgs e)
    {
        if (e is ResourceUpdateFailureEventArgs a) OnResourceUpdateFailure(a.Name, a.DownloadUri, a.RetryCount, a.TotalRetryCount, a.ErrorMessage);
    }

    /// <summary>
    /// Keeps an exception from a caller's callback from stopping the remaining callbacks or the
    /// removal of finished batches. The immediate callbacks in AddDownload do not pass through
    /// here, so their exceptions reach its caller.
    /// </summary>
    private static void Guard(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Log.Error("Download batch callback failed: {0}", e.Message); }
    }
}
