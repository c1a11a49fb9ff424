namespace GameHall.Framework;

/// <summary>
/// The resource component: resource mode and variant, packed-resource initialisation, and loading assets by
/// name with priorities and callbacks. In editor resource mode (the base component's flag) assets come from the
/// content folder; otherwise from the loader set with <see cref="SetLoader"/> (asset bundles).
/// </summary>
public sealed class ResourceComponent : FrameworkComponent
{
    private string m_EditorContentRoot = Path.Combine(Directory.GetCurrentDirectory(), "content");
    private string? m_EditorAddressPrefix;

    private static ResourceManager Manager => FrameworkModules.Get<ResourceManager>();

    public ResourceMode ResourceMode
    {
        get => Manager.ResourceMode;
        set => Manager.ResourceMode = value;
    }

    public string? CurrentVariant => Manager.CurrentVariant;
    public void SetCurrentVariant(string? variant) => Manager.CurrentVariant = variant;

    /// <summary>The base component's editor-resource-mode flag (false without a base component).</summary>
    public bool EditorResourceMode => FrameworkComponents.Get<BaseComponent>()?.EditorResourceMode ?? false;

    /// <summary>The content folder of editor resource mode.</summary>
    public string EditorContentRoot
    {
        get => m_EditorContentRoot;
        set
        {
            m_EditorContentRoot = value ?? throw new ArgumentNullException(nameof(value));
            DropEditorLoader();
        }
    }

    /// <summary>A leading part of asset names that the content folder does not have, such as "Assets/GameResources/".</summary>
    public string? EditorAddressPrefix
    {
        get => m_EditorAddressPrefix;
        set
        {
            m_EditorAddressPrefix = value;
            DropEditorLoader();
        }
    }

    public int LoadAgentCount
    {
        get => Manager.LoadAgentCount;
        set => Manager.LoadAgentCount = value;
    }

    public bool ResourcesInitialized => Manager.ResourcesInitialized;
    public int WaitingLoadCount => Manager.WaitingLoadCount;
    public int RunningLoadCount => Manager.RunningLoadCount;

    /// <summary>The loader in use, chosen on first need.</summary>
    public IAssetLoader? Loader => EnsureLoader();

    /// <summary>Puts another loader (the bundle loader) in charge of loading assets.</summary>
    public void SetLoader(IAssetLoader loader) => Manager.Loader = loader ?? throw new ArgumentNullException(nameof(loader));

    /// <summary>Initialises the packed resources in package mode; the callback arrives in a later frame.</summary>
    public void InitResources(InitResourcesCompleteCallback callback) => Manager.InitResources(callback);

    /// <summary>The resources, their assets and their groups (see <see cref="ResourceManager.Catalog"/>).</summary>
    public ResourceCatalog Catalog
    {
        get => Manager.Catalog;
        set => Manager.Catalog = value;
    }

    public ResourceGroup? GetResourceGroup(string groupName) => Manager.GetResourceGroup(groupName);

    public string[] GetAssetNames(string resourceName) => Manager.GetAssetNames(resourceName);

    public bool HasAsset(string assetName) => EnsureLoader()?.HasAsset(assetName) ?? false;

    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks) => LoadAsset(assetName, null, 0, callbacks, null);
    public void LoadAsset(string assetName, int priority, LoadAssetCallbacks callbacks, object? userData = null) => LoadAsset(assetName, null, priority, callbacks, userData);
    public void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks callbacks, object? userData = null) => LoadAsset(assetName, assetType, 0, callbacks, userData);

    /// <summary>Loads an asset; callbacks come in a later frame, higher priorities first.</summary>
    public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks callbacks, object? userData)
    {
        EnsureLoader();
        Manager.LoadAsset(assetName, assetType, priority, callbacks, userData);
    }

    public void UnloadAsset(object asset) => Manager.UnloadAsset(asset);

    // ---- trees, version lists and updates (see ResourceManager) ----

    /// <summary>The packed tree that ships with the client.</summary>
    public string ReadOnlyPath
    {
        get => Manager.ReadOnlyPath;
        set => Manager.ReadOnlyPath = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The read-write tree (in the persistent data folder).</summary>
    public string ReadWritePath
    {
        get => Manager.ReadWritePath;
        set => Manager.ReadWritePath = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string? UpdatePrefixUri => Manager.UpdatePrefixUri;

    /// <summary>Sets the base address of the remote tree; a missing final '/' is added.</summary>
    public void SetUpdatePrefixUri(string? uri) =>
        Manager.UpdatePrefixUri = string.IsNullOrEmpty(uri) ? uri : uri.EndsWith('/') ? uri : uri + "/";

    public int UpdateRetryCount
    {
        get => Manager.UpdateRetryCount;
        set => Manager.UpdateRetryCount = Math.Max(1, value);
    }

    public void SetTrustedPublicKeys(IEnumerable<string>? base64Keys) => Manager.SetTrustedPublicKeys(base64Keys);

    public int InternalResourceVersion => Manager.InternalResourceVersion;
    public VersionList? CurrentVersionList => Manager.CurrentVersionList;
    public string? UpdatingResourceGroup => Manager.UpdatingResourceGroup;
    public bool IsUpdatingResourceGroup => Manager.IsUpdatingResourceGroup;

    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion) => Manager.CheckVersionList(latestInternalResourceVersion);

    public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListZipLength, int versionListZipHashCode, UpdateVersionListCallbacks callbacks) =>
        Manager.UpdateVersionList(versionListLength, versionListHashCode, versionListZipLength, versionListZipHashCode, callbacks);

    public void CheckResources(CheckResourcesCompleteCallback callback) => Manager.CheckResources(callback);

    public void UpdateResourceGroup(string groupName, UpdateResourceGroupCallback callback) => Manager.UpdateResourceGroup(groupName, callback);

    public string[] GetResourceGroupNames() => Manager.Catalog.GetResourceGroupNames();

    protected override void OnAwake()
    {
        base.OnAwake();
        var manager = Manager;
        manager.ResourceUpdateStart += (_, e) => Fire(ResourceUpdateStartEventArgs.Create(e.Name, e.DownloadPath, e.DownloadUri, e.CurrentLength, e.ZipLength, e.RetryCount));
        manager.ResourceUpdateChanged += (_, e) => Fire(ResourceUpdateChangedEventArgs.Create(e.Name, e.DownloadPath, e.DownloadUri, e.CurrentLength, e.ZipLength));
        manager.ResourceUpdateSuccess += (_, e) => Fire(ResourceUpdateSuccessEventArgs.Create(e.Name, e.DownloadPath, e.DownloadUri, e.Length, e.ZipLength));
        manager.ResourceUpdateFailure += (_, e) => Fire(ResourceUpdateFailureEventArgs.Create(e.Name, e.DownloadUri, e.RetryCount, e.TotalRetryCount, e.ErrorMessage));
    }

    private void Fire(GameEventArgs e) => FrameworkModules.Get<EventManager>().Pool.Fire(this, e);

    /// <summary>The behaviour on each load agent's object (implements <see cref="ILoadResourceAgentHelper"/>).</summary>
    public string? LoadResourceAgentHelperTypeName { get; set; }

    /// <summary>The behaviour of the resource helper (implements <see cref="IResourceHelper"/>).</summary>
    public string? ResourceHelperTypeName { get; set; }

    /// <summary>Load agents made for the bundle loader (1..16).</summary>
    public int LoadResourceAgentHelperCount { get; set; } = 3;

    private IAssetLoader? EnsureLoader()
    {
        var manager = Manager;
        if (manager.Loader == null && EditorResourceMode)
            manager.Loader = new EditorAssetLoader(m_EditorContentRoot, m_EditorAddressPrefix);
        else if (manager.Loader == null && !string.IsNullOrEmpty(LoadResourceAgentHelperTypeName))
            manager.Loader = MakeBundleLoader(manager);
        return manager.Loader;
    }

    private BundleAssetLoader? MakeBundleLoader(ResourceManager manager)
    {
        var agentType = TypeResolver.Find(LoadResourceAgentHelperTypeName);
        if (agentType == null || !typeof(Engine.Behaviour).IsAssignableFrom(agentType) || !typeof(ILoadResourceAgentHelper).IsAssignableFrom(agentType) || agentType.IsAbstract)
        {
            Log.Error("Can not create load resource agent helper '{0}': it must be a behaviour implementing ILoadResourceAgentHelper.", LoadResourceAgentHelperTypeName);
            return null;
        }
        IResourceHelper? resourceHelper = null;
        var helperType = TypeResolver.Find(ResourceHelperTypeName);
        if (helperType != null && typeof(Engine.Behaviour).IsAssignableFrom(helperType) && typeof(IResourceHelper).IsAssignableFrom(helperType) && !helperType.IsAbstract)
            resourceHelper = (IResourceHelper)new Engine.SceneObject("Resource Helper", SceneObject.Transform).AddComponent(helperType);
        else if (!string.IsNullOrEmpty(ResourceHelperTypeName))
            Log.Error("Can not create resource helper '{0}': it must be a behaviour implementing IResourceHelper.", ResourceHelperTypeName);
        int count = Math.Clamp(LoadResourceAgentHelperCount, 1, 16);
        var helpers = new List<ILoadResourceAgentHelper>();
        for (int i = 0; i < count; i++)
            helpers.Add((ILoadResourceAgentHelper)new Engine.SceneObject($"Load Resource Agent Helper - {i}", SceneObject.Transform).AddComponent(agentType));
        return new BundleAssetLoader(manager, helpers, resourceHelper);
    }

    private void DropEditorLoader()
    {
        var manager = FrameworkModules.Find<ResourceManager>();
        if (manager?.Loader is EditorAssetLoader) manager.Loader = null;
    }
}
