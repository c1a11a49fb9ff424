using System.Runtime.CompilerServices;
using System.IO.Hashing;
using GameHall.Framework.Download;
using NSec.Cryptography;

namespace GameHall.Framework;

/// <summary>
/// The update half of the resource module: the packed (read-only) and read-write trees, the version lists, the
/// resource check and the group update. Rules that keep bad content out of use:
/// <list type="bullet">
/// <item>a downloaded version list is checked against the four announced values, then its signature against the
/// trusted keys over the raw bytes, and only then parsed; a lower internal version than the one in use is refused;
/// only then is it stored (atomically) in the read-write tree;</item>
/// <item>the stored list is verified again when read at start-up, and every read-write file is checked against it
/// (length and CRC32) by the resource check, so a file damaged between runs is downloaded again before it loads;</item>
/// <item>a resource is downloaded and unpacked into the staging folder and kept there only once its length, CRC32 and
/// SHA-256 match; the files of a group are put in place only when all of them are staged, so a killed update leaves
/// old files or verified new ones, and the next run picks staged files up by hash instead of downloading them.</item>
/// </list>
/// </summary>
public sealed partial class ResourceManager
{
    public const string StagingFolderName = ".staging";

    private readonly List<Action> m_Deferred = new();
    private readonly List<Action> m_DeferredRun = new();
    private VersionList? m_PackedList;
    private VersionList? m_ReadWriteList;
    private bool m_ListsRead;
    private PublicKey[] m_TrustedKeys = Array.Empty<PublicKey>();
    private DownloadManager? m_Downloads;
    private VersionListUpdate? m_ListUpdate;
    private GroupUpdate? m_GroupUpdate;

    /// <summary>The packed tree that ships with the client.</summary>
    public string ReadOnlyPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "packed");

    /// <summary>The read-write tree in the persistent data folder.</summary>
    public string ReadWritePath { get; set; } = Path.Combine(Engine.World.App?.PersistentDataPath ?? Path.GetTempPath(), "resources");

    /// <summary>Base address of the remote tree (ends with '/').</summary>
    public string? UpdatePrefixUri { get; set; }

    /// <summary>How many times a failed resource download is tried again.</summary>
    public int UpdateRetryCount { get; set; } = 3;

    /// <summary>Base64 Ed25519 public keys a remote version list must be signed by; a key that does not decode is logged and left out.</summary>
    public void SetTrustedPublicKeys(IEnumerable<string>? base64Keys)
    {
        var errors = new List<string>();
        m_TrustedKeys = VersionListSignature.ImportPublicKeys(base64Keys, errors);
        foreach (var e in errors) Log.Error("Resource: {0}.", e);
    }

    public int TrustedPublicKeyCount => m_TrustedKeys.Length;

    /// <summary>The version list in use: the read-write tree's, else the packed one; null before any is read.</summary>
    public VersionList? CurrentVersionList => m_ReadWriteList ?? m_PackedList;

    /// <summary>The internal resource version in use (0 with no list).</summary>
    public int InternalResourceVersion => CurrentVersionList?.InternalResourceVersion ?? 0;

    /// <summary>The group whose update is running, or null.</summary>
    public string? UpdatingResourceGroup => m_GroupUpdate?.Group.Name;

    public bool IsUpdatingResourceGroup => m_GroupUpdate != null;

    /// <summary>Raised on the main thread as resources download; the resource component passes them to the event pool.</summary>
    public event EventHandler<ResourceUpdateStartEventArgs>? ResourceUpdateStart;
    public event EventHandler<ResourceUpdateChangedEventArgs>? ResourceUpdateChanged;
    public event EventHandler<ResourceUpdateSuccessEventArgs>? ResourceUpdateSuccess;
    public event EventHandler<ResourceUpdateFailureEventArgs>? ResourceUpdateFailure;

    private string StagingPath => Path.Combine(ReadWritePath, StagingFolderName);
    private string ReadWriteListPath => Path.Combine(ReadWritePath, VersionListFormat.LocalListFileName);

    /// <summary>Compares the local version list with the announced internal resource version.</summary>
    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion)
    {
        ReadLists();
        return m_ReadWriteList != null && m_ReadWriteList.InternalResourceVersion == latestInternalResourceVersion
            ? CheckVersionListResult.Updated
            : CheckVersionListResult.NeedUpdate;
    }

    /// <summary>
    /// Downloads the remote version list named by <paramref name="versionListHashCode"/> from the update prefix address
    /// and checks it (see the class summary). The callback comes in a later frame; a failure's message says why.
    /// </summary>
    public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListZipLength, int versionListZipHashCode, UpdateVersionListCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        if (m_ListUpdate != null) throw new InvalidOperationException("The version list is already being updated.");
        ReadLists();
        string fileName = VersionList.RemoteListFileName(versionListHashCode);
        string uri = (UpdatePrefixUri ?? string.Empty) + fileName;
        void Fail(string message) => Defer(() => callbacks.Failure?.Invoke(uri, message));
        if (string.IsNullOrEmpty(UpdatePrefixUri)) { Fail("the update prefix address is not set"); return; }
        if (versionListLength is < VersionListFormat.SignedHeaderLength or > VersionListFormat.MaxListBytes
            || versionListZipLength is <= 0 or > VersionListFormat.MaxListBytes)
        {
            Fail($"the announced version list lengths {versionListLength} and {versionListZipLength} are out of range");
            return;
        }
        var downloads = Downloads;
        if (downloads == null) { Fail("there is no download manager"); return; }
        var update = new VersionListUpdate(Path.Combine(StagingPath, fileName), uri, versionListLength, versionListHashCode,
            versionListZipLength, versionListZipHashCode, callbacks);
        try
        {
            ResourceFiles.MakeDirectory(StagingPath);
            ResourceFiles.TryDelete(update.Path);
            downloads.AddDownload(update.Path, uri, update);
            m_ListUpdate = update;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Fail(e.Message);
        }
    }

    /// <summary>
    /// Compares the files with the version list in use and builds the catalog from it (which resources are ready and
    /// where they live). The callback comes in a later frame.
    /// </summary>
    public void CheckResources(CheckResourcesCompleteCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Defer(() =>
        {
            ReadLists();
            var result = RunResourceCheck();
            callback(result.Moved, result.Removed, result.UpdateCount, result.UpdateLength, result.UpdateZipLength);
        });
    }

    /// <summary>Downloads the group's resources that are not ready; the callback tells whether all of it is in place.</summary>
    public void UpdateResourceGroup(string groupName, UpdateResourceGroupCallback callback)
    {
        ArgumentException.ThrowIfNullOrEmpty(groupName);
        ArgumentNullException.ThrowIfNull(callback);
        if (m_GroupUpdate != null) throw new InvalidOperationException($"Resource group '{m_GroupUpdate.Group.Name}' is already being updated.");
        var group = GetResourceGroup(groupName) ?? throw new ArgumentException($"Resource group '{groupName}' is unknown.", nameof(groupName));
        var update = new GroupUpdate(group, callback);
        m_GroupUpdate = update;
        foreach (var name in group.GetNotReadyResources().Keys)
        {
            var entry = Catalog.Find(name);
            if (entry?.Listed == null) continue;
            update.Items.Add(new ResourceUpdateItem(entry) { Owner = update });
        }
        var downloads = Downloads;
        foreach (var item in update.Items)
        {
            if (TryTakeStaged(item)) continue;
            if (downloads == null)
            {
                item.Failed = true;
                Log.Error("Resource '{0}' can not be updated: there is no download manager.", item.Entry.Name);
                continue;
            }
            StartDownload(downloads, item);
        }
        Defer(FinishGroupIfDone);
    }

    private DownloadManager? Downloads
    {
        get
        {
            var manager = FrameworkModules.Find<DownloadManager>();
            if (manager != null && !ReferenceEquals(manager, m_Downloads))
            {
                if (m_Downloads != null) Unsubscribe(m_Downloads);
                m_Downloads = manager;
                manager.DownloadStart += OnDownloadStart;
                manager.DownloadUpdate += OnDownloadUpdate;
                manager.DownloadSuccess += OnDownloadSuccess;
                manager.DownloadFailure += OnDownloadFailure;
            }
            return manager;
        }
    }

    private void Unsubscribe(DownloadManager manager)
    {
        manager.DownloadStart -= OnDownloadStart;
        manager.DownloadUpdate -= OnDownloadUpdate;
        manager.DownloadSuccess -= OnDownloadSuccess;
        manager.DownloadFailure -= OnDownloadFailure;
    }

    private void Defer(Action action) => m_Deferred.Add(action);

    private void RunDeferred()
    {
        if (m_Deferred.Count == 0) return;
        m_DeferredRun.AddRange(m_Deferred);
        m_Deferred.Clear();
        foreach (var action in m_DeferredRun) Guard(action, "update");
        m_DeferredRun.Clear();
    }

    // ---- version lists ----

    /// <summary>Reads the packed list and the read-write list once; a read-write list that fails its checks is not used.</summary>
    private void ReadLists()
    {
        if (m_ListsRead) return;
        m_ListsRead = true;
        string packed = Path.Combine(ReadOnlyPath, VersionListFormat.LocalListFileName);
        if (File.Exists(packed))
        {
            try { m_PackedList = VersionList.Parse(File.ReadAllBytes(packed)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error("The packed version list '{0}' can not be read: {1}", packed, e.Message);
            }
        }
        if (ResourceMode == ResourceMode.Package || !File.Exists(ReadWriteListPath)) return;
        try
        {
            var bytes = File.ReadAllBytes(ReadWriteListPath);
            if (!VersionListSignature.TryVerify(bytes, m_TrustedKeys, out var payload, out string error))
                throw new InvalidDataException(error);
            m_ReadWriteList = VersionList.Parse(payload.Span);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("The local version list '{0}' is not usable ({1}); it will be downloaded again.", ReadWriteListPath, e.Message);
        }
    }

    private void FinishVersionList(VersionListUpdate update, string? downloadError)
    {
        m_ListUpdate = null;
        string? error = downloadError ?? AcceptVersionList(update);
        ResourceFiles.TryDelete(update.Path);
        if (error == null) Guard(() => update.Callbacks.Success(update.Path, update.Uri), "version list success");
        else if (update.Callbacks.Failure != null) Guard(() => update.Callbacks.Failure(update.Uri, error), "version list failure");
        else Log.Warning("Update version list from '{0}' failure, error message is '{1}'.", update.Uri, error);
    }

    /// <summary>Null when the downloaded list is accepted and stored; else why it was refused.</summary>
    private string? AcceptVersionList(VersionListUpdate u)
    {
        byte[] zip;
        try
        {
            long size = new FileInfo(u.Path).Length;
            if (size != u.ZipLength) return $"the version list's compressed length {size} is not the announced {u.ZipLength}";
            zip = File.ReadAllBytes(u.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        if ((int)Crc32.HashToUInt32(zip) != u.ZipHashCode) return "the version list's compressed hash code does not match the announced one";
        var signed = ResourceFiles.InflateBounded(zip, u.Length, out string inflateError);
        if (signed == null) return "the version list does not unpack: " + inflateError;
        if (signed.Length != u.Length) return $"the version list's length {signed.Length} is not the announced {u.Length}";
        if ((int)Crc32.HashToUInt32(signed) != u.HashCode) return "the version list's hash code does not match the announced one";
        if (!VersionListSignature.TryVerify(signed, m_TrustedKeys, out var payload, out string signatureError)) return signatureError;
        VersionList list;
        try { list = VersionList.Parse(payload.Span); }
        catch (InvalidDataException e) { return "the version list does not parse: " + e.Message; }
        int inUse = InternalResourceVersion;
        if (list.InternalResourceVersion < inUse)
            return $"the version list's internal resource version {list.InternalResourceVersion} is lower than {inUse}, the one in use";
        try
        {
            ResourceFiles.WriteAtomic(ReadWriteListPath, signed);
            ResourceFiles.MakePrivate(ReadWriteListPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "the version list can not be stored: " + e.Message; }
        m_ReadWriteList = list;
        return null;
    }

    // ---- resource check ----

    private readonly record struct CheckResult(int Moved, int Removed, int UpdateCount, long UpdateLength, long UpdateZipLength);

    // Run once per start over every listed resource: compiled fully at once rather than first as quick, slow code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private CheckResult RunResourceCheck()
    {
        var list = CurrentVersionList;
        var catalog = new ResourceCatalog();
        int moved = 0, removed = 0, updateCount = 0;
        long updateLength = 0, updateZip = 0;
        if (list == null)
        {
            m_Catalog = catalog;
            return default;
        }
        var packedByName = m_PackedList?.Resources.ToDictionary(r => r.FullName, StringComparer.Ordinal);
        bool updatable = ResourceMode != ResourceMode.Package;
        // Resources of another variant (another language's copy) are neither used nor downloaded.
        string? variant = CurrentVariant;
        var resources = Array.FindAll(list.Resources, r => r.Variant == null || r.Variant == variant);
        string rwRoot = ReadWritePath;
        // Reading and hashing the files, and walking the tree for files the list no longer names, are file work
        // off the main thread; what they found is applied here.
        string? walkError = null;
        var walk = updatable ? Task.Run(() => RemoveUnlisted(list, out walkError)) : Task.FromResult(0);
        var matches = new bool[resources.Length];
        var fileChecks = updatable ? Task.Run(() => ResourceFileCheck.Check(rwRoot, resources, matches)) : Task.CompletedTask;
        // The catalog is built meanwhile; readiness is applied once the checks are in.
        var entries = new ResourceCatalog.Entry[resources.Length];
        catalog.EnsureCapacity(resources.Length);
        for (int i = 0; i < resources.Length; i++) entries[i] = catalog.AddResource(resources[i], list.Groups);
        fileChecks.GetAwaiter().GetResult();
        for (int i = 0; i < resources.Length; i++)
        {
            var r = resources[i];
            var entry = entries[i];
            if (matches[i])
            {
                entry.PlaceIn(rwRoot);
                continue;
            }
            if (r.IsPacked && packedByName != null && packedByName.TryGetValue(r.FullName, out var p) && p.Sha256.AsSpan().SequenceEqual(r.Sha256))
            {
                string roPath = Path.Combine(ReadOnlyPath, r.FullName);
                if (File.Exists(roPath))
                {
                    Ready(entry, roPath);
                    continue;
                }
            }
            if (!updatable || !r.IsUpdatable) continue;
            string rwPath = ReadWriteFile(r);
            string staged = StagedPlainPath(r);
            if (File.Exists(staged) && ResourceFiles.Matches(staged, r.Length, r.Crc32, r.Sha256) && TryPlace(staged, rwPath))
            {
                moved++;
                Ready(entry, rwPath);
                continue;
            }
            if (File.Exists(rwPath)) Log.Warning("Resource '{0}' on disk does not match the version list; it will be downloaded again.", r.FullName);
            updateCount++;
            updateLength += r.Length;
            updateZip += r.ZipLength;
        }
        m_Catalog = catalog;
        removed = walk.GetAwaiter().GetResult();
        if (walkError != null) Log.Warning(walkError);
        return new CheckResult(moved, removed, updateCount, updateLength, updateZip);
    }

    private static void Ready(ResourceCatalog.Entry entry, string path)
    {
        entry.Ready = true;
        entry.Path = path;
    }

    /// <summary>
    /// Deletes read-write files the list does not name, and staged files of no listed resource. Runs on a worker
    /// thread beside the file checks; it reads only the list. Names are compared as spans, so a file that stays costs
    /// no string.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int RemoveUnlisted(VersionList list, out string? walkError)
    {
        walkError = null;
        string root = Path.GetFullPath(ReadWritePath);
        if (!Directory.Exists(root)) return 0;
        var names = new HashSet<string>(list.Resources.Length + 1, StringComparer.Ordinal);
        foreach (var r in list.Resources) names.Add(r.FullName);
        names.Add(VersionListFormat.LocalListFileName);
        var lookup = names.GetAlternateLookup<ReadOnlySpan<char>>();
        int removed = 0;
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
            var files = new System.IO.Enumeration.FileSystemEnumerable<string?>(root, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (ref System.IO.Enumeration.FileSystemEntry entry) =>
            {
                var dir = entry.Directory;
                Span<char> relative = stackalloc char[2 * VersionListFormat.MaxStringBytes];
                int length = 0;
                if (dir.Length > root.Length)
                {
                    var sub = dir[(root.Length + 1)..];
                    if (sub.Length + 1 + entry.FileName.Length > relative.Length) return entry.ToFullPath();
                    sub.CopyTo(relative);
                    length = sub.Length;
                    relative[length++] = '/';
                }
                if (length + entry.FileName.Length > relative.Length) return entry.ToFullPath();
                entry.FileName.CopyTo(relative[length..]);
                length += entry.FileName.Length;
                return lookup.Contains(relative[..length]) ? null : entry.ToFullPath();
            }, options)
            {
                ShouldIncludePredicate = (ref System.IO.Enumeration.FileSystemEntry entry) => !entry.IsDirectory,
                ShouldRecursePredicate = (ref System.IO.Enumeration.FileSystemEntry entry) =>
                    !(entry.Directory.Length == root.Length && entry.FileName.SequenceEqual(StagingFolderName)),
            };
            foreach (var unlisted in files)
            {
                if (unlisted == null) continue;
                ResourceFiles.TryDelete(unlisted);
                removed++;
            }
            if (Directory.Exists(StagingPath))
            {
                var staged = new HashSet<string>(StringComparer.Ordinal);
                foreach (var r in list.Resources)
                {
                    staged.Add(StagedPlainPath(r));
                    staged.Add(StagedZipPath(r));
                }
                foreach (string file in Directory.EnumerateFiles(StagingPath))
                {
                    if (!staged.Contains(file)) ResourceFiles.TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            walkError = $"Resource check could not walk '{ReadWritePath}': {e.Message}";
        }
        return removed;
    }

    private string ReadWriteFile(VersionListResource r) => Path.Combine(ReadWritePath, r.FullName);
    private string StagedPlainPath(VersionListResource r) => Path.Combine(StagingPath, Convert.ToHexStringLower(r.Sha256) + ".dat");
    private string StagedZipPath(VersionListResource r) => Path.Combine(StagingPath, Convert.ToHexStringLower(r.Sha256) + ".z");

    private bool TryPlace(string staged, string target)
    {
        // The list's names were checked when it was read; this keeps a placement inside the tree whatever happens.
        string root = Path.GetFullPath(ReadWritePath) + Path.DirectorySeparatorChar;
        if (!Path.GetFullPath(target).StartsWith(root, StringComparison.Ordinal))
        {
            Log.Error("Resource file '{0}' is outside the read-write folder and is not placed.", target);
            return false;
        }
        try
        {
            ResourceFiles.MakeDirectory(Path.GetDirectoryName(target)!);
            File.Move(staged, target, overwrite: true);
            ResourceFiles.MakePrivate(target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Resource file '{0}' could not be put in place: {1}", target, e.Message);
            return false;
        }
    }

    // ---- group update ----

    /// <summary>A staged file left by an earlier run (plain, or compressed and complete) is used instead of a download.</summary>
    private bool TryTakeStaged(ResourceUpdateItem item)
    {
        var r = item.Entry.Listed!;
        if (File.Exists(StagedPlainPath(r)) && ResourceFiles.Matches(StagedPlainPath(r), r.Length, r.Crc32, r.Sha256))
        {
            item.Staged = true;
            return true;
        }
        if (File.Exists(StagedZipPath(r)) && ResourceFiles.Unpack(StagedZipPath(r), StagedPlainPath(r), r) == null)
        {
            ResourceFiles.TryDelete(StagedZipPath(r));
            item.Staged = true;
            return true;
        }
        ResourceFiles.TryDelete(StagedZipPath(r));
        return false;
    }

    private void StartDownload(DownloadManager downloads, ResourceUpdateItem item)
    {
        var r = item.Entry.Listed!;
        item.Uri = (UpdatePrefixUri ?? string.Empty) + r.RemoteFileName;
        item.Path = StagedZipPath(r);
        try
        {
            ResourceFiles.MakeDirectory(StagingPath);
            downloads.AddDownload(item.Path, item.Uri, item);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Defer(() => ItemFailed(item, e.Message));
        }
    }

    private void OnDownloadStart(object? sender, DownloadStartEventArgs e)
    {
        if (e.UserData is ResourceUpdateItem item && item.Owner == m_GroupUpdate)
            Raise(ResourceUpdateStart, ResourceUpdateStartEventArgs.Create(item.Entry.Name, e.DownloadPath, e.DownloadUri, e.CurrentLength, item.Entry.Listed!.ZipLength, item.RetryCount));
    }

    private void OnDownloadUpdate(object? sender, DownloadUpdateEventArgs e)
    {
        if (e.UserData is ResourceUpdateItem item && item.Owner == m_GroupUpdate)
            Raise(ResourceUpdateChanged, ResourceUpdateChangedEventArgs.Create(item.Entry.Name, e.DownloadPath, e.DownloadUri, e.CurrentLength, item.Entry.Listed!.ZipLength));
    }

    private void OnDownloadSuccess(object? sender, DownloadSuccessEventArgs e)
    {
        if (e.UserData is VersionListUpdate list && list == m_ListUpdate)
        {
            FinishVersionList(list, null);
            return;
        }
        if (e.UserData is not ResourceUpdateItem item || item.Owner != m_GroupUpdate || m_GroupUpdate == null) return;
        var r = item.Entry.Listed!;
        string? error = ResourceFiles.Unpack(item.Path, StagedPlainPath(r), r);
        ResourceFiles.TryDelete(item.Path);
        if (error != null)
        {
            ItemFailed(item, error);
            return;
        }
        item.Staged = true;
        Raise(ResourceUpdateSuccess, ResourceUpdateSuccessEventArgs.Create(item.Entry.Name, StagedPlainPath(r), item.Uri, r.Length, r.ZipLength));
        FinishGroupIfDone();
    }

    private void OnDownloadFailure(object? sender, DownloadFailureEventArgs e)
    {
        if (e.UserData is VersionListUpdate list && list == m_ListUpdate)
        {
            FinishVersionList(list, e.ErrorMessage);
            return;
        }
        if (e.UserData is ResourceUpdateItem item && item.Owner == m_GroupUpdate && m_GroupUpdate != null) ItemFailed(item, e.ErrorMessage);
    }

    private void ItemFailed(ResourceUpdateItem item, string message)
    {
        ResourceFiles.TryDelete(item.Path);
        item.RetryCount++;
        Raise(ResourceUpdateFailure, ResourceUpdateFailureEventArgs.Create(item.Entry.Name, item.Uri, item.RetryCount, UpdateRetryCount, message));
        var downloads = Downloads;
        if (item.RetryCount < UpdateRetryCount && downloads != null) StartDownload(downloads, item);
        else item.Failed = true;
        FinishGroupIfDone();
    }

    private void FinishGroupIfDone()
    {
        var update = m_GroupUpdate;
        if (update == null || update.Items.Any(i => !i.Staged && !i.Failed)) return;
        m_GroupUpdate = null;
        bool ok = !update.Items.Any(i => i.Failed);
        if (ok)
        {
            // Everything is staged and verified: only now does any of it replace what is in use.
            foreach (var item in update.Items)
            {
                var r = item.Entry.Listed!;
                if (TryPlace(StagedPlainPath(r), ReadWriteFile(r))) Ready(item.Entry, ReadWriteFile(r));
                else ok = false;
            }
        }
        Guard(() => update.Callback(update.Group, ok), "resource group update");
    }

    private void Raise<T>(EventHandler<T>? handler, T args) where T : GameEventArgs
    {
        try { handler?.Invoke(this, args); }
        catch (Exception e) { Log.Error("Resource update event handler failed: {0}", e.Message); }
        finally { ReferencePool.Release(args); }
    }

    private void ShutdownUpdates()
    {
        if (m_Downloads != null) Unsubscribe(m_Downloads);
        m_Downloads = null;
        m_ListUpdate = null;
        m_GroupUpdate = null;
        m_Deferred.Clear();
    }

    private sealed class VersionListUpdate
    {
        public VersionListUpdate(string path, string uri, int length, int hashCode, int zipLength, int zipHashCode, UpdateVersionListCallbacks callbacks)
        {
            (Path, Uri, Length, HashCode, ZipLength, ZipHashCode, Callbacks) = (path, uri, length, hashCode, zipLength, zipHashCode, callbacks);
        }

        public string Path { get; }
        public string Uri { get; }
        public int Length { get; }
        public int HashCode { get; }
        public int ZipLength { get; }
        public int ZipHashCode { get; }
        public UpdateVersionListCallbacks Callbacks { get; }
    }

    private sealed class GroupUpdate
    {
        public GroupUpdate(ResourceGroup group, UpdateResourceGroupCallback callback)
        {
            Group = group;
            Callback = callback;
        }

        public ResourceGroup Group { get; }
        public UpdateResourceGroupCallback Callback { get; }
        public List<ResourceUpdateItem> Items { get; } = new();
    }

    private sealed class ResourceUpdateItem
    {
        public ResourceUpdateItem(ResourceCatalog.Entry entry) => Entry = entry;

        public ResourceCatalog.Entry Entry { get; }
        public object? Owner { get; set; }
        public string Uri { get; set; } = "";
        public string Path { get; set; } = "";
        public int RetryCount { get; set; }
        public bool Staged { get; set; }
        public bool Failed { get; set; }
    }
}
