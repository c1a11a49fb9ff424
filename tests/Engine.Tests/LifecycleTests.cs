/*
 * Checks when component hooks run as scene objects are created, switched on and off, moved,
 * destroyed, reloaded or quit. Recorder components write entries such as "a.update" to one static
 * journal, and each test compares what Take returns with the exact expected order. Take also
 * empties the journal, so each check covers only what happened since the previous one; a bare
 * Take() discards setup noise. Host.Step runs one frame, and hooks that appear without a step were
 * run inside the call itself.
 */
using GameHall.Engine;

namespace GameHall.Tests;

public class LifecycleTests : WorldFixture
{
    /// <summary>
    /// The journal is static and outlives a test, while xUnit builds a new instance of this class
    /// for each one, so entries left by an earlier test are dropped here.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// Returns a copy because clearing the shared list would empty the result as well.
    /// </summary>
    private static List<string> Take()
    {
        var copy = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return copy;
    }

    [Fact]
    public void HooksRunInOrderAcrossFramesAndDestroyWaitsForEndOfFrame()
    {
        var a = new SceneObject("a");
        a.AddComponent<Recorder>();
        // Awake and enable run inside AddComponent; start waits for the first frame.
        Assert.Equal(new[] { "a.awake", "a.enable" }, Take());

        Host.Step();
        Assert.Equal(new[] { "a.start", "a.update", "a.late" }, Take());
        Host.Step();
        Assert.Equal(new[] { "a.update", "a.late" }, Take());

        var r = a.GetComponent<Recorder>()!;
        // Destroys the object from within its own update, to show that its late hook still runs
        // before disable and destroy.
        r.OnUpdateAction = () => a.Destroy();
        Host.Step();
        // Destroy is queued: the rest of the frame still sees the object.
        Assert.Equal(new[] { "a.update", "a.late", "a.disable", "a.destroy" }, Take());
        Assert.True(a.IsDestroyed);
        Assert.DoesNotContain(a, World.Scene.Roots);
        Host.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void DeactivatingAParentDisablesTheSubtreeAndReactivatingEnablesIt()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        parent.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        Host.Step();
        Take();

        parent.SetActive(false);
        // The parent's hook precedes the child's, and both run inside SetActive. The child's own
        // flag stays true; only its state in the hierarchy changes.
        Assert.Equal(new[] { "p.disable", "c.disable" }, Take());
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Host.Step();
        Assert.Empty(Take());

        // A child switched off while its parent is off stays off when the parent comes back.
        child.SetActive(false);
        parent.SetActive(true);
        // The child's own flag is now off, so only the parent is enabled until the child is
        // switched on itself.
        Assert.Equal(new[] { "p.enable" }, Take());
        child.SetActive(true);
        Assert.Equal(new[] { "c.enable" }, Take());

        child.GetComponent<Recorder>()!.Enabled = false;
        Assert.Equal(new[] { "c.disable" }, Take());
        Host.Step();
        // Disabling the component alone stops its updates, though its object is still active.
        Assert.Equal(new[] { "p.update", "p.late" }, Take());
    }

    [Fact]
    public void ComponentsOfAnInactiveObjectWakeOnFirstActivationAndStartBeforeTheirFirstUpdate()
    {
        var holder = new SceneObject("h");
        holder.SetActive(false);
        var sleeper = new SceneObject("s", holder.Transform);
        sleeper.AddComponent<Recorder>();
        Host.Step();
        Assert.Empty(Take());

        holder.SetActive(true);
        // Awake was held back because the object was inactive through its parent. Activation runs
        // awake and enable at once, and start still waits for the next frame.
        Assert.Equal(new[] { "s.awake", "s.enable" }, Take());
        Host.Step();
        Assert.Equal(new[] { "s.start", "s.update", "s.late" }, Take());

        // Never woken: destroying it runs no hooks at all.
        var never = new SceneObject("n");
        never.SetActive(false);
        never.AddComponent<Recorder>();
        never.DestroyNow();
        Assert.Empty(Take());
    }

    [Fact]
    public void MovingUnderAnInactiveParentDisablesAndDestroyingAParentDestroysChildren()
    {
        var off = new SceneObject("off");
        off.SetActive(false);
        var mover = new SceneObject("m");
        mover.AddComponent<Recorder>();
        var kid = new SceneObject("k", mover.Transform);
        kid.AddComponent<Recorder>();
        Take();

        // Reparenting counts as deactivation for the whole moved subtree, and moving back to the
        // root enables it again, without a frame in between.
        mover.Transform.SetParent(off.Transform);
        Assert.Equal(new[] { "m.disable", "k.disable" }, Take());
        mover.Transform.SetParent(null);
        Assert.Equal(new[] { "m.enable", "k.enable" }, Take());

        mover.DestroyNow();
        // The whole subtree is disabled before any of it is destroyed, so no object in it is
        // destroyed while another is still enabled.
        Assert.Equal(new[] { "m.disable", "k.disable", "m.destroy", "k.destroy" }, Take());
        Assert.True(kid.IsDestroyed);
    }

    [Fact]
    public void AHookThatThrowsIsLoggedAndTheOthersStillRun()
    {
        var bad = new SceneObject("bad");
        bad.AddComponent<Recorder>().OnUpdateAction = () => throw new InvalidOperationException("boom");
        new SceneObject("good").AddComponent<Recorder>();
        Host.Step();
        Host.Step();
        // Two steps give exactly two entries, so the throwing hook stopped neither the rest of its
        // own frame nor the next one.
        Assert.Equal(2, Recorder.Journal.Count(j => j == "good.update"));
        Assert.True(LoggedError("boom"));
    }

    [Fact]
    public void FocusPauseAndQuitReachRunningBehaviours()
    {
        new SceneObject("a").AddComponent<Recorder>();
        // Woken while active and then switched off: it gets no focus, pause, update or quit hook,
        // but having been awake it still gets destroy at the end.
        var off = new SceneObject("off");
        off.AddComponent<Recorder>();
        off.SetActive(false);
        Host.Step();
        Take();

        Host.Backend.HasFocus = false;
        Host.Backend.IsPaused = true;
        Host.Step();
        // Focus and pause changes arrive before the update of the same frame, and a paused
        // application still updates when stepped.
        Assert.Equal(new[] { "a.focus:False", "a.pause:True", "a.update", "a.late" }, Take());

        World.App.Quit();
        Assert.False(Host.Step());
        Assert.True(Host.Runner.HasQuit);
        // Quitting lets the current frame finish, then runs quit hooks, then tears down the scene.
        // The inactive object was disabled earlier, so only its destroy remains.
        Assert.Equal(new[] { "a.update", "a.late", "a.quit", "a.disable", "a.destroy", "off.destroy" }, Take());
    }

    [Fact]
    public void TheEndingEventComesOnceBetweenTheQuitHooksAndTheFirstDestroyAndAThrowingHandlerStopsNoOther()
    {
        new SceneObject("a").AddComponent<Recorder>();
        Host.Step();
        Take();
        // The throwing handler is subscribed first, so the second one being reached shows that its
        // failure is contained.
        World.App.Ending += () => throw new InvalidOperationException("ending broke");
        World.App.Ending += () => Recorder.Journal.Add("ending");

        World.App.Quit();
        Assert.False(Host.Step());
        Assert.Equal(new[] { "a.update", "a.late", "a.quit", "ending", "a.disable", "a.destroy" }, Take());
        Assert.True(LoggedError("ending broke"));
        // A step after the end runs nothing, so the ending event and the teardown happen once.
        Assert.False(Host.Step());
        Assert.Empty(Take());
    }

    [Fact]
    public void WorldResetDestroysEverythingAndRunsResetHandlers()
    {
        new SceneObject("a").AddComponent<Recorder>();
        int resets = 0;
        Action handler = () => resets++;
        World.AddResetHandler(handler);
        // Adding the same delegate twice registers it once, which is why resets is 1 and not 2
        // below.
        World.AddResetHandler(handler);
        int generation = World.Generation;
        Take();

        World.Reset(new WorldOptions { PersistentDataPath = DataPath });

        Assert.Equal(new[] { "a.disable", "a.destroy" }, Take());
        Assert.Equal(1, resets);
        Assert.Empty(World.Scene.Roots);
        Assert.Equal(generation + 1, World.Generation);
        Assert.Equal(0, World.Clock.FrameCount);
        // The host notices the new world and drives it.
        Host.Step();
        // The reset put the clock back to 0, so a count of 1 shows that this host stepped the new
        // world.
        Assert.Equal(1, World.Clock.FrameCount);
    }

    [Fact]
    public void LoadingASceneReplacesObjectsExceptThoseKeptAcrossScenes()
    {
        int builds = 0;
        // The builder runs on every load of the scene: once for LoadSceneNow and once for the
        // queued load, hence two builds.
        World.Scene.RegisterScene(0, "Boot", () =>
        {
            builds++;
            new SceneObject("boot").AddComponent<Recorder>();
        });
        Assert.True(World.Scene.LoadSceneNow(0));
        var keeper = new SceneObject("keeper") { KeepAcrossScenes = true };
        Take();

        // Only queues the load, here by name; nothing is built or destroyed until the frame ends.
        Assert.True(World.Scene.LoadScene("Boot"));
        Assert.Empty(Take());
        Host.Step();
        Assert.Equal(2, builds);
        // The old object completes its first frame before it is disabled and destroyed. Only then
        // is the new one built, so its start falls in the following frame.
        Assert.Equal(new[] { "boot.start", "boot.update", "boot.late", "boot.disable", "boot.destroy", "boot.awake", "boot.enable" }, Take());
        Assert.Contains(keeper, World.Scene.Roots);
        // The kept object and the newly built one; the old "boot" is gone.
        Assert.Equal(2, World.Scene.Roots.Count);
        Assert.False(World.Scene.LoadScene(7));
        Assert.True(LoggedError("build index 7"));
    }

    [Fact]
    public void ComponentLookupsHonourDestroyedAndInactiveObjects()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden", root.Transform);
        hidden.SetActive(false);
        var rec = hidden.AddComponent<Recorder>();

        // A lookup in children skips inactive objects unless asked to include them.
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(rec, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Same(root.Transform, root.GetComponent<Transform>());
        // The search upward begins at the object itself and finds the component although that
        // object is inactive.
        Assert.Same(rec, hidden.GetComponentInParent<Recorder>());

        rec.DestroyNow();
        Assert.Null(hidden.GetComponent<Recorder>());
        // An object's transform cannot be destroyed on its own, and a RectTransform cannot be
        // added as an ordinary component.
        Assert.Throws<InvalidOperationException>(() => root.Transform.DestroyNow());
        Assert.Throws<ArgumentException>(() => root.AddComponent(typeof(RectTransform)));
    }
}
