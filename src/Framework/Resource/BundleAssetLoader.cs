/*
 * Loads assets out of bundles by joining a polled operation to a pool of event-driven agents. Load
 * only creates a BundleLoad; its Poll finds the resource in the catalog, collects the bundles to
 * open and hands itself to a free Agent. From then on the helper's events drive the work: each
 * opened bundle goes into the shared m_Bundles and starts the next read, and when the queue is
 * empty the asset itself is loaded. Completion or error frees the agent first and then ends the
 * operation.
 */
namespace GameHall.Framework;

/// <summary>
/// Package and updatable resource modes: an asset is found through the catalog (the resource that holds it must be
/// ready: in place and checked against the version list), its bundle and the bundles it depends on are opened once
/// through a load agent's helper (dependencies first) and kept open, and the asset is loaded by the same helper. Agents work one step at a time; a load waits
/// for a free agent. The resource module's queue decides the order (priorities) and how many run at once.
/// </summary>
public sealed class BundleAssetLoader : IAssetLoader
{
    public const string SceneExtension = ".scene";

    private readonly ResourceManager m_Manager;
    private readonly IResourceHelper? m_ResourceHelper;
    private readonly List<Agent> m_Agents = new();
    /// <summary>
    /// Open bundles by resource name, shared by all agents. Entries stay until Shutdown, so a later
    /// load skips reading them.
    /// </summary>
    private readonly Dictionary<string, object> m_Bundles = new(StringComparer.Ordinal);

    public BundleAssetLoader(ResourceManager manager, IEnumerable<ILoadResourceAgentHelper> helpers, IResourceHelper? resourceHelper)
    {
        m_Manager = manager ?? throw new ArgumentNullException(nameof(manager));
        m_ResourceHelper = resourceHelper;
        foreach (var helper in helpers) m_Agents.Add(new Agent(this, helper));
        // With no agent, FreeAgent would return null forever and every valid load would wait
        // without end.
        if (m_Agents.Count == 0) throw new ArgumentException("A bundle loader needs at least one load agent helper.", nameof(helpers));
    }

    public int AgentCount => m_Agents.Count;
    public int FreeAgentCount => m_Agents.Count(a => a.Load == null);
    public int OpenBundleCount => m_Bundles.Count;

    public AssetLoadOperation Load(string assetName, Type? assetType) => new BundleLoad(this, assetName, assetType);

    /// <summary>
    /// Looks only at the resource that holds the asset. Its dependencies are checked when the load
    /// is polled, so true does not rule out a DependencyError.
    /// </summary>
    public bool HasAsset(string assetName) => m_Manager.Catalog.FindByAsset(assetName) is { Ready: true };

    public void Release(object asset)
    {
        // A bundle in m_Bundles serves other loads too, so it is not unloaded here. Objects that
        // are not engine assets, such as raw bytes or a LoadedSceneMarker, need nothing.
        if (asset is Engine.Asset a && !m_Bundles.ContainsValue(asset)) a.Unload();
    }

    public void Shutdown()
    {
        // Agents go first: once their handlers are detached, no helper event can add a bundle
        // while the dictionary is being walked and cleared.
        foreach (var agent in m_Agents) agent.Dispose();
        foreach (var bundle in m_Bundles.Values) m_ResourceHelper?.Release(bundle);
        m_Bundles.Clear();
    }

    private Agent? FreeAgent() => m_Agents.FirstOrDefault(a => a.Load == null);

    /// <summary>
    /// The bundles to have open before the asset loads, dependencies first (depth first, each once), the resource
    /// itself last; null when all are ready, else the name of the first that is not.
    /// </summary>
    private string? CollectDependencies(ResourceCatalog.Entry entry, List<ResourceCatalog.Entry> chain, HashSet<string> seen)
    {
        // Marking the entry before descending opens a shared dependency once and also ends a
        // cycle. If A needs B and C, and both need D, the chain becomes D, B, C, A.
        if (!seen.Add(entry.Name)) return null;
        var list = m_Manager.CurrentVersionList;
        // A resource described directly, or a catalog without a version list, has no known
        // dependencies, so the chain is just the entry itself.
        if (entry.Listed != null && list != null)
        {
            foreach (int index in entry.Listed.Dependencies)
            {
                // The unsigned cast turns a negative index into a huge number, so one comparison
                // covers both ends. An index outside the list has no name, so it is reported as,
                // for example, #7.
                if ((uint)index >= (uint)list.Resources.Length) return $"#{index}";
                string name = list.Resources[index].FullName;
                var dependency = m_Manager.Catalog.Find(name);
                if (dependency == null || !dependency.Ready || dependency.Path == null) return name;
                string? missing = CollectDependencies(dependency, chain, seen);
                if (missing != null) return missing;
            }
        }
        // Added only after its dependencies, which is what puts the requested resource last;
        // Agent.Start relies on that.
        chain.Add(entry);
        return null;
    }

    private sealed class BundleLoad : AssetLoadOperation
    {
        private readonly BundleAssetLoader m_Loader;
        /// <summary>
        /// Set once an agent has taken the load; from then on Poll does nothing and the agent's
        /// events end the operation.
        /// </summary>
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
            var chain = new List<ResourceCatalog.Entry>();
            string? missing = m_Loader.CollectDependencies(entry, chain, new HashSet<string>(StringComparer.Ordinal));
            if (missing != null)
            {
                Fail(LoadResourceStatus.DependencyError, $"Asset '{AssetName}' can not be loaded: resource '{entry.Name}' depends on '{missing}', which is not ready.");
                return;
            }
            // Asked for last, so a load that cannot succeed fails without waiting for an agent. A
            // load that does wait repeats the checks above on its next Poll and so sees changes in
            // readiness.
            var agent = m_Loader.FreeAgent();
            if (agent == null) return; // every agent is busy; try again next frame
            m_Started = true;
            // Must be set before Start: if all bundles are already open, Start goes straight to
            // loading the asset and looks its bundle up by this name.
            ResourceName = entry.Name;
            agent.Start(this, chain);
        }

        /// <summary>
        /// These four let Agent reach the operation's protected members, since it does not derive
        /// from AssetLoadOperation.
        /// </summary>
        internal void Dependency(string name, int loaded, int total) => ReportDependency(name, loaded, total);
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
            // Subscribed once for the agent's life, not per load, so the handlers consult Load to
            // learn whom an event concerns.
            helper.LoadResourceAgentHelperUpdate += OnUpdate;
            helper.LoadResourceAgentHelperReadFileComplete += OnReadFile;
            helper.LoadResourceAgentHelperReadBytesComplete += OnReadBytes;
            helper.LoadResourceAgentHelperParseBytesComplete += OnParseBytes;
            helper.LoadResourceAgentHelperLoadComplete += OnLoadComplete;
            helper.LoadResourceAgentHelperError += OnError;
        }

        /// <summary>
        /// Bundles still to be read; the one being read has already left the queue and is named by
        /// m_Opening.
        /// </summary>
        private readonly Queue<ResourceCatalog.Entry> m_ToOpen = new();
        private string? m_Opening;
        private int m_DependencyCount;

        public BundleLoad? Load { get; private set; }

        /// <summary>Opens what of <paramref name="chain"/> is not open yet, in order, then loads the asset from the last.</summary>
        public void Start(BundleLoad load, List<ResourceCatalog.Entry> chain)
        {
            Load = load;
            m_ToOpen.Clear();
            // The last entry is the resource itself, so a chain of D, B, C, A has 3 dependencies,
            // counting those already open.
            m_DependencyCount = chain.Count - 1;
            for (int i = 0; i < chain.Count; i++)
            {
                if (!m_Loader.m_Bundles.ContainsKey(chain[i].Name)) m_ToOpen.Enqueue(chain[i]);
                else if (i < chain.Count - 1) load.Dependency(chain[i].Name, i + 1, m_DependencyCount);
            }
            Next();
        }

        private void Next()
        {
            var load = Load!;
            if (m_ToOpen.TryDequeue(out var entry))
            {
                // Opened stores the bundle under this name when the read completes, so it is set
                // before the read begins.
                m_Opening = entry.Name;
                m_Helper.ReadFile(entry.Path!);
                return;
            }
            m_Opening = null;
            // The lookup finds the bundle because it was either open when Start ran or was queued
            // last and stored by Opened.
            m_Helper.LoadAsset(m_Loader.m_Bundles[load.ResourceName], load.AssetName, load.AssetType, load.IsScene);
        }

        private void OnUpdate(object? sender, LoadResourceAgentHelperUpdateEventArgs e) => Load?.SetProgress(e.Progress);

        private void OnReadFile(object? sender, LoadResourceAgentHelperReadFileCompleteEventArgs e) => Opened(e.Resource);

        private void OnParseBytes(object? sender, LoadResourceAgentHelperParseBytesCompleteEventArgs e) => Opened(e.Resource);

        /// <summary>
        /// A helper that answers with bytes gets a second step to turn them into a bundle; both
        /// routes end in Opened.
        /// </summary>
        private void OnReadBytes(object? sender, LoadResourceAgentHelperReadBytesCompleteEventArgs e) => m_Helper.ParseBytes(e.Bytes);

        private void Opened(object? bundle)
        {
            var load = Load;
            string? name = m_Opening;
            // An event that comes after Finish finds no load and no name, and is dropped.
            if (load == null || bundle == null || name == null) return;
            // Two loads may have opened the same bundle at once; keep the first, give the other back.
            if (m_Loader.m_Bundles.TryGetValue(name, out var kept))
            {
                if (!ReferenceEquals(kept, bundle)) m_Loader.m_ResourceHelper?.Release(bundle);
            }
            else m_Loader.m_Bundles[name] = bundle;
            // Done so far is the total minus the dependencies still queued. With D, B, C, A and D
            // just opened, the queue holds B, C and A, so 3 - 2 reports 1 of 3. The resource's own
            // bundle is not reported.
            if (name != load.ResourceName) load.Dependency(name, m_DependencyCount - m_ToOpen.Count(e => e.Name != load.ResourceName), m_DependencyCount);
            Next();
        }

        private void OnLoadComplete(object? sender, LoadResourceAgentHelperLoadCompleteEventArgs e)
        {
            // Kept in a local because Finish clears Load.
            var load = Load;
            Finish();
            if (load != null && e.Asset != null) load.Done(e.Asset);
        }

        /// <summary>
        /// An error in any step ends the whole load, but bundles opened before it stay in m_Bundles
        /// for later loads. Message and status are copied before Finish resets the helper.
        /// </summary>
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
            m_Opening = null;
            // After an error the queue may still hold unread bundles, which must not carry over to
            // the agent's next load.
            m_ToOpen.Clear();
            m_Helper.Reset();
        }

        public void Dispose()
        {
            // Load is cleared and the handlers are removed before the helper is disposed, so
            // nothing it raises while closing reaches this agent.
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
