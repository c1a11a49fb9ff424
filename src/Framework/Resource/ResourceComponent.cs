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

    private IAssetLoader? EnsureLoader()
    {
        var manager = Manager;
        if (manager.Loader == null && EditorResourceMode)
            manager.Loader = new EditorAssetLoader(m_EditorContentRoot, m_EditorAddressPrefix);
        return manager.Loader;
    }

    private void DropEditorLoader()
    {
        var manager = FrameworkModules.Find<ResourceManager>();
        if (manager?.Loader is EditorAssetLoader) manager.Loader = null;
    }
}
