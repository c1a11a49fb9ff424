namespace GameHall.Framework;

/// <summary>What a load step is doing, for progress reports.</summary>
public enum LoadResourceProgress
{
    Unknown = 0,
    ReadResource = 1,
    LoadResource = 2,
    LoadAsset = 3,
    LoadScene = 4,
}

/// <summary>The asset of a load step that completed: an asset object, or a marker for a loaded scene.</summary>
public sealed class LoadedSceneMarker
{
    public LoadedSceneMarker(string sceneAssetName) => SceneAssetName = sceneAssetName;
    public string SceneAssetName { get; }
}

public sealed class LoadResourceAgentHelperUpdateEventArgs : EventArgs, IReference
{
    public LoadResourceProgress Type { get; private set; }
    public float Progress { get; private set; }
    public static LoadResourceAgentHelperUpdateEventArgs Create(LoadResourceProgress type, float progress)
    {
        var e = ReferencePool.Acquire<LoadResourceAgentHelperUpdateEventArgs>();
        (e.Type, e.Progress) = (type, progress);
        return e;
    }
    public void Clear() => (Type, Progress) = (LoadResourceProgress.Unknown, 0f);
}

public sealed class LoadResourceAgentHelperReadFileCompleteEventArgs : EventArgs, IReference
{
    public object? Resource { get; private set; }
    public static LoadResourceAgentHelperReadFileCompleteEventArgs Create(object resource)
    {
        var e = ReferencePool.Acquire<LoadResourceAgentHelperReadFileCompleteEventArgs>();
        e.Resource = resource;
        return e;
    }
    public void Clear() => Resource = null;
}

public sealed class LoadResourceAgentHelperReadBytesCompleteEventArgs : EventArgs, IReference
{
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public static LoadResourceAgentHelperReadBytesCompleteEventArgs Create(byte[] bytes)
    {
        var e = ReferencePool.Acquire<LoadResourceAgentHelperReadBytesCompleteEventArgs>();
        e.Bytes = bytes;
        return e;
    }
    public void Clear() => Bytes = Array.Empty<byte>();
}

public sealed class LoadResourceAgentHelperParseBytesCompleteEventArgs : EventArgs, IReference
{
    public object? Resource { get; private set; }
    public static LoadResourceAgentHelperParseBytesCompleteEventArgs Create(object resource)
    {
        var e = ReferencePool.Acquire<LoadResourceAgentHelperParseBytesCompleteEventArgs>();
        e.Resource = resource;
        return e;
    }
    public void Clear() => Resource = null;
}

public sealed class LoadResourceAgentHelperLoadCompleteEventArgs : EventArgs, IReference
{
    public object? Asset { get; private set; }
    public static LoadResourceAgentHelperLoadCompleteEventArgs Create(object asset)
    {
        var e = ReferencePool.Acquire<LoadResourceAgentHelperLoadCompleteEventArgs>();
        e.Asset = asset;
        return e;
    }
    public void Clear() => Asset = null;
}

public sealed class LoadResourceAgentHelperErrorEventArgs : EventArgs, IReference
{
    public LoadResourceStatus Status { get; private set; }
    public string ErrorMessage { get; private set; } = "";
    public static LoadResourceAgentHelperErrorEventArgs Create(LoadResourceStatus status, string errorMessage)
    {
        var e = ReferencePool.Acquire<LoadResourceAgentHelperErrorEventArgs>();
        (e.Status, e.ErrorMessage) = (status, errorMessage ?? "");
        return e;
    }
    public void Clear() => (Status, ErrorMessage) = (LoadResourceStatus.Success, "");
}

/// <summary>
/// The per-agent loader the client plugs in: it gets one step at a time (open a bundle file, read bytes, open a
/// bundle from bytes, load an asset or a scene from a bundle), starts the engine's asynchronous work and reports
/// progress, completion or failure through these events once per frame. Event records come from the reference
/// pool and go back right after raising.
/// </summary>
public interface ILoadResourceAgentHelper
{
    event EventHandler<LoadResourceAgentHelperUpdateEventArgs> LoadResourceAgentHelperUpdate;
    event EventHandler<LoadResourceAgentHelperReadFileCompleteEventArgs> LoadResourceAgentHelperReadFileComplete;
    event EventHandler<LoadResourceAgentHelperReadBytesCompleteEventArgs> LoadResourceAgentHelperReadBytesComplete;
    event EventHandler<LoadResourceAgentHelperParseBytesCompleteEventArgs> LoadResourceAgentHelperParseBytesComplete;
    event EventHandler<LoadResourceAgentHelperLoadCompleteEventArgs> LoadResourceAgentHelperLoadComplete;
    event EventHandler<LoadResourceAgentHelperErrorEventArgs> LoadResourceAgentHelperError;

    void ReadFile(string fullPath);
    void ReadBytes(string fullPath);
    void ParseBytes(byte[] bytes);
    void LoadAsset(object resource, string assetName, Type? assetType, bool isScene);
    void Reset();
}

public delegate void LoadBytesSuccessCallback(string fileUri, byte[] bytes, double duration, object? userData);
public delegate void LoadBytesFailureCallback(string fileUri, string errorMessage, object? userData);
public delegate void UnloadSceneSuccessCallback(string sceneAssetName, object? userData);
public delegate void UnloadSceneFailureCallback(string sceneAssetName, object? userData);

/// <summary>The single resource helper the client plugs in: whole-file reads, scene unloads, bundle release.</summary>
public interface IResourceHelper
{
    void LoadBytes(string fileUri, LoadBytesSuccessCallback success, LoadBytesFailureCallback? failure, object? userData);
    void UnloadScene(string sceneAssetName, UnloadSceneSuccessCallback? success, UnloadSceneFailureCallback? failure, object? userData);
    void Release(object objectToRelease);
}
