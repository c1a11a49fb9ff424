namespace GameHall.Framework;

/// <summary>
/// Loads assets by name for the resource module. The editor loader reads the content folder; a bundle loader
/// reads packed and downloaded bundles. The module starts operations and polls them once per frame.
/// </summary>
public interface IAssetLoader
{
    AssetLoadOperation Load(string assetName, Type? assetType);

    /// <summary>Whether the asset can be loaded at all (it exists and is available).</summary>
    bool HasAsset(string assetName);

    /// <summary>Gives back an asset that <see cref="Load"/> handed out.</summary>
    void Release(object asset);

    /// <summary>Ends the loader: running work stops, held resources are freed.</summary>
    void Shutdown();
}

/// <summary>One asset load in progress. The loader's subclass advances it in <see cref="Poll"/> and ends it with
/// <see cref="Succeed"/> or <see cref="Fail"/>.</summary>
public abstract class AssetLoadOperation
{
    private readonly Queue<(string Name, int Loaded, int Total)> m_DependencyReports = new();

    protected AssetLoadOperation(string assetName, Type? assetType)
    {
        AssetName = assetName;
        AssetType = assetType;
    }

    public string AssetName { get; }
    public Type? AssetType { get; }
    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1.</summary>
    public float Progress { get; protected set; }

    public object? Asset { get; private set; }
    public LoadResourceStatus Status { get; private set; } = LoadResourceStatus.Success;
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>Advances the load; called once per frame until <see cref="IsDone"/>.</summary>
    public abstract void Poll();

    protected void Succeed(object asset)
    {
        if (IsDone) return;
        Asset = asset ?? throw new ArgumentNullException(nameof(asset));
        Progress = 1f;
        IsDone = true;
    }

    protected void Fail(LoadResourceStatus status, string message)
    {
        if (IsDone) return;
        Status = status == LoadResourceStatus.Success ? LoadResourceStatus.AssetError : status;
        ErrorMessage = message ?? string.Empty;
        IsDone = true;
    }

    /// <summary>Tells the callbacks that a dependency of the asset has been loaded.</summary>
    protected void ReportDependency(string dependencyAssetName, int loadedCount, int totalCount) =>
        m_DependencyReports.Enqueue((dependencyAssetName, loadedCount, totalCount));

    internal bool TryTakeDependencyReport(out (string Name, int Loaded, int Total) report) => m_DependencyReports.TryDequeue(out report);
}
