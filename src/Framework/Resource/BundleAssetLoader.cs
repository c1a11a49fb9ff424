namespace GameHall.Framework;

/// <summary>
/// Package and updatable resource modes: an asset is found through the catalog (the resource that holds it must be
/// ready: in place and checked against the version list), its bundle is opened once through a load agent's helper
/// and kept open, and the asset is loaded from it by the same helper. Agents work one step at a time; a load waits
/// for a free agent. The resource module's queue decides the order (priorities) and how many run at once.
/// </summary>
public sealed class BundleAssetLoader : IAssetLoader
{
    public const string SceneExtension = ".scene";

    private readonly ResourceManager m_Manager;
    private readonly IResourceHelper? m_ResourceHelper;
    private readonly List<Agent> m_Agents = new();
    private readonly Dictionary<string, object> m_Bundles = new(StringComparer.Ordinal);

    public BundleAssetLoader(ResourceManager manager, IEnumerable<ILoadResourceAgentHelper> helpers, IResourceHelper? resourceHelper)
    {
        m_Manager = manager ?? throw new ArgumentNullException(nameof(manager));
        m_ResourceHelper = resourceHelper;
        foreach (var helper in helpers) m_Agents.Add(new Agent(this, helper));
        if (m_Agents.Count == 0) throw new ArgumentException("A bundle loader needs at least one load agent helper.", nameof(helpers));
    }

    public int AgentCount => m_Agents.Count;
    public int FreeAgentCount => m_Agents.Count(a => a.Load == null);
    public int OpenBundleCount => m_Bundles.Count;

    public AssetLoadOperation Load(string assetName, Type? assetType) => new BundleLoad(this, assetName, assetType);

    public bool HasAsset(string assetName) => m_Manager.Catalog.FindByAsset(assetName) is { Ready: true };

    public void Release(object asset)
    {
        if (asset is Engine.Asset a && !m_Bundles.ContainsValue(asset)) a.Unload();
    }

    public void Shutdown()
    {
        foreach (var agent in m_Agents) agent.Dispose();
        foreach (var bundle in m_Bundles.Values) m_ResourceHelper?.Release(bundle);
        m_Bundles.Clear();
    }

    private Agent? FreeAgent() => m_Agents.FirstOrDefault(a => a.Load == null);

    private sealed class BundleLoad : AssetLoadOperation
    {
        private readonly BundleAssetLoader m_Loader;
        private bool m_Started;

        public BundleLoad(BundleAssetLoader loader, string assetName, Type? assetType) : base(assetName, assetType) => m_Loader = loader;

        public string ResourceName { get; private set; } = "";
        public bool IsScene => AssetName.EndsWith(SceneExtension, StringComparison.OrdinalIgnoreCase);

        public override void Poll()
        {
            if (m_Started || IsDone) return;
            var entry = m_Loader.m_Manager.Catalog.FindByAsset(AssetName);
            if (entry == null)
            {
                Fail(LoadResourceStatus.NotExist, $"Asset '{AssetName}' is not in any resource of the version list.");
                return;
            }
            if (!entry.Ready || entry.Path == null)
            {
                Fail(LoadResourceStatus.NotReady, $"Asset '{AssetName}' can not be loaded: resource '{entry.Name}' is not ready.");
                return;
            }
            var agent = m_Loader.FreeAgent();
            if (agent == null) return; // every agent is busy; try again next frame
            m_Started = true;
            ResourceName = entry.Name;
            agent.Start(this, entry.Path);
        }

        internal void Done(object asset) => Succeed(asset);
        internal void Failed(LoadResourceStatus status, string message) => Fail(status, message);
        internal void SetProgress(float p) => Progress = p;
    }

    private sealed class Agent : IDisposable
    {
        private readonly BundleAssetLoader m_Loader;
        private readonly ILoadResourceAgentHelper m_Helper;

        public Agent(BundleAssetLoader loader, ILoadResourceAgentHelper helper)
        {
            m_Loader = loader;
            m_Helper = helper;
            helper.LoadResourceAgentHelperUpdate += OnUpdate;
            helper.LoadResourceAgentHelperReadFileComplete += OnReadFile;
            helper.LoadResourceAgentHelperReadBytesComplete += OnReadBytes;
            helper.LoadResourceAgentHelperParseBytesComplete += OnParseBytes;
            helper.LoadResourceAgentHelperLoadComplete += OnLoadComplete;
            helper.LoadResourceAgentHelperError += OnError;
        }

        public BundleLoad? Load { get; private set; }

        public void Start(BundleLoad load, string path)
        {
            Load = load;
            if (m_Loader.m_Bundles.TryGetValue(load.ResourceName, out var bundle)) m_Helper.LoadAsset(bundle, load.AssetName, load.AssetType, load.IsScene);
            else m_Helper.ReadFile(path);
        }

        private void OnUpdate(object? sender, LoadResourceAgentHelperUpdateEventArgs e) => Load?.SetProgress(e.Progress);

        private void OnReadFile(object? sender, LoadResourceAgentHelperReadFileCompleteEventArgs e) => Opened(e.Resource);

        private void OnParseBytes(object? sender, LoadResourceAgentHelperParseBytesCompleteEventArgs e) => Opened(e.Resource);

        private void OnReadBytes(object? sender, LoadResourceAgentHelperReadBytesCompleteEventArgs e) => m_Helper.ParseBytes(e.Bytes);

        private void Opened(object? bundle)
        {
            var load = Load;
            if (load == null || bundle == null) return;
            // Two loads may have opened the same bundle at once; keep the first, give the other back.
            if (m_Loader.m_Bundles.TryGetValue(load.ResourceName, out var kept))
            {
                if (!ReferenceEquals(kept, bundle)) m_Loader.m_ResourceHelper?.Release(bundle);
                bundle = kept;
            }
            else m_Loader.m_Bundles[load.ResourceName] = bundle;
            m_Helper.LoadAsset(bundle, load.AssetName, load.AssetType, load.IsScene);
        }

        private void OnLoadComplete(object? sender, LoadResourceAgentHelperLoadCompleteEventArgs e)
        {
            var load = Load;
            Finish();
            if (load != null && e.Asset != null) load.Done(e.Asset);
        }

        private void OnError(object? sender, LoadResourceAgentHelperErrorEventArgs e)
        {
            var load = Load;
            string message = e.ErrorMessage;
            var status = e.Status;
            Finish();
            load?.Failed(status, message);
        }

        private void Finish()
        {
            Load = null;
            m_Helper.Reset();
        }

        public void Dispose()
        {
            Load = null;
            m_Helper.LoadResourceAgentHelperUpdate -= OnUpdate;
            m_Helper.LoadResourceAgentHelperReadFileComplete -= OnReadFile;
            m_Helper.LoadResourceAgentHelperReadBytesComplete -= OnReadBytes;
            m_Helper.LoadResourceAgentHelperParseBytesComplete -= OnParseBytes;
            m_Helper.LoadResourceAgentHelperLoadComplete -= OnLoadComplete;
            m_Helper.LoadResourceAgentHelperError -= OnError;
            (m_Helper as IDisposable)?.Dispose();
        }
    }
}
