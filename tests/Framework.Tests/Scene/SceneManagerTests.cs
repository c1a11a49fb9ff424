/*
 * Drives SceneComponent from a load request to its events and to the objects in the world, using
 * prefab and scene files read in editor mode. The constructor writes the well-formed files and
 * subscribes to the success, failure, update and dependency events, turning each into a line in
 * m_Events. Tests request a load, step the host until the expected line appears, then check the
 * world and the module's loading and loaded lists. A broken or abandoned load must leave no
 * objects and no entries in either list.
 */
using GameHall.Engine;
using GameHall.Engine.UI;
using GameHall.Framework;
using GameHall.Framework.Scene;

namespace GameHall.Tests.Scene;

public class SceneManagerTests : FrameworkFixture
{
    private readonly string m_Content;
    private readonly SceneComponent m_Scenes;
    private readonly List<string> m_Events = new();

    public SceneManagerTests()
    {
        m_Content = Path.Combine(DataPath, "content");
        Directory.CreateDirectory(Path.Combine(m_Content, "UI"));
        Directory.CreateDirectory(Path.Combine(m_Content, "Scenes"));
        Base.EditorResourceMode = true;
        var resource = Boot.AddComponent<ResourceComponent>();
        resource.EditorContentRoot = m_Content;
        resource.EditorAddressPrefix = "Assets/GameResources/";
        m_Scenes = Boot.AddComponent<SceneComponent>();
        Write("UI/Table.prefab", """
            { "prefab": 1, "root": { "name": "Table", "rect": {},
              "children": [ { "name": "Title", "rect": {}, "components": [ { "type": "Label", "text": "牌桌" } ] } ] } }
            """);
        // The uneven position makes it easy to tell a placement kept from the prefab, (1, 2, 3),
        // from one given by the scene, such as (5, 0, 0).
        Write("UI/Chip.prefab", """{ "prefab": 1, "root": { "name": "Chip", "position": [1, 2, 3] } }""");
        // Chip is placed twice but is one prefab, so the scene has two dependencies, not three.
        // Children listed on an instance join those the prefab brings, so HallTable ends up with
        // Title, Chip and Chip2. An instance without a "name" keeps the prefab's, which is why the
        // first chip is found as "HallTable/Chip".
        Write("Scenes/Menu.scene", """
            { "scene": 1, "objects": [
                { "name": "Backdrop", "rect": {}, "components": [ { "type": "Image", "color": "#102030FF" } ] },
                { "prefab": "Assets/GameResources/UI/Table.prefab", "name": "HallTable", "scale": [2, 2, 2],
                  "children": [ { "prefab": "Assets/GameResources/UI/Chip.prefab", "position": [5, 0, 0] },
                                { "prefab": "Assets/GameResources/UI/Chip.prefab", "name": "Chip2", "active": false } ] } ] }
            """);
        // Despite its name this scene holds one object, Light. It also serves as the file that is
        // not a prefab in the NotAPrefab case.
        Write("Scenes/Empty.scene", """{ "scene": 1, "objects": [ { "name": "Light" } ] }""");
        var pool = FrameworkModules.Get<EventManager>().Pool;
        pool.Subscribe(LoadSceneSuccessEventArgs.EventId, (_, e) =>
        {
            var s = (LoadSceneSuccessEventArgs)e;
            // The user data given to LoadScene comes back in the event; tests pass "menu" or "ud"
            // to see it arrive.
            m_Events.Add($"success {s.SceneAssetName} {s.UserData}");
        });
        pool.Subscribe(LoadSceneFailureEventArgs.EventId, (_, e) =>
        {
            var f = (LoadSceneFailureEventArgs)e;
            m_Events.Add($"failure {f.SceneAssetName} {f.UserData} {f.ErrorMessage}");
        });
        pool.Subscribe(LoadSceneUpdateEventArgs.EventId, (_, e) =>
        {
            var u = (LoadSceneUpdateEventArgs)e;
            m_Events.Add($"update {u.Progress:0.00}");
        });
        pool.Subscribe(LoadSceneDependencyAssetEventArgs.EventId, (_, e) =>
        {
            var d = (LoadSceneDependencyAssetEventArgs)e;
            m_Events.Add($"dependency {d.DependencyAssetName} {d.LoadedCount}/{d.TotalCount}");
        });
    }

    private void Write(string relative, string text) => File.WriteAllText(Path.Combine(m_Content, relative), text);

    /// <summary>
    /// Returns false if twenty frames pass without a match. Lines already in m_Events count as
    /// matches, so a test that waits for a second load must clear the list first or the wait ends
    /// at once.
    /// </summary>
    private bool RunUntilEvent(string prefix) => Host.RunUntil(() => m_Events.Any(e => e.StartsWith(prefix, StringComparison.Ordinal)), maxFrames: 20);

    [Fact]
    public void AScenesObjectsJoinTheWorldBesideWhatIsThereAndLeaveOnUnload()
    {
        m_Scenes.LoadScene("Assets/GameResources/Scenes/Menu.scene", 10, "menu");
        // The scene is listed as loading as soon as LoadScene returns, before any frame has run.
        Assert.Equal(new[] { "Assets/GameResources/Scenes/Menu.scene" }, m_Scenes.GetLoadingSceneAssetNames());
        Assert.True(RunUntilEvent("success"));
        // With two dependencies progress moves in thirds, 1/3 and then 2/3, and each update comes
        // just before its dependency line. Success follows the last dependency without an update
        // of 1.00.
        Assert.Equal(new[]
        {
            "update 0.33",
            "dependency Assets/GameResources/UI/Table.prefab 1/2",
            "update 0.67",
            "dependency Assets/GameResources/UI/Chip.prefab 2/2",
            "success Assets/GameResources/Scenes/Menu.scene menu",
        }, m_Events);
        Assert.Empty(m_Scenes.GetLoadingSceneAssetNames());
        Assert.True(m_Scenes.SceneIsLoaded("Assets/GameResources/Scenes/Menu.scene"));

        var backdrop = World.Scene.Find("Backdrop")!;
        Assert.True(backdrop.ActiveInHierarchy);
        Assert.NotNull(backdrop.GetComponent<Image>());
        var table = World.Scene.Find("HallTable")!;
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), table.Transform.LocalScale);
        Assert.Equal("牌桌", World.Scene.Find("HallTable/Title")!.GetComponent<Label>()!.Text);
        // A placement the scene gives replaces the prefab's; what it leaves out stays the prefab's.
        Assert.Equal(new System.Numerics.Vector3(5, 0, 0), World.Scene.Find("HallTable/Chip")!.Transform.LocalPosition);
        // Chip2 gives no position, so it keeps the prefab's (1, 2, 3), while its "active": false
        // does take effect.
        var chip2 = World.Scene.Find("HallTable/Chip2")!;
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), chip2.Transform.LocalPosition);
        Assert.False(chip2.ActiveSelf);
        // No object with this bracketed name may remain in the world after the load.
        Assert.Null(World.Scene.Find("(scene Assets/GameResources/Scenes/Menu.scene)"));

        m_Events.Clear();
        m_Scenes.LoadScene("Assets/GameResources/Scenes/Empty.scene");
        Assert.True(RunUntilEvent("success"));
        // Loading a second scene doesn't replace the first, and the list keeps the order in which
        // they were loaded.
        Assert.Equal(new[] { "Assets/GameResources/Scenes/Menu.scene", "Assets/GameResources/Scenes/Empty.scene" }, m_Scenes.GetLoadedSceneAssetNames());
        Assert.NotNull(World.Scene.Find("Light"));

        Assert.True(m_Scenes.UnloadScene("Assets/GameResources/Scenes/Menu.scene"));
        // These references were taken before the unload, so they show that the very objects the
        // scene created were destroyed. Light and Boot, which don't belong to it, must survive.
        Assert.True(table.IsDestroyed);
        Assert.True(backdrop.IsDestroyed);
        Assert.NotNull(World.Scene.Find("Light"));
        Assert.False(Boot.IsDestroyed);
        Assert.Equal(new[] { "Assets/GameResources/Scenes/Empty.scene" }, m_Scenes.GetLoadedSceneAssetNames());
        // Unloading a scene that is no longer loaded returns false and does not throw.
        Assert.False(m_Scenes.UnloadScene("Assets/GameResources/Scenes/Menu.scene"));

        // Once unloaded, a scene loads afresh.
        m_Events.Clear();
        m_Scenes.LoadScene("Assets/GameResources/Scenes/Menu.scene");
        Assert.True(RunUntilEvent("success"));
        Assert.False(World.Scene.Find("HallTable")!.IsDestroyed);
    }

    /// <summary>
    /// Each row is a file name, its text and a fragment expected in the failure message. The
    /// MissingPrefab row puts a valid object before the bad one, so a scene built halfway would be
    /// noticed. The Endless row, 100,000 open brackets, has to end as an ordinary JSON failure and
    /// not exhaust the stack.
    /// </summary>
    public static TheoryData<string, string, string> BrokenScenes => new()
    {
        { "Scenes/Cut.scene", """{ "scene": 1, "objects": [ { "name": "A" """, "is not valid JSON" },
        { "Scenes/NoObjects.scene", """{ "scene": 1 }""", "\"objects\" array is missing" },
        { "Scenes/OldFormat.scene", """{ "scene": 7, "objects": [] }""", "\"scene\": 1 is missing" },
        { "Scenes/MissingPrefab.scene", """{ "scene": 1, "objects": [ { "name": "A" }, { "prefab": "Assets/GameResources/UI/Nothing.prefab" } ] }""", "names the prefab 'Assets/GameResources/UI/Nothing.prefab', which could not be loaded" },
        { "Scenes/NotAPrefab.scene", """{ "scene": 1, "objects": [ { "prefab": "Assets/GameResources/Scenes/Empty.scene" } ] }""", "Empty.scene" },
        { "Scenes/UnknownComponent.scene", """{ "scene": 1, "objects": [ { "name": "A", "components": [ { "type": "Teleporter" } ] } ] }""", "component type 'Teleporter' is not registered" },
        { "Scenes/NoName.scene", """{ "scene": 1, "objects": [ { "components": [] } ] }""", "has no \"name\"" },
        { "Scenes/Deep.scene", Nested(40), "nest deeper than 32 levels" },
        { "Scenes/DeepInstances.scene", NestedInstances(33), "nest deeper than 32 levels" },
        { "Scenes/Endless.scene", new string('[', 100_000), "is not valid JSON" },
    };

    /// <summary>
    /// Wraps a leaf from the inside out, so the last name added is the outermost. Nested(1) is N0
    /// holding Leaf; Nested(40) is a chain of 41 objects from N39 down to Leaf, well over the limit
    /// of 32.
    /// </summary>
    private static string Nested(int depth)
    {
        var s = "{ \"name\": \"Leaf\" }";
        for (int i = 0; i < depth; i++) s = "{ \"name\": \"N" + i + "\", \"children\": [ " + s + " ] }";
        return "{ \"scene\": 1, \"objects\": [ " + s + " ] }";
    }

    /// <summary>
    /// Builds the same kind of chain from prefab instances, so the depth limit is tested for
    /// children of instances too. With depth 33 there are 34 instances inside each other, two over
    /// the limit; Chip itself has no children to add to that.
    /// </summary>
    private static string NestedInstances(int depth)
    {
        var s = "{ \"prefab\": \"Assets/GameResources/UI/Chip.prefab\" }";
        for (int i = 0; i < depth; i++) s = "{ \"prefab\": \"Assets/GameResources/UI/Chip.prefab\", \"children\": [ " + s + " ] }";
        return "{ \"scene\": 1, \"objects\": [ " + s + " ] }";
    }

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void ABrokenSceneFailsWithOneEventAndLeavesNothingBehind(string file, string text, string message)
    {
        Write(file, text);
        // Counted before the load, so objects left over from a partly built scene would show as a
        // difference at the end.
        int roots = World.Scene.Roots.Count;
        var name = "Assets/GameResources/" + file;
        m_Scenes.LoadScene(name, 10, "ud");
        Assert.True(RunUntilEvent("failure"));
        // Two more frames give a second failure or a late success the chance to appear before the
        // events are checked.
        Host.RunFrames(2);
        var failure = Assert.Single(m_Events, e => e.StartsWith("failure", StringComparison.Ordinal));
        Assert.StartsWith($"failure {name} ud ", failure);
        Assert.Contains(message, failure);
        Assert.DoesNotContain(m_Events, e => e.StartsWith("success", StringComparison.Ordinal));
        Assert.Equal(roots, World.Scene.Roots.Count);
        Assert.Empty(m_Scenes.GetLoadedSceneAssetNames());
        Assert.Empty(m_Scenes.GetLoadingSceneAssetNames());
        // The listener reports it; the scene module itself adds no line.
        Assert.DoesNotContain(Logged, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void AFailureNobodyListensToIsOneErrorLine()
    {
        // Shutting the pool down drops the subscriptions made in the constructor. With no listener
        // left, the scene module has to log the failure itself.
        FrameworkModules.Get<EventManager>().Pool.Shutdown();
        Write("Scenes/Cut.scene", "{ \"scene\": 1, ");
        m_Scenes.LoadScene("Assets/GameResources/Scenes/Cut.scene");
        // No event can be waited for here, so the test runs a fixed number of frames.
        Host.RunFrames(3);
        var error = Assert.Single(Logged, l => l.Level >= LogLevel.Error);
        Assert.Contains("Load scene 'Assets/GameResources/Scenes/Cut.scene' failed", error.Message);
        Assert.Contains("is not valid JSON", error.Message);
    }

    [Fact]
    public void AScenesUnloadedWhileLoadingIsAbandonedQuietly()
    {
        m_Scenes.LoadScene("Assets/GameResources/Scenes/Menu.scene");
        // One step gets the load under way without finishing it, which the next assertion
        // confirms.
        Host.Step();
        Assert.True(m_Scenes.SceneIsLoading("Assets/GameResources/Scenes/Menu.scene"));
        // UnloadScene also returns true for a scene that is still loading, and cancels it.
        Assert.True(m_Scenes.UnloadScene("Assets/GameResources/Scenes/Menu.scene"));
        // Gives requests already under way time to come in; their results must not build the
        // scene. Update and dependency lines may still be recorded, so the check below rules out
        // success and failure alone.
        Host.RunFrames(5);
        Assert.DoesNotContain(m_Events, e => e.StartsWith("success", StringComparison.Ordinal) || e.StartsWith("failure", StringComparison.Ordinal));
        Assert.Null(World.Scene.Find("HallTable"));
        Assert.Empty(m_Scenes.GetLoadingSceneAssetNames());
        Assert.Empty(m_Scenes.GetLoadedSceneAssetNames());
    }

    [Fact]
    public void ASceneLoadedOrLoadingIsNotLoadedTwice()
    {
        m_Scenes.LoadScene("Assets/GameResources/Scenes/Empty.scene");
        // The first attempt is refused while the scene is loading, and the one after the wait
        // because it is loaded. The single Light root shows that neither refused call built a
        // second copy.
        Assert.Throws<InvalidOperationException>(() => m_Scenes.LoadScene("Assets/GameResources/Scenes/Empty.scene"));
        Assert.True(RunUntilEvent("success"));
        Assert.Throws<InvalidOperationException>(() => m_Scenes.LoadScene("Assets/GameResources/Scenes/Empty.scene"));
        Assert.Single(World.Scene.Roots, r => r.Name == "Light");
    }
}
