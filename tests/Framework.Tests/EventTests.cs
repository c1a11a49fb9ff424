/*
 * Checks event dispatch and the reference pool that recycles event records. Fire queues an event
 * until the next frame, while FireNow calls the handlers immediately; after dispatch the record is
 * cleared and returned to the pool. Handlers write to m_Seen, so its contents give the order of
 * the calls. Several tests compare absolute pool counts, so they need a pool that starts without
 * Ping records.
 */
using GameHall.Framework;

namespace GameHall.Tests;

public class EventTests : FrameworkFixture
{
    public sealed class Ping : GameEventArgs
    {
        /// <summary>
        /// The id comes from the type's hash code, so it can differ between runs and must not be
        /// stored or written as a literal.
        /// </summary>
        public static readonly int EventId = typeof(Ping).GetHashCode();
        /// <summary>
        /// Static because it counts clears over all Ping records; the constructor sets it back to
        /// zero for each test.
        /// </summary>
        public static int Clears;
        public string Text = string.Empty;
        public override int Id => EventId;
        public override void Clear()
        {
            Clears++;
            Text = string.Empty;
        }
    }

    private sealed class Other : GameEventArgs
    {
        public override int Id => 9999;
        public override void Clear() { }
    }

    private readonly EventComponent m_Events;
    private readonly List<string> m_Seen = new();

    public EventTests()
    {
        m_Events = Boot.AddComponent<EventComponent>();
        Ping.Clears = 0;
    }

    /// <summary>
    /// Takes the record from the pool, as the dispatch gives it back there. The caller must not use
    /// it after it has been fired and handled.
    /// </summary>
    private Ping Make(string text)
    {
        var e = ReferencePool.Acquire<Ping>();
        e.Text = text;
        return e;
    }

    [Fact]
    public void FireWaitsForTheNextUpdateFireNowDispatchesAtOnceAndBothRecycle()
    {
        m_Events.Subscribe(Ping.EventId, (_, e) => m_Seen.Add("a:" + ((Ping)e).Text));
        m_Events.Subscribe(Ping.EventId, (_, e) => m_Seen.Add("b:" + ((Ping)e).Text));

        m_Events.Fire(this, Make("queued"));
        Assert.Empty(m_Seen);
        Assert.Equal(1, m_Events.EventCount);
        // The immediate event overtakes the queued one, which is still waiting.
        m_Events.FireNow(this, Make("now"));
        Assert.Equal(new[] { "a:now", "b:now" }, m_Seen);

        Host.Step();
        Assert.Equal(new[] { "a:now", "b:now", "a:queued", "b:queued" }, m_Seen);
        var info = ReferencePool.GetInfo<Ping>();
        // Two records were needed because "queued" was still in use when "now" was acquired. Both
        // have returned: 2 unused, 0 in use, 2 acquired, 2 released.
        Assert.Equal((2, 0, 2L, 2L), (info.UnusedCount, info.UsingCount, info.AcquireCount, info.ReleaseCount));
        Assert.Equal(2, Ping.Clears);

        // A recycled record is handed out again instead of a new one.
        var reused = ReferencePool.Acquire<Ping>();
        // The count of added records stays at 2, since this acquire was served from the unused
        // ones.
        Assert.Equal(2, ReferencePool.GetInfo<Ping>().AddCount);
        Assert.Equal(string.Empty, reused.Text);
    }

    [Fact]
    public void EventsFiredDuringDispatchWaitForTheFollowingUpdate()
    {
        m_Events.Subscribe(Ping.EventId, (_, e) =>
        {
            m_Seen.Add(((Ping)e).Text);
            // Firing from inside a handler must not extend the current frame's dispatch, or an
            // event that fires itself again would never let the frame end.
            if (((Ping)e).Text == "first") m_Events.Fire(this, Make("second"));
        });
        m_Events.Fire(this, Make("first"));
        Host.Step();
        Assert.Equal(new[] { "first" }, m_Seen);
        Host.Step();
        Assert.Equal(new[] { "first", "second" }, m_Seen);
    }

    [Fact]
    public void UnhandledIdsGoToTheDefaultHandlerAndRemovedHandlersAreNotCalled()
    {
        EventHandler<GameEventArgs> late = (_, _) => m_Seen.Add("late");
        m_Events.Subscribe(Ping.EventId, (_, _) =>
        {
            m_Seen.Add("early");
            // Removes a handler that is next in line during the same dispatch, so the pool has to
            // cope with its handler list changing while it walks it.
            m_Events.Unsubscribe(Ping.EventId, late);
        });
        m_Events.Subscribe(Ping.EventId, late);
        m_Events.SetDefaultHandler((_, e) => m_Seen.Add("default:" + e.Id));

        m_Events.FireNow(this, Make("x"));
        // Nothing is subscribed to 9999, so the default handler gets it. Ping has a handler of its
        // own and does not reach the default.
        m_Events.FireNow(this, new Other());
        Assert.Equal(new[] { "early", "default:9999" }, m_Seen);
        Assert.False(m_Events.Check(Ping.EventId, late));
        Assert.False(m_Events.Unsubscribe(Ping.EventId, late));
        Assert.Equal(1, m_Events.Count(Ping.EventId));
    }

    [Fact]
    public void AThrowingHandlerDoesNotStopTheOthers()
    {
        m_Events.Subscribe(Ping.EventId, (_, _) => throw new InvalidOperationException("handler broke"));
        m_Events.Subscribe(Ping.EventId, (_, _) => m_Seen.Add("second"));
        m_Events.Fire(this, Make("x"));
        Host.Step();
        Assert.Equal(new[] { "second" }, m_Seen);
        // The record is released even though a handler threw, so a broken handler does not leak
        // it.
        Assert.Equal(1, ReferencePool.GetInfo<Ping>().ReleaseCount);
    }

    [Fact]
    public void AStrictPoolRefusesSecondHandlersAndReportsMissingOnes()
    {
        // The default mode allows one handler per id, even if the second is a different one.
        // AllowMultiHandler permits several but still refuses the same handler twice.
        var pool = new EventPool<GameEventArgs>(EventPoolMode.Default);
        EventHandler<GameEventArgs> h = (_, _) => m_Seen.Add("h");
        pool.Subscribe(1, h);
        Assert.Throws<InvalidOperationException>(() => pool.Subscribe(1, (_, _) => { }));

        var multi = new EventPool<GameEventArgs>(EventPoolMode.AllowMultiHandler);
        multi.Subscribe(1, h);
        Assert.Throws<InvalidOperationException>(() => multi.Subscribe(1, h));

        // The pool has a handler for id 1 only, so this event is unheard. That is logged as an
        // error and does not throw.
        pool.FireNow(this, Make("unheard"));
        Assert.True(LoggedAt(LogLevel.Error, $"Event '{Ping.EventId}' has no handler."));
    }

    [Fact]
    public void ReleasingTheSameReferenceTwiceIsRefused()
    {
        var e = Make("x");
        ReferencePool.Release(e);
        // A second release would put one record in the pool twice, and two later callers could
        // then share it.
        Assert.Throws<InvalidOperationException>(() => ReferencePool.Release(e));
        ReferencePool.Add<Ping>(3);
        ReferencePool.Remove<Ping>(2);
        var info = ReferencePool.GetInfo<Ping>();
        // Make added 1 record and Add 3 more, giving 4 added; removing 2 leaves 2 unused. The
        // refused release did not change the counts.
        Assert.Equal((2, 4L, 2L), (info.UnusedCount, info.AddCount, info.RemoveCount));
        Assert.Throws<ArgumentException>(() => ReferencePool.Acquire(typeof(string)));
    }
}
