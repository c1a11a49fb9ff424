/*
 * Loads scenes out of an in-memory asset bundle and follows them through ResourceComponent and
 * SceneComponent to the events they raise. The constructor writes one prefab, one good scene and
 * one scene with cut-off JSON, then installs a loader whose operations send scene paths to
 * AdditiveScenes and other names to the bundle. A loaded scene is known to the scene module by its
 * full asset path and to AdditiveScenes by its bare file name, and the test asks both.
 */
using GameHall.ContentBuilder.Resources;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Framework.Scene;

namespace GameHall.Tests.Scene;

/// <summary>Scenes kept in a bundle reach the scene module the way the bundle loader hands them over.</summary>
public class SceneBundleTests : FrameworkFixture
{
    /// <summary>What the bundle loader does with one bundle: scene entries go to the engine's additive loads and come back as a marker.</summary>
    private sealed class OneBundleLoader(AssetBundle bundle) : IAssetLoader
    {
        /// <summary>
        /// Load just creates the operation; the bundle is not read until Poll runs.
        /// </summary>
        public AssetLoadOperation Load(string assetName, Type? assetType) => new Op(bundle, assetName, assetType);
        public bool HasAsset(string assetName) => bundle.Contains(assetName);
        public void Release(object asset) { }
        public void Shutdown() { }

        private sealed class Op(AssetBundle bundle, string name, Type? type) : AssetLoadOperation(name, type)
        {
            /// <summary>
            /// Each branch ends in Succeed or Fail, so an operation is finished after its first
            /// poll.
            /// </summary>
            public override void Poll()
            {
                // The bundle's own list of scene paths decides what counts as a scene, not the
                // file extension.
                if (!bundle.GetAllScenePaths().Contains(AssetName))
                {
                    var asset = bundle.LoadAsset(AssetName, AssetType);
                    if (asset != null) Succeed(asset);
                    else Fail(LoadResourceStatus.NotExist, $"no '{AssetName}'");
                    return;
                }
                // The name is cut down to the file name without extension, so
                // ".../Scenes/Table.scene" becomes "Table", the key that the test passes to
                // AdditiveScenes.Unload.
                var scene = AdditiveScenes.LoadAdditive(bundle, Path.GetFileNameWithoutExtension(AssetName));
                if (scene.AllowSceneActivation) Succeed(new LoadedSceneMarker(AssetName));
                else Fail(LoadResourceStatus.AssetError, $"Can not load scene asset '{AssetName}' from asset bundle.");
            }
        }
    }

    private readonly List<string> m_Events = new();
    private readonly SceneComponent m_Scenes;

    public SceneBundleTests()
    {
        // The second argument is true for the scene entries and false for the prefab. The Broken
        // entry stops in the middle of an object, which the bundle writer accepts, so the error
        // appears when the scene is loaded.
        var bundle = AssetBundle.LoadFromMemory(BundleWriter.Write(new[]
        {
            new BundleEntry("Assets/GameResources/UI/Chip.prefab", false, """{ "prefab": 1, "root": { "name": "Chip" } }"""u8.ToArray()),
            new BundleEntry("Assets/GameResources/Scenes/Table.scene", true,
                """{ "scene": 1, "objects": [ { "prefab": "Assets/GameResources/UI/Chip.prefab", "name": "TableChip" } ] }"""u8.ToArray()),
            new BundleEntry("Assets/GameResources/Scenes/Broken.scene", true, """{ "scene": 1, "objects": [ { "name": "A", """u8.ToArray()),
        }));
        var resource = Boot.AddComponent<ResourceComponent>();
        resource.SetLoader(new OneBundleLoader(bundle));
        m_Scenes = Boot.AddComponent<SceneComponent>();
        var pool = FrameworkModules.Get<EventManager>().Pool;
        pool.Subscribe(LoadSceneSuccessEventArgs.EventId, (_, e) => m_Events.Add("success " + ((LoadSceneSuccessEventArgs)e).SceneAssetName));
        pool.Subscribe(LoadSceneFailureEventArgs.EventId, (_, e) => m_Events.Add("failure " + ((LoadSceneFailureEventArgs)e).ErrorMessage));
    }

    [Fact]
    public void ASceneReadFromItsBundleIsBuiltAndABrokenOneFailsWithItsReason()
    {
        m_Scenes.LoadScene("Assets/GameResources/Scenes/Table.scene");
        m_Scenes.LoadScene("Assets/GameResources/Scenes/Broken.scene");
        // Waits for two events of either kind. The checks that follow don't depend on which scene
        // finishes first.
        Assert.True(Host.RunUntil(() => m_Events.Count == 2, maxFrames: 10));
        Assert.Contains("success Assets/GameResources/Scenes/Table.scene", m_Events);
        var failure = Assert.Single(m_Events, e => e.StartsWith("failure", StringComparison.Ordinal));
        // The event must carry the reason the JSON was rejected, and not the loader's general "Can
        // not load scene asset" line.
        Assert.Contains("Asset 'Assets/GameResources/Scenes/Broken.scene' could not be imported: Scene 'Assets/GameResources/Scenes/Broken.scene' is not valid JSON", failure);
        Assert.NotNull(World.Scene.Find("TableChip"));
        Assert.Equal(new[] { "Assets/GameResources/Scenes/Table.scene" }, m_Scenes.GetLoadedSceneAssetNames());
        Assert.True(AdditiveScenes.Unload("Table")!.AllowSceneActivation);
        // A failed scene leaves nothing registered under its name, so there is nothing to unload.
        Assert.Null(AdditiveScenes.Unload("Broken"));
        Assert.True(m_Scenes.UnloadScene("Assets/GameResources/Scenes/Table.scene"));
        Assert.Null(World.Scene.Find("TableChip"));
        Assert.Null(AdditiveScenes.Unload("Table"));
    }
}
