using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>
/// The resource module: resource mode, current variant, packed-resource initialisation and the asset-loading
/// queue. Loads wait in priority order (higher first, then first come); up to <see cref="LoadAgentCount"/> run
/// at once through the <see cref="Loader"/>, and every callback is delivered in a later frame than its request.
/// </summary>
public sealed partial class ResourceManager : FrameworkModule
{
    private readonly List<LoadTask> m_Waiting = new();
    private readonly List<LoadTask> m_Running = new();
    private readonly List<InitResourcesCompleteCallback> m_InitCallbacks = new();
    private int m_LoadAgentCount = 8;
    private ResourceCatalog m_Catalog = new();

    public override int Priority => ModulePriority.Resource;

    public ResourceMode ResourceMode { get; set; } = ResourceMode.Unspecified;

    /// <summary>The resource variant in use (a language variant such as "zh-cn"), or null.</summary>
    public string? CurrentVariant { get; set; }

    /// <summary>What turns asset names into assets; null until the resource component chooses one.</summary>
    public IAssetLoader? Loader { get; set; }

    /// <summary>How many loads may run at once.</summary>
    public int LoadAgentCount
    {
        get => m_LoadAgentCount;
        set => m_LoadAgentCount = Math.Max(1, value);
    }

    public bool ResourcesInitialized { get; private set; }

    /// <summary>Resources listed in the packed version list (set when the packed resources are initialised).</summary>
    public int PackedResourceCount { get; private set; }

    /// <summary>The resources, their assets and their groups. The version lists fill it once they are read; until then it is
    /// empty unless a caller sets one.</summary>
    public ResourceCatalog Catalog
    {
        get => m_Catalog;
        set => m_Catalog = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The resource group of that name, or null for a name the catalog does not know.</summary>
    public ResourceGroup? GetResourceGroup(string groupName) => m_Catalog.GetResourceGroup(groupName);

    /// <summary>The asset names inside a resource; empty for a resource the catalog does not know.</summary>
    public string[] GetAssetNames(string resourceName) => m_Catalog.GetAssetNames(resourceName);

    public int WaitingLoadCount => m_Waiting.Count;
    public int RunningLoadCount => m_Running.Count;

    /// <summary>Prepares the packed resources (package mode only); the callback comes in a later frame.</summary>
    public void InitResources(InitResourcesCompleteCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (ResourceMode != ResourceMode.Package)
            throw new InvalidOperationException($"Packed resources are initialised only in package resource mode, not in {ResourceMode}.");
        m_InitCallbacks.Add(callback);
    }

    public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks callbacks, object? userData)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        ArgumentNullException.ThrowIfNull(callbacks);
        var task = new LoadTask(assetName, assetType, priority, callbacks, userData, World.Clock.RealTime);
        int at = m_Waiting.FindIndex(t => t.Priority < priority);
        if (at < 0) m_Waiting.Add(task);
        else m_Waiting.Insert(at, task);
    }

    public void UnloadAsset(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Loader?.Release(asset);
    }

    public bool HasAsset(string assetName) => Loader?.HasAsset(assetName) ?? false;

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        RunDeferred();
        if (m_InitCallbacks.Count > 0)
        {
            var callbacks = m_InitCallbacks.ToArray();
            m_InitCallbacks.Clear();
            ReadLists();
            RunResourceCheck();
            PackedResourceCount = m_PackedList?.Resources.Length ?? 0;
            ResourcesInitialized = true;
            foreach (var callback in callbacks) Guard(() => callback(), "init resources");
        }

        while (m_Running.Count < m_LoadAgentCount && m_Waiting.Count > 0)
        {
            var task = m_Waiting[0];
            m_Waiting.RemoveAt(0);
            if (Loader == null)
            {
                Deliver(task, null, LoadResourceStatus.NotReady, $"Asset '{task.AssetName}' can not be loaded: no asset loader for resource mode {ResourceMode}.");
                continue;
            }
            try
            {
                task.Operation = Loader.Load(task.AssetName, task.AssetType);
                m_Running.Add(task);
            }
            catch (Exception e)
            {
                Deliver(task, null, LoadResourceStatus.AssetError, $"Asset '{task.AssetName}' could not be started: {e.Message}");
            }
        }

        foreach (var task in m_Running.ToArray())
        {
            var op = task.Operation!;
            try { op.Poll(); }
            catch (Exception e)
            {
                m_Running.Remove(task);
                Deliver(task, null, LoadResourceStatus.AssetError, $"Asset '{task.AssetName}' failed while loading: {e.Message}");
                continue;
            }
            ReportProgress(task, op);
            if (!op.IsDone) continue;
            m_Running.Remove(task);
            if (op.Status == LoadResourceStatus.Success && op.Asset != null) Deliver(task, op.Asset, LoadResourceStatus.Success, string.Empty);
            else Deliver(task, null, op.Status, op.ErrorMessage);
        }
    }

    private static void ReportProgress(LoadTask task, AssetLoadOperation op)
    {
        var callbacks = task.Callbacks;
        while (op.TryTakeDependencyReport(out var report))
        {
            if (callbacks.Dependency != null)
                Guard(() => callbacks.Dependency(task.AssetName, report.Name, report.Loaded, report.Total, task.UserData), "dependency");
        }
        if (callbacks.Update != null && op.Progress != task.LastProgress && !op.IsDone)
        {
            task.LastProgress = op.Progress;
            Guard(() => callbacks.Update(task.AssetName, op.Progress, task.UserData), "update");
        }
    }

    private static void Deliver(LoadTask task, object? asset, LoadResourceStatus status, string error)
    {
        if (asset != null)
        {
            float duration = (float)(World.Clock.RealTime - task.StartedAt);
            Guard(() => task.Callbacks.Success(task.AssetName, asset, duration, task.UserData), "success");
            return;
        }
        if (task.Callbacks.Failure != null)
            Guard(() => task.Callbacks.Failure(task.AssetName, status, error, task.UserData), "failure");
        else
            Log.Error("Load asset '{0}' failure ({1}): {2}", task.AssetName, status, error);
    }

    private static void Guard(Action callback, string what)
    {
        try { callback(); }
        catch (Exception e)
        {
            Log.Error("Resource {0} callback failed: {1}", what, e.Message);
            EngineLog.LogException(e);
        }
    }

    public override void Shutdown()
    {
        m_Waiting.Clear();
        m_Running.Clear();
        m_InitCallbacks.Clear();
        ShutdownUpdates();
        Loader?.Shutdown();
        Loader = null;
    }

    private sealed class LoadTask
    {
        public LoadTask(string assetName, Type? assetType, int priority, LoadAssetCallbacks callbacks, object? userData, double startedAt)
        {
            AssetName = assetName;
            AssetType = assetType;
            Priority = priority;
            Callbacks = callbacks;
            UserData = userData;
            StartedAt = startedAt;
        }

        public string AssetName { get; }
        public Type? AssetType { get; }
        public int Priority { get; }
        public LoadAssetCallbacks Callbacks { get; }
        public object? UserData { get; }
        public double StartedAt { get; }
        public AssetLoadOperation? Operation { get; set; }
        public float LastProgress { get; set; } = -1f;
    }
}
