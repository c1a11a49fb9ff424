/*
 * Reads whole files or URLs, unloads additive scenes and frees bundles. LoadBytes and UnloadScene
 * start routines that wait by yielding once per check, then report through the caller's callbacks.
 * The helper holds no state of its own: paths, callbacks and userData travel as routine arguments,
 * so calls can overlap.
 */
using System.Collections;
using GameHall.Engine;
using GameHall.Engine.Net;
using GameHall.Framework;

namespace Game;

/// <summary>The client's resource helper: whole-file reads with timing, additive scene unloads and bundle release.</summary>
public sealed class ExtendResourceHelper : Behaviour, IResourceHelper
{
    public void LoadBytes(string fileUri, LoadBytesSuccessCallback success, LoadBytesFailureCallback? failure, object? userData) =>
        StartRoutine(LoadBytesRoutine(fileUri, success, failure, userData));

    private static IEnumerator LoadBytesRoutine(string fileUri, LoadBytesSuccessCallback success, LoadBytesFailureCallback? failure, object? userData)
    {
        double start = World.Clock.RealTime;
        if (!fileUri.Contains("://", StringComparison.Ordinal))
        {
            // On a worker: a missing or unreadable file is then a failed read, not an exception out of the call.
            var read = Task.Run(() => File.ReadAllBytesAsync(fileUri));
            while (!read.IsCompleted) yield return null;
            // The callback is made from the routine, not the worker that read the file.
            // InnerException holds the actual I/O error, as the task wraps it; the fixed text
            // covers a read that ended without one.
            if (read.IsCompletedSuccessfully) success(fileUri, read.Result, World.Clock.RealTime - start, userData);
            else failure?.Invoke(fileUri, read.Exception?.InnerException?.Message ?? "read failed", userData);
            yield break;
        }
        // Disposed when the routine ends, which is after the callback has received the buffered
        // bytes.
        using var request = HttpRequest.Get(fileUri);
        var buffer = new BufferedBodyHandler();
        request.BodyHandler = buffer;
        request.Send();
        while (!request.Poll()) yield return null;
        if (request.Result is HttpResult.ConnectionError or HttpResult.ProtocolError)
            failure?.Invoke(fileUri, request.Error ?? "", userData);
        else
            success(fileUri, buffer.GetData(), World.Clock.RealTime - start, userData);
    }

    public void UnloadScene(string sceneAssetName, UnloadSceneSuccessCallback? success, UnloadSceneFailureCallback? failure, object? userData)
    {
        string name = SceneName(sceneAssetName);
        // While the object is inactive the unload is still requested, but without a routine, so
        // neither callback is called.
        if (!SceneObject.ActiveInHierarchy)
        {
            AdditiveScenes.Unload(name);
            return;
        }
        StartRoutine(UnloadSceneRoutine(sceneAssetName, name, success, failure, userData));
    }

    private static IEnumerator UnloadSceneRoutine(string sceneAssetName, string name, UnloadSceneSuccessCallback? success, UnloadSceneFailureCallback? failure, object? userData)
    {
        var op = AdditiveScenes.Unload(name);
        // With no operation to wait for, the routine ends without a callback.
        if (op == null) yield break;
        while (!op.IsDone) yield return null;
        if (op.AllowSceneActivation) success?.Invoke(sceneAssetName, userData);
        else failure?.Invoke(sceneAssetName, userData);
    }

    /// <summary>The scene's name: the part of the asset name between its last '/' and its last '.'.</summary>
    public static string SceneName(string sceneAssetName)
    {
        // Must give the name LoadAsset loaded the scene under: "Assets/Scenes/Hall.unity" yields
        // "Hall" in both. This one is more lenient: "Hall.unity" and "v1.2/Hall" also yield
        // "Hall".
        int s = sceneAssetName.LastIndexOf('/');
        int d = sceneAssetName.LastIndexOf('.');
        return d > s ? sceneAssetName.Substring(s + 1, d - s - 1) : sceneAssetName[(s + 1)..];
    }

    public void Release(object objectToRelease)
    {
        // Anything other than an AssetBundle, null included, is ignored.
        if (objectToRelease is AssetBundle bundle) bundle.Unload(true);
    }
}
