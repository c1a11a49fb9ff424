using GameHall.Engine;

namespace GameHall.Framework.Scene;

/// <summary>
/// The scene component: the face of the scene module. Scene assets load through the resource component when
/// there is one, so editor resource mode reads them from its content folder.
/// </summary>
public sealed class SceneComponent : FrameworkComponent
{
    private static SceneManager Manager => FrameworkModules.Get<SceneManager>();

    public bool SceneIsLoaded(string sceneAssetName) => Manager.SceneIsLoaded(sceneAssetName);
    public bool SceneIsLoading(string sceneAssetName) => Manager.SceneIsLoading(sceneAssetName);
    public string[] GetLoadedSceneAssetNames() => Manager.GetLoadedSceneAssetNames();
    public string[] GetLoadingSceneAssetNames() => Manager.GetLoadingSceneAssetNames();
    public IReadOnlyList<SceneObject> GetSceneRoots(string sceneAssetName) => Manager.GetSceneRoots(sceneAssetName);

    public void LoadScene(string sceneAssetName) => LoadScene(sceneAssetName, 0, null);
    public void LoadScene(string sceneAssetName, object? userData) => LoadScene(sceneAssetName, 0, userData);

    /// <summary>Adds a scene to the world; the outcome arrives as a load success or failure event.</summary>
    public void LoadScene(string sceneAssetName, int priority, object? userData)
    {
        _ = FrameworkComponents.Get<ResourceComponent>()?.Loader;
        Manager.LoadScene(sceneAssetName, priority, userData);
    }

    public bool UnloadScene(string sceneAssetName) => Manager.UnloadScene(sceneAssetName);
}
