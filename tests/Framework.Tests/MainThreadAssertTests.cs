#if DEBUG
using System.Diagnostics;
using GameHall.Framework;

namespace GameHall.Tests;

/// <summary>Debug builds only: a main-thread entry point called from another thread fails its assertion.</summary>
public sealed class MainThreadAssertTests : FrameworkFixture
{
    private sealed class RecordingListener : TraceListener
    {
        public List<string?> Failures { get; } = new();

        public override void Fail(string? message, string? detailMessage)
        {
            lock (Failures) Failures.Add(message);
        }

        public override void Write(string? message) { }

        public override void WriteLine(string? message) { }
    }

    [Fact]
    public void Event_dispatch_from_another_thread_fails_its_assertion_and_from_the_main_thread_does_not()
    {
        var provider = new RecordingListener();
        var previous = new TraceListener[Trace.Listeners.Count];
        Trace.Listeners.CopyTo(previous, 0);
        Trace.Listeners.Clear();
        Trace.Listeners.Add(provider);
        try
        {
            var pool = new EventPool<GameEventArgs>(EventPoolMode.AllowNoHandler);
            pool.Update(0f, 0f);
            Assert.Empty(provider.Failures);

            var worker = new Thread(() => pool.Update(0f, 0f));
            worker.Start();
            worker.Join();
            string failure = Assert.Single(provider.Failures)!;
            Assert.StartsWith("EventPool.Update is for the main thread", failure);
        }
        finally
        {
            Trace.Listeners.Clear();
            Trace.Listeners.AddRange(previous);
        }
    }
}
#endif
