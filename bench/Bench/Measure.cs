using System.Diagnostics;

namespace GameHall.Bench;

/// <summary>A plain stopwatch harness: warm up, then the median of several timed rounds.</summary>
public static class Measure
{
    /// <summary>Nanoseconds per operation; body runs `ops` operations per call.</summary>
    public static double NsPerOp(Action body, int ops, int rounds = 7)
    {
        for (int i = 0; i < 3; i++) body();
        // Grow the batch until one round takes at least 100 ms.
        int reps = 1;
        var sw = Stopwatch.StartNew();
        while (true)
        {
            sw.Restart();
            for (int i = 0; i < reps; i++) body();
            if (sw.Elapsed.TotalMilliseconds >= 100 || reps > 1 << 20) break;
            reps *= 2;
        }
        var samples = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            sw.Restart();
            for (int i = 0; i < reps; i++) body();
            samples[r] = sw.Elapsed.TotalNanoseconds / ((double)reps * ops);
        }
        Array.Sort(samples);
        return samples[rounds / 2];
    }
}
