using GameHall.Engine;
using GameHall.Engine.Prefabs;

namespace GameHall.Framework.Scene;

/// <summary>
/// The scene module: scenes are added to the world beside what is there (additive) and taken out again by name.
/// A load reads the scene asset through the resource module, then every prefab it names (each one a dependency
/// event and a progress step), then builds its objects. Success, failure, progress and dependency events go to
/// the event pool with the caller's user data. A broken file, a missing prefab or a failed build fails the load
/// with one failure event (or one error line when nobody listens), and leaves nothing of the scene behind.
/// </summary>
public sealed class SceneManager : FrameworkModule
{
    private readonly Dictionary<string, SceneLoad> m_Loading = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadedScene> m_Loaded = new(StringComparer.Ordinal);
    private readonly List<string> m_Order = new();
    private readonly LoadAssetCallbacks m_SceneCallbacks;
    private readonly LoadAssetCallbacks m_PrefabCallbacks;
    private readonly Dictionary<string, SceneAsset> m_FromBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_BundleErrors = new(StringComparer.Ordinal);
    private EventPool<GameEventArgs>? m_EventPool;

    public SceneManager()
    {
        m_SceneCallbacks = new LoadAssetCallbacks(OnSceneAssetLoaded, OnSceneAssetFailed, OnSceneAssetUpdate);
        m_PrefabCallbacks = new LoadAssetCallbacks(OnPrefabLoaded, OnPrefabFailed);
        // A scene in a bundle is not an asset: the bundle loader hands it to the engine's additive scene loads and
        // delivers a marker. This module reads the scene file there and keeps it until the marker arrives.
        AdditiveScenes.LoadHandler = LoadFromBundle;
        // Unloading goes through this module (it owns the objects); the engine's hook only answers whether such a scene is in.
        AdditiveScenes.UnloadHandler = name =>
        {
            if (!m_Loaded.Keys.Any(k => Path.GetFileNameWithoutExtension(k) == name)) return null;
            var op = new SceneOperation(name);
            op.Complete(true);
            return op;
        };
    }

    private SceneOperation LoadFromBundle(AssetBundle bundle, string sceneName)
    {
        var op = new SceneOperation(sceneName);
        string? assetName = bundle.GetAllScenePaths().FirstOrDefault(p => m_Loading.ContainsKey(p) && Path.GetFileNameWithoutExtension(p) == sceneName);
        if (assetName == null)
        {
            op.Complete(false);
            return op;
        }
        try
        {
            m_FromBundles[assetName] = SceneAsset.Parse(assetName, bundle.ReadBytes(assetName));
            op.Complete(true);
        }
        catch (Exception e) when (e is SceneFormatException or IOException or InvalidDataException or ObjectDisposedException)
        {
            m_BundleErrors[assetName] = $"Asset '{assetName}' could not be imported: {e.Message}";
            op.Complete(false);
        }
        return op;
    }

    public override int Priority => ModulePriority.Scene;

    public EventPool<GameEventArgs> EventPool
    {
        get => m_EventPool ??= FrameworkModules.Get<EventManager>().Pool;
        set => m_EventPool = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static ResourceManager Resources => FrameworkModules.Get<ResourceManager>();

    public bool SceneIsLoaded(string sceneAssetName) => m_Loaded.ContainsKey(sceneAssetName);

    public bool SceneIsLoading(string sceneAssetName) => m_Loading.ContainsKey(sceneAssetName);

    /// <summary>Names of the loaded scenes, in the order they finished loading.</summary>
    public string[] GetLoadedSceneAssetNames() => m_Order.ToArray();

    public string[] GetLoadingSceneAssetNames() => m_Loading.Keys.ToArray();

    /// <summary>The root objects a loaded scene added; empty for a scene that is not loaded.</summary>
    public IReadOnlyList<SceneObject> GetSceneRoots(string sceneAssetName) =>
        m_Loaded.TryGetValue(sceneAssetName, out var scene) ? scene.Roots : Array.Empty<SceneObject>();

    /// <summary>Starts loading a scene; events follow in later frames. A scene already loaded or loading is refused.</summary>
    public void LoadScene(string sceneAssetName, int priority, object? userData)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneAssetName);
        if (m_Loaded.ContainsKey(sceneAssetName)) throw new InvalidOperationException($"Scene '{sceneAssetName}' is already loaded.");
        if (m_Loading.ContainsKey(sceneAssetName)) throw new InvalidOperationException($"Scene '{sceneAssetName}' is being loaded.");
        var load = new SceneLoad(sceneAssetName, priority, userData, World.Clock.RealTime);
        m_Loading.Add(sceneAssetName, load);
        Resources.LoadAsset(sceneAssetName, typeof(SceneAsset), priority, m_SceneCallbacks, load);
    }

    /// <summary>
    /// Takes a loaded scene's objects out of the world and gives its assets back; a scene still loading is
    /// abandoned (no event comes for it). False when the scene is neither.
    /// </summary>
    public bool UnloadScene(string sceneAssetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneAssetName);
        if (m_Loading.Remove(sceneAssetName, out var load))
        {
            load.Abandoned = true;
            Release(load.Held);
            return true;
        }
        if (!m_Loaded.Remove(sceneAssetName, out var scene)) return false;
        m_Order.Remove(sceneAssetName);
        foreach (var root in scene.Roots)
        {
            if (!root.IsDestroyed) root.DestroyNow();
        }
        Release(scene.Held);
        return true;
    }

    private void OnSceneAssetLoaded(string assetName, object asset, float duration, object? userData)
    {
        var load = (SceneLoad)userData!;
        if (load.Abandoned)
        {
            m_FromBundles.Remove(assetName);
            Resources.UnloadAsset(asset);
            return;
        }
        load.Held.Add(asset);
        if (asset is LoadedSceneMarker && m_FromBundles.Remove(assetName, out var fromBundle)) asset = fromBundle;
        if (asset is not SceneAsset scene)
        {
            Fail(load, $"Asset '{assetName}' is not a scene.");
            return;
        }
        load.Scene = scene;
        var prefabs = scene.Template.PrefabNames;
        if (prefabs.Count == 0)
        {
            Finish(load);
            return;
        }
        Fire(LoadSceneUpdateEventArgs.Create(load.AssetName, 1f / (prefabs.Count + 1), load.UserData));
        foreach (var prefab in prefabs) Resources.LoadAsset(prefab, typeof(Prefab), load.Priority, m_PrefabCallbacks, new PrefabRequest(load, prefab));
    }

    private void OnSceneAssetFailed(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        var load = (SceneLoad)userData!;
        // The reader's own reason says more than the bundle loader's generic one.
        if (m_BundleErrors.Remove(assetName, out var reason)) errorMessage = reason;
        if (!load.Abandoned) Fail(load, errorMessage.Length > 0 ? errorMessage : $"Scene asset '{assetName}' could not be loaded ({status}).");
    }

    private void OnSceneAssetUpdate(string assetName, float progress, object? userData)
    {
        var load = (SceneLoad)userData!;
        // Until the file is read its prefabs are unknown: the file's own progress fills the first half.
        if (!load.Abandoned && !load.Failed) Fire(LoadSceneUpdateEventArgs.Create(load.AssetName, progress * 0.5f, load.UserData));
    }

    private void OnPrefabLoaded(string assetName, object asset, float duration, object? userData)
    {
        var request = (PrefabRequest)userData!;
        var load = request.Load;
        if (load.Abandoned || load.Failed)
        {
            Resources.UnloadAsset(asset);
            return;
        }
        load.Held.Add(asset);
        if (asset is not Prefab prefab)
        {
            Fail(load, $"Scene '{load.AssetName}' names '{request.PrefabName}' as a prefab, but it is not one.");
            return;
        }
        load.Prefabs[request.PrefabName] = prefab;
        int total = load.Scene!.Template.PrefabNames.Count;
        int loaded = load.Prefabs.Count;
        Fire(LoadSceneDependencyAssetEventArgs.Create(load.AssetName, request.PrefabName, loaded, total, load.UserData));
        if (loaded < total) Fire(LoadSceneUpdateEventArgs.Create(load.AssetName, (float)(loaded + 1) / (total + 1), load.UserData));
        else Finish(load);
    }

    private void OnPrefabFailed(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        var request = (PrefabRequest)userData!;
        if (request.Load.Abandoned || request.Load.Failed) return;
        Fail(request.Load, $"Scene '{request.Load.AssetName}' names the prefab '{request.PrefabName}', which could not be loaded: {errorMessage}");
    }

    private void Finish(SceneLoad load)
    {
        List<SceneObject> roots;
        try
        {
            roots = load.Scene!.Template.Build(name => load.Prefabs.GetValueOrDefault(name), Resources.Loader as IAssetSource);
        }
        catch (Exception e)
        {
            // Whatever a component does while the scene is built, the load ends as a failure, not as a load that never ends.
            Fail(load, $"Scene '{load.AssetName}' could not be built: {e.Message}");
            return;
        }
        m_Loading.Remove(load.AssetName);
        m_Loaded.Add(load.AssetName, new LoadedScene(roots, load.Held));
        m_Order.Add(load.AssetName);
        float duration = (float)(World.Clock.RealTime - load.StartedAt);
        Fire(LoadSceneSuccessEventArgs.Create(load.AssetName, duration, load.UserData));
    }

    private void Fail(SceneLoad load, string message)
    {
        load.Failed = true;
        m_Loading.Remove(load.AssetName);
        Release(load.Held);
        if (EventPool.Count(LoadSceneFailureEventArgs.EventId) == 0)
            Log.Error("Load scene '{0}' failed and nobody listens: {1}", load.AssetName, message);
        Fire(LoadSceneFailureEventArgs.Create(load.AssetName, message, load.UserData));
    }

    private static void Release(List<object> held)
    {
        var resources = FrameworkModules.Find<ResourceManager>();
        foreach (var asset in held) resources?.UnloadAsset(asset);
        held.Clear();
    }

    private void Fire(GameEventArgs e) => EventPool.Fire(this, e);

    public override void Update(float elapseSeconds, float realElapseSeconds) { }

    public override void Shutdown()
    {
        m_FromBundles.Clear();
        m_BundleErrors.Clear();
        foreach (var load in m_Loading.Values) load.Abandoned = true;
        m_Loading.Clear();
        // The world owns the objects and tears them down itself; only the bookkeeping goes.
        m_Loaded.Clear();
        m_Order.Clear();
    }

    private sealed class SceneLoad
    {
        public SceneLoad(string assetName, int priority, object? userData, double startedAt)
        {
            AssetName = assetName;
            Priority = priority;
            UserData = userData;
            StartedAt = startedAt;
        }

        public string AssetName { get; }
        public int Priority { get; }
        public object? UserData { get; }
        public double StartedAt { get; }
        public SceneAsset? Scene { get; set; }
        public Dictionary<string, Prefab> Prefabs { get; } = new(StringComparer.Ordinal);
        public List<object> Held { get; } = new();
        public bool Abandoned { get; set; }
        public bool Failed { get; set; }
    }

    private sealed record PrefabRequest(SceneLoad Load, string PrefabName);

    private sealed record LoadedScene(List<SceneObject> Roots, List<object> Held);
}
