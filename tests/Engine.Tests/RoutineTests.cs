/*
 * Checks how routines start, wait, nest and get cancelled, and how the clock they depend on
 * advances. Routines record their progress in m_Steps, and the tests drive frames through Host, so
 * order and frame numbers can be compared exactly. A frame is 0.1 s of real time unless a test
 * advances the backend further.
 */
using System.Collections;
using GameHall.Engine;

namespace GameHall.Tests;

public class RoutineTests : WorldFixture
{
    /// <summary>
    /// An empty Behaviour, needed because a routine is started on a component and shares the fate
    /// of its object.
    /// </summary>
    private sealed class Host_ : Behaviour { }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the list starts empty every time.
    /// </summary>
    private readonly List<string> m_Steps = new();

    /// <summary>
    /// The first step is recorded inside StartRoutine() itself, the second when the wait is over.
    /// The frame number in the second lets a test pin the exact frame of resumption.
    /// </summary>
    private IEnumerator Waits(RoutineWait wait, string name)
    {
        m_Steps.Add(name + ".begin");
        yield return wait;
        m_Steps.Add(name + ".end@" + World.Clock.FrameCount);
    }

    private Host_ Owner(string name = "owner") => new SceneObject(name).AddComponent<Host_>();

    [Fact]
    public void ARoutineRunsToItsFirstYieldAtOnceAndResumesNoEarlierThanTheNextFrame()
    {
        var owner = Owner();
        // Moves the clock to frame 1, so a one-frame wait started now has to end in frame 2.
        Host.Step();
        var r = owner.StartRoutine(Waits(new WaitFrames(1), "f"));
        Assert.Equal(new[] { "f.begin" }, m_Steps);
        Host.Step();
        Assert.Equal(new[] { "f.begin", "f.end@2" }, m_Steps);
        Assert.True(r.IsDone);
        Assert.False(r.IsCancelled);
    }

    /// <summary>
    /// At 0.1 s a frame the real wait of 0.3 s ends in frame 3. Twenty more frames lead to frame 23
    /// with the scaled wait still at zero; at scale 2 a frame counts 0.2 s, so two more finish it
    /// in frame 25.
    /// </summary>
    [Fact]
    public void ScaledWaitsStopWithTimeScaleZeroWhileRealWaitsGoOn()
    {
        var owner = Owner();
        World.Clock.TimeScale = 0;
        var scaled = owner.StartRoutine(Waits(new WaitSeconds(0.3f), "scaled"));
        var real = owner.StartRoutine(Waits(new WaitRealSeconds(0.3f), "real"));

        Assert.True(Host.RunUntil(() => real.IsDone, maxFrames: 10));
        Assert.Contains("real.end@3", m_Steps);
        Host.RunFrames(20);
        Assert.False(scaled.IsDone);

        World.Clock.TimeScale = 2;
        Assert.True(Host.RunUntil(() => scaled.IsDone, maxFrames: 10));
        Assert.Contains("scaled.end@25", m_Steps);
    }

    [Fact]
    public void WaitUntilNestedRoutinesAndWaitingOnAnotherRoutine()
    {
        var owner = Owner();
        bool gate = false;

        IEnumerator Inner()
        {
            m_Steps.Add("inner.begin");
            yield return new WaitUntil(() => gate);
            m_Steps.Add("inner.end");
        }

        IEnumerator Outer()
        {
            m_Steps.Add("outer.begin");
            // Yielding an enumerator runs it as a nested routine, and its first part runs at once,
            // before StartRoutine() returns.
            yield return Inner();
            m_Steps.Add("outer.after-inner");
        }

        var outer = owner.StartRoutine(Outer());
        IEnumerator Watcher()
        {
            yield return outer;
            m_Steps.Add("watcher.saw-outer-done");
        }
        var watcher = owner.StartRoutine(Watcher());

        Assert.Equal(new[] { "outer.begin", "inner.begin" }, m_Steps);
        Host.RunFrames(3);
        Assert.Equal(2, m_Steps.Count);
        gate = true;
        // One frame is enough for the whole chain: the gate opens, Inner ends, Outer goes on, and
        // the watcher sees Outer done.
        Host.Step();
        Assert.Equal(new[] { "outer.begin", "inner.begin", "inner.end", "outer.after-inner", "watcher.saw-outer-done" }, m_Steps);
        Assert.True(watcher.IsDone);
    }

    [Fact]
    public void DeactivatingOrDestroyingTheOwnerCancelsItsRoutinesButDisablingDoesNot()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform).AddComponent<Host_>();
        var r1 = child.StartRoutine(Waits(new WaitFrames(2), "r1"));
        child.Enabled = false;
        Host.RunFrames(2);
        Assert.Contains("r1.end@2", m_Steps);

        var r2 = child.StartRoutine(Waits(new WaitFrames(2), "r2"));
        // Deactivating the parent reaches the child's routine and cancels it immediately.
        // Activating the parent again does not revive it.
        parent.SetActive(false);
        Assert.True(r2.IsCancelled);
        parent.SetActive(true);
        Host.RunFrames(5);
        Assert.DoesNotContain(m_Steps, s => s.StartsWith("r2.end"));

        var r3 = child.StartRoutine(Waits(new WaitFrames(2), "r3"));
        child.SceneObject.Destroy();
        Host.RunFrames(3);
        Assert.True(r3.IsCancelled);
        Assert.DoesNotContain(m_Steps, s => s.StartsWith("r3.end"));
        // A routine that ended normally before its owner was destroyed is not marked as cancelled
        // afterwards.
        Assert.True(r1.IsDone && !r1.IsCancelled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARoutineThatEndsItsOwnObjectEndsQuietly(bool destroy)
    {
        var owner = Owner();
        IEnumerator EndsOwner()
        {
            yield return null;
            if (destroy) owner.SceneObject.DestroyNow();
            else owner.SceneObject.SetActive(false);
            // An iterator can't be stopped between two yields, so this line still runs after its
            // owner is gone. The handle then reports both done and cancelled.
            m_Steps.Add("after");
        }
        var r = owner.StartRoutine(EndsOwner());
        Host.Step();
        Host.Step();
        Assert.True(r.IsDone);
        Assert.True(r.IsCancelled);
        Assert.Equal(new[] { "after" }, m_Steps);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void StartingOnAnInactiveObjectIsRefusedAndAThrowingRoutineEnds()
    {
        var owner = Owner();
        owner.SceneObject.SetActive(false);
        // A refused start still returns a handle, already cancelled, and the empty m_Steps shows
        // that the body did not run.
        var refused = owner.StartRoutine(Waits(new WaitFrames(1), "x"));
        Assert.True(refused.IsCancelled);
        Assert.Empty(m_Steps);
        Assert.True(LoggedError("Routine can not start"));

        owner.SceneObject.SetActive(true);
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        var r = owner.StartRoutine(Throws());
        // The exception is logged and does not come out of RunFrames(), so one failing routine
        // does not stop the frame loop.
        Host.RunFrames(2);
        Assert.True(r.IsCancelled);
        Assert.True(LoggedError("routine failed"));
    }

    [Fact]
    public void ClocksAdvanceByTheSteppedFrameTimeWithScaleAndCap()
    {
        Host.Step();
        Assert.Equal(1, World.Clock.FrameCount);
        Assert.Equal(0.1f, World.Clock.DeltaTime, 5);
        World.Clock.TimeScale = 0.5f;
        Host.Step();
        Assert.Equal(0.05f, World.Clock.DeltaTime, 5);
        // Scaled time is 0.1 + 0.05 after the two frames, while unscaled time is 0.1 + 0.1.
        Assert.Equal(0.15, World.Clock.Time, 5);
        Assert.Equal(0.2, World.Clock.UnscaledTime, 5);

        // A long stall is capped in scaled time, not in unscaled time.
        World.Clock.TimeScale = 1;
        // The extra 5 s join the next frame's 0.1 s: the unscaled delta is 5.1 and real time 0.2 +
        // 5.1 = 5.3, while the scaled delta stops at MaximumDeltaTime.
        Host.Backend.AdvanceRealTime(5);
        Host.Step();
        Assert.Equal(World.Clock.MaximumDeltaTime, World.Clock.DeltaTime, 5);
        Assert.Equal(5.1f, World.Clock.UnscaledDeltaTime, 4);
        Assert.Equal(5.3, World.Clock.RealTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => World.Clock.TimeScale = -1);
    }
}
