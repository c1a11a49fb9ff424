using System.Diagnostics;

namespace GameHall.Bench.Suites;

/// <summary>
/// A stopwatch harness: runs an operation in growing batches for a fixed time on this thread and
/// reports operations per second and bytes allocated per operation.
/// </summary>
public static class OpMeter
{
    public readonly record struct Result(double OpsPerSecond, double BytesPerOp);

    /// <summary>Keeps results alive so the work cannot be optimised away.</summary>
    public static object? Sink;

    public static Result Measure(Func<object?> op, TimeSpan duration)
    {
        // Warm-up: let tiered compilation settle on optimised code.
        RunFor(op, TimeSpan.FromMilliseconds(Math.Max(200, duration.TotalMilliseconds / 4)));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var (ops, elapsed) = RunFor(op, duration);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        return new Result(ops / elapsed.TotalSeconds, (double)allocated / ops);
    }

    private static (long Ops, TimeSpan Elapsed) RunFor(Func<object?> op, TimeSpan duration)
    {
        long ops = 0;
        int batch = 16;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < duration)
        {
            for (int i = 0; i < batch; i++) Sink = op();
            ops += batch;
            if (batch < 1 << 16) batch *= 2;
        }
        watch.Stop();
        return (ops, watch.Elapsed);
    }
}
