namespace GameHall.Framework;

/// <summary>Where resources come from.</summary>
public enum ResourceMode
{
    Unspecified = 0,
    /// <summary>Everything ships with the client; nothing is downloaded.</summary>
    Package = 1,
    /// <summary>Resources are brought up to date before they are used.</summary>
    Updatable = 2,
    /// <summary>Resources are brought up to date while the game runs.</summary>
    UpdatableWhilePlaying = 3,
}

/// <summary>Why an asset load ended.</summary>
public enum LoadResourceStatus
{
    Success = 0,
    /// <summary>There is no such asset.</summary>
    NotExist = 1,
    /// <summary>The asset exists but can not be loaded yet (not downloaded, no loader).</summary>
    NotReady = 2,
    DependencyError = 3,
    /// <summary>The asset is not of the requested type.</summary>
    TypeError = 4,
    /// <summary>The asset's data could not be read or decoded.</summary>
    AssetError = 5,
}

public delegate void InitResourcesCompleteCallback();

public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData);

public delegate void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData);

public delegate void LoadAssetUpdateCallback(string assetName, float progress, object? userData);

public delegate void LoadAssetDependencyAssetCallback(string assetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData);

/// <summary>The callbacks of one asset load; all are delivered on the main thread, in a later frame than the request.</summary>
public sealed class LoadAssetCallbacks
{
    public LoadAssetCallbacks(
        LoadAssetSuccessCallback success,
        LoadAssetFailureCallback? failure = null,
        LoadAssetUpdateCallback? update = null,
        LoadAssetDependencyAssetCallback? dependency = null)
    {
        Success = success ?? throw new ArgumentNullException(nameof(success));
        Failure = failure;
        Update = update;
        Dependency = dependency;
    }

    public LoadAssetSuccessCallback Success { get; }
    public LoadAssetFailureCallback? Failure { get; }
    public LoadAssetUpdateCallback? Update { get; }
    public LoadAssetDependencyAssetCallback? Dependency { get; }
}
