namespace GameHall.Engine;

/// <summary>An additive scene load or unload in progress, polled by its owner.</summary>
public sealed class SceneOperation
{
    public string SceneName { get; }
    public bool IsDone { get; private set; }
    /// <summary>True when the scene loaded (or unloaded) as asked.</summary>
    public bool AllowSceneActivation { get; private set; }
    public float Progress => IsDone ? 1f : 0f;

    public SceneOperation(string sceneName) => SceneName = sceneName;

    public void Complete(bool ok)
    {
        AllowSceneActivation = ok;
        IsDone = true;
    }
}

/// <summary>
/// Where additive scene loads from bundles and their unloads go. The scene system that builds scene content plugs
/// its handlers in here; until then a load only records the scene as loaded (so callers can be written and tested
/// against the hooks) and an unload forgets it.
/// </summary>
public static class AdditiveScenes
{
    private static readonly HashSet<string> s_Loaded = new(StringComparer.Ordinal);

    static AdditiveScenes() => World.AddResetHandler(() =>
    {
        s_Loaded.Clear();
        LoadHandler = null;
        UnloadHandler = null;
    });

    /// <summary>Loads the scene (the bundle, the scene's name) additively; null to keep the recording default.</summary>
    public static Func<AssetBundle, string, SceneOperation>? LoadHandler { get; set; }

    /// <summary>Unloads a scene by name; returns null when there is no such scene to unload.</summary>
    public static Func<string, SceneOperation?>? UnloadHandler { get; set; }

    public static IReadOnlyCollection<string> Loaded => s_Loaded;

    public static SceneOperation LoadAdditive(AssetBundle bundle, string sceneName)
    {
        if (LoadHandler != null) return LoadHandler(bundle, sceneName);
        var op = new SceneOperation(sceneName);
        s_Loaded.Add(sceneName);
        op.Complete(true);
        return op;
    }

    public static SceneOperation? Unload(string sceneName)
    {
        if (UnloadHandler != null) return UnloadHandler(sceneName);
        if (!s_Loaded.Remove(sceneName)) return null;
        var op = new SceneOperation(sceneName);
        op.Complete(true);
        return op;
    }
}
