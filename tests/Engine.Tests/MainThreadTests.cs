/*
 * Checks that MainThread follows whichever thread last built the world or stepped a frame, by
 * comparing its id across worker threads.
 */
using GameHall.Engine;

namespace GameHall.Tests;

public sealed class MainThreadTests : WorldFixture
{
    [Fact]
    public void The_thread_that_builds_the_world_or_steps_the_frame_is_the_main_thread()
    {
        Assert.True(MainThread.IsCurrent);
        Assert.Equal(Environment.CurrentManagedThreadId, MainThread.Id);

        // Starts as true so that a worker that never ran would fail the check. Join makes its
        // write visible here.
        bool onWorker = true;
        var worker = new Thread(() => onWorker = MainThread.IsCurrent);
        worker.Start();
        worker.Join();
        Assert.False(onWorker);

        // A frame stepped elsewhere moves the main thread there; stepping here brings it back.
        int stepper = 0;
        var other = new Thread(() =>
        {
            Host.Step();
            stepper = Environment.CurrentManagedThreadId;
        });
        other.Start();
        other.Join();
        Assert.Equal(stepper, MainThread.Id);
        Assert.False(MainThread.IsCurrent);
        Host.Step();
        Assert.True(MainThread.IsCurrent);
    }
}
