/*
 * Turns a path or raw bytes into an AssetBundle, and a bundle into an asset or an additive scene.
 * ReadFile, ReadBytes, ParseBytes and LoadAsset only start the work and keep its handle in a
 * field; OnUpdate checks the handles that are not null and raises progress, completion or error
 * events. The caller chains the steps: bytes from ReadBytes suit ParseBytes, and the bundle from
 * ReadFile or ParseBytes is what LoadAsset accepts. A failed request can stay in its field, so
 * Reset has to follow an error before the next step.
 */
using GameHall.Engine;
using GameHall.Engine.Net;
using GameHall.Framework;

namespace Game;

/// <summary>
/// The client's load agent helper: one step at a time, each through the engine's asynchronous work (bundle from
/// file, bytes by request or file read, bundle from bytes, asset from bundle, additive scene), checked once per frame
/// and reported through the six events. Bundles are opened exactly as stored: no decryption or transformation.
/// </summary>
public sealed class ExtendLoadResourceAgentHelper : Behaviour, ILoadResourceAgentHelper, IDisposable
{
    private string? m_FileFullPath;
    private string? m_FileName;
    private string? m_BytesFullPath;
    /// <summary>
    /// Full asset name, kept while an asset or scene loads, for the error text and for the marker
    /// that a finished scene load reports.
    /// </summary>
    private string? m_AssetName;
    /// <summary>
    /// Last value sent by Progress, shared by the steps; it goes back to 0 when a step completes so
    /// the next one starts its own count.
    /// </summary>
    private float m_LastProgress;
    private bool m_Disposed;
    private HttpRequest? m_WebRequest;
    private Task<byte[]>? m_FileRead;
    private AssetBundleRequest? m_FileAssetBundleCreateRequest;
    private AssetBundleRequest? m_BytesAssetBundleCreateRequest;
    private AssetLoadRequest? m_AssetBundleRequest;
    private SceneOperation? m_AsyncOperation;

    public event EventHandler<LoadResourceAgentHelperUpdateEventArgs>? LoadResourceAgentHelperUpdate;
    public event EventHandler<LoadResourceAgentHelperReadFileCompleteEventArgs>? LoadResourceAgentHelperReadFileComplete;
    public event EventHandler<LoadResourceAgentHelperReadBytesCompleteEventArgs>? LoadResourceAgentHelperReadBytesComplete;
    public event EventHandler<LoadResourceAgentHelperParseBytesCompleteEventArgs>? LoadResourceAgentHelperParseBytesComplete;
    public event EventHandler<LoadResourceAgentHelperLoadCompleteEventArgs>? LoadResourceAgentHelperLoadComplete;
    public event EventHandler<LoadResourceAgentHelperErrorEventArgs>? LoadResourceAgentHelperError;

    /// <summary>
    /// Returns true when the step must not start. The argument says whether the step's own
    /// completion event has a handler; Update and Error are needed by each step, so they are tested
    /// here. A refused step only logs, because the error event itself may have no handler.
    /// </summary>
    private bool Invalid(bool complete)
    {
        if (complete && LoadResourceAgentHelperUpdate != null && LoadResourceAgentHelperError != null) return false;
        Log.Fatal("Load resource agent helper handler is invalid.");
        return true;
    }

    public void ReadFile(string fullPath)
    {
        if (Invalid(LoadResourceAgentHelperReadFileComplete != null)) return;
        m_FileFullPath = fullPath;
        m_FileName = null;
        m_FileAssetBundleCreateRequest = AssetBundle.LoadFromFileAsync(fullPath);
    }

    public void ReadBytes(string fullPath)
    {
        if (Invalid(LoadResourceAgentHelperReadBytesComplete != null)) return;
        m_BytesFullPath = fullPath;
        if (fullPath.Contains("://", StringComparison.Ordinal))
        {
            m_WebRequest = HttpRequest.Get(fullPath);
            m_WebRequest.BodyHandler = new BufferedBodyHandler();
            m_WebRequest.Send();
        }
        else m_FileRead = Task.Run(() => File.ReadAllBytesAsync(fullPath)); // a missing file is a failed read, not an exception here
    }

    public void ParseBytes(byte[] bytes)
    {
        if (Invalid(LoadResourceAgentHelperParseBytesComplete != null)) return;
        m_BytesAssetBundleCreateRequest = AssetBundle.LoadFromMemoryAsync(bytes);
    }

    public void LoadAsset(object resource, string assetName, Type? assetType, bool isScene)
    {
        if (Invalid(LoadResourceAgentHelperLoadComplete != null)) return;
        // The argument checks raise the error event from inside this call, before any handle is
        // stored, so handlers must be ready to run before LoadAsset returns.
        if (resource is not AssetBundle bundle)
        {
            RaiseError(LoadResourceStatus.TypeError, "Can not load asset bundle from loaded resource which is not an asset bundle.");
            return;
        }
        if (string.IsNullOrEmpty(assetName))
        {
            RaiseError(LoadResourceStatus.AssetError, "Can not load asset from asset bundle which child name is invalid.");
            return;
        }
        m_AssetName = assetName;
        if (!isScene)
        {
            m_AssetBundleRequest = bundle.LoadAssetAsync(assetName, assetType);
            return;
        }
        // For "Assets/Scenes/Hall.unity", s is 13 and d is 18, so the scene name is the 4
        // characters from index 14, "Hall". A name with no folder ("Hall.unity", s = -1) or whose
        // last dot comes before the last slash ("v1.2/Hall") is refused with AssetError.
        int s = assetName.LastIndexOf('/');
        int d = assetName.LastIndexOf('.');
        if (s > 0 && d > 0 && d >= s)
            m_AsyncOperation = AdditiveScenes.LoadAdditive(bundle, assetName.Substring(s + 1, d - s - 1));
        else
            RaiseError(LoadResourceStatus.AssetError, $"Scene name '{assetName}' is invalid.");
    }

    /// <summary>
    /// Returns the helper to idle, whatever step was running. The HTTP request is disposed; the
    /// other handles are only dropped, so a file read already started runs on but its result is not
    /// reported.
    /// </summary>
    public void Reset()
    {
        m_FileFullPath = null;
        m_FileName = null;
        m_BytesFullPath = null;
        m_AssetName = null;
        m_LastProgress = 0f;
        m_WebRequest?.Dispose();
        m_WebRequest = null;
        m_FileRead = null;
        m_FileAssetBundleCreateRequest = null;
        m_BytesAssetBundleCreateRequest = null;
        m_AssetBundleRequest = null;
        m_AsyncOperation = null;
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_WebRequest?.Dispose();
        m_WebRequest = null;
        m_Disposed = true;
    }

    protected override void OnUpdate()
    {
        // Reads are checked before parsing, and parsing before asset loading. When a handler
        // starts the following step from inside a completion event, that step therefore gets its
        // first check in the same frame.
        UpdateWebRequest();
        UpdateFileAssetBundleCreateRequest();
        UpdateBytesAssetBundleCreateRequest();
        UpdateAssetBundleRequest();
        UpdateAssetBundleSceneRequest();
    }

    private void UpdateWebRequest()
    {
        if (m_FileRead != null)
        {
            // File reads send no progress, only the final bytes or an error. Waiting for
            // IsCompleted also means read.Result below cannot block the frame.
            if (!m_FileRead.IsCompleted) return;
            var read = m_FileRead;
            // Cleared before the event, so the result is reported once and a handler may start a
            // new ReadBytes without having it wiped afterwards.
            m_FileRead = null;
            if (read.IsCompletedSuccessfully) RaiseBytes(read.Result);
            else RaiseError(LoadResourceStatus.NotExist, $"Can not load asset bundle '{m_BytesFullPath}' with error message '{read.Exception?.InnerException?.Message}'.");
            return;
        }
        if (m_WebRequest == null) return;
        m_WebRequest.Poll();
        if (!m_WebRequest.IsDone)
        {
            Progress(DownloadProgress(m_WebRequest), LoadResourceProgress.ReadResource);
            return;
        }
        if (m_WebRequest.Error == null && m_WebRequest.BodyHandler is BufferedBodyHandler buffer)
        {
            var request = m_WebRequest;
            // The field is emptied before the event for the same reason as the file read, and the
            // body is taken out before the request that filled the buffer is disposed.
            m_WebRequest = null;
            byte[] body = buffer.GetData();
            request.Dispose();
            RaiseBytes(body);
        }
        else RaiseError(LoadResourceStatus.NotExist, $"Can not load asset bundle '{m_BytesFullPath}' with error message '{m_WebRequest.Error}'.");
    }

    /// <summary>Bytes received over the announced length; 0 while the length is unknown.</summary>
    private static float DownloadProgress(HttpRequest request)
    {
        // A missing, unreadable or non-positive length gives 0, which also avoids dividing by
        // zero. With 512 of 2048 bytes the result is 0.25; the clamp holds it at 1 if more arrives
        // than was announced.
        if (!long.TryParse(request.GetResponseHeader("Content-Length"), out long length) || length <= 0) return 0f;
        return Math.Clamp((float)((double)request.DownloadedBytes / length), 0f, 1f);
    }

    private void RaiseBytes(byte[] bytes)
    {
        m_BytesFullPath = null;
        m_LastProgress = 0f;
        var e = LoadResourceAgentHelperReadBytesCompleteEventArgs.Create(bytes);
        LoadResourceAgentHelperReadBytesComplete?.Invoke(this, e);
        ReferencePool.Release(e);
    }

    private void UpdateFileAssetBundleCreateRequest()
    {
        var request = m_FileAssetBundleCreateRequest;
        if (request == null) return;
        if (!request.IsDone)
        {
            Progress(request.Progress, LoadResourceProgress.LoadResource);
            return;
        }
        if (request.Result is { } bundle)
        {
            var e = LoadResourceAgentHelperReadFileCompleteEventArgs.Create(bundle);
            // The handle is still set while handlers run, unlike in the asset step. The comparison
            // below then clears it only if it is the same request, so a read started by a handler,
            // or a Reset, is left as it is.
            LoadResourceAgentHelperReadFileComplete?.Invoke(this, e);
            ReferencePool.Release(e);
            // A subscriber may have started another read from inside the event.
            if (m_FileAssetBundleCreateRequest == request)
            {
                m_FileAssetBundleCreateRequest = null;
                m_LastProgress = 0f;
            }
        }
        else
        {
            string where = m_FileName == null ? m_FileFullPath ?? "" : $"{m_FileFullPath} | {m_FileName}";
            RaiseError(LoadResourceStatus.NotExist, $"Can not load asset bundle from file '{where}' which is not a valid asset bundle.", request.Error);
        }
    }

    private void UpdateBytesAssetBundleCreateRequest()
    {
        var request = m_BytesAssetBundleCreateRequest;
        if (request == null) return;
        if (!request.IsDone)
        {
            Progress(request.Progress, LoadResourceProgress.LoadResource);
            return;
        }
        if (request.Result is { } bundle)
        {
            var e = LoadResourceAgentHelperParseBytesCompleteEventArgs.Create(bundle);
            LoadResourceAgentHelperParseBytesComplete?.Invoke(this, e);
            ReferencePool.Release(e);
            // Same guard as for file bundles: a ParseBytes called from the handler has replaced
            // the field and must survive.
            if (m_BytesAssetBundleCreateRequest == request)
            {
                m_BytesAssetBundleCreateRequest = null;
                m_LastProgress = 0f;
            }
        }
        else RaiseError(LoadResourceStatus.NotExist, "Can not load asset bundle from memory which is not a valid asset bundle.", request.Error);
    }

    private void UpdateAssetBundleRequest()
    {
        var request = m_AssetBundleRequest;
        if (request == null) return;
        if (!request.IsDone)
        {
            Progress(request.Progress, LoadResourceProgress.LoadAsset);
            return;
        }
        if (request.Result is { } asset)
        {
            // State is cleared before the event because a handler may call LoadAsset again, which
            // sets m_AssetName and a new handle; clearing afterwards would lose both.
            m_AssetName = null;
            m_LastProgress = 0f;
            m_AssetBundleRequest = null;
            var e = LoadResourceAgentHelperLoadCompleteEventArgs.Create(asset);
            LoadResourceAgentHelperLoadComplete?.Invoke(this, e);
            ReferencePool.Release(e);
        }
        else RaiseError(LoadResourceStatus.AssetError, $"Can not load asset '{m_AssetName}' from asset bundle which is not exist.", request.Error);
    }

    private void UpdateAssetBundleSceneRequest()
    {
        var op = m_AsyncOperation;
        if (op == null) return;
        if (!op.IsDone)
        {
            Progress(op.Progress, LoadResourceProgress.LoadScene);
            return;
        }
        // Once the operation is done, this flag serves as the success result: true completes the
        // load, false raises AssetError.
        if (op.AllowSceneActivation)
        {
            // Copied before the field is cleared. The marker stands in for the asset in the
            // completion event and carries the full asset name, not the short scene name.
            string name = m_AssetName ?? "";
            m_AssetName = null;
            m_LastProgress = 0f;
            m_AsyncOperation = null;
            var e = LoadResourceAgentHelperLoadCompleteEventArgs.Create(new LoadedSceneMarker(name));
            LoadResourceAgentHelperLoadComplete?.Invoke(this, e);
            ReferencePool.Release(e);
        }
        else RaiseError(LoadResourceStatus.AssetError, $"Can not load scene asset '{m_AssetName}' from asset bundle.");
    }

    private void Progress(float progress, LoadResourceProgress kind)
    {
        // Only changes are sent: from a start of 0, the values 0, 0.4, 0.4, 0.7 raise two updates.
        // A download of unknown length stays at 0 and so raises none.
        if (progress == m_LastProgress) return;
        m_LastProgress = progress;
        var e = LoadResourceAgentHelperUpdateEventArgs.Create(kind, progress);
        LoadResourceAgentHelperUpdate?.Invoke(this, e);
        // The event object goes back to the pool once the handlers return, so they must copy what
        // they need and not keep it.
        ReferencePool.Release(e);
    }

    private void RaiseError(LoadResourceStatus status, string message, string? detail = null)
    {
        // The event carries the fixed message its listeners know; the engine's own reason (a cut or forged bundle)
        // goes to the log beside it.
        if (!string.IsNullOrEmpty(detail)) Log.Info("{0} ({1})", message, detail);
        var e = LoadResourceAgentHelperErrorEventArgs.Create(status, message);
        LoadResourceAgentHelperError?.Invoke(this, e);
        ReferencePool.Release(e);
    }
}
