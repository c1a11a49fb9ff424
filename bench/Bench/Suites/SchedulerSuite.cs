/*
 * Times four operations on SchedulerManager, with a new scheduler and clock in every round.
 * RunRound arms all timers, removes half in shuffled order, puts that half back untimed, restarts
 * the other half, then steps the clock until the timers fire through Update. The shared callback
 * counts into s_Fired, which is how Run learns whether each round fired as many timers as it
 * armed. Run prints medians and best rates, and returns 1 if any count differs.
 */
using System.Diagnostics;
using Game;
using static Game.TimeUtil;

namespace GameHall.Bench.Suites;

/// <summary>
/// The keyed timer scheduler under a large pending set: arm, cancel, re-arm and fire, on a stepped clock.
/// Options: --count N (pending timers, default 100000), --rounds R (measured rounds, default 5).
/// </summary>
public sealed class SchedulerSuite : IBenchSuite
{
    public string Name => "scheduler";
    public string Description => "keyed timers: push / remove / restart / fire with 100,000 pending";

    private static int s_Fired;
    /// <summary>
    /// One delegate serves all timers and captures nothing, so it adds no allocation per timer to
    /// the bytes measured.
    /// </summary>
    private static readonly Callback s_Callback = _ => s_Fired++;

    private sealed record Result(double PushPerSec, double RemovePerSec, double RestartPerSec, double FirePerSec, double BytesPerFire, int Fired);

    public int Run(string[] args)
    {
        int count = Option(args, "--count", 100_000);
        int rounds = Option(args, "--rounds", 5);
        RunRound(Math.Min(count, 10_000), seed: 1); // warm-up: JIT and tiered compilation
        var results = new List<Result>();
        for (int r = 0; r < rounds; r++) results.Add(RunRound(count, seed: 100 + r));

        Console.WriteLine($"scheduler: {count:N0} pending timers, {rounds} rounds (median; best in brackets)");
        Report("push (StartTimer, new key)", results.Select(x => x.PushPerSec));
        Report("remove (RemoveTimer)", results.Select(x => x.RemovePerSec));
        Report("restart (StartTimer, pending key)", results.Select(x => x.RestartPerSec));
        Report("fire (Update, due timers)", results.Select(x => x.FirePerSec));
        Console.WriteLine($"  {"bytes allocated per fired timer",-36} {Median(results.Select(x => x.BytesPerFire)),14:F2}");
        bool complete = results.All(x => x.Fired == count);
        Console.WriteLine(complete ? "  every pending timer fired once" : "  ERROR: fired count differs from pending count");
        return complete ? 0 : 1;
    }

    private static Result RunRound(int count, int seed)
    {
        var random = new Random(seed);
        var clocks = new HostClocks();
        var scheduler = new SchedulerManager(clocks);
        var durations = new float[count];
        // Gives 0.001 to 99.999 seconds, as Next excludes its upper bound; the frame loop below
        // must run past the longest.
        for (int i = 0; i < count; i++) durations[i] = random.Next(1, 100_000) / 1000f;
        // ToArray fixes one shuffle, so the removed, re-armed and restarted keys stay consistent.
        // An odd count leaves the larger part for the restart: 5 timers split into 2 and 3.
        var order = Enumerable.Range(0, count).OrderBy(_ => random.Next()).ToArray();
        int half = count / 2;

        var watch = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) scheduler.StartTimer(new Scheduler(SchedulerType.Others, i, durations[i], s_Callback, null, clocks));
        double push = count / watch.Elapsed.TotalSeconds;

        watch.Restart();
        for (int k = 0; k < half; k++) scheduler.RemoveTimer(SchedulerType.Others, order[k]);
        double remove = half / watch.Elapsed.TotalSeconds;

        // Re-arm the removed half, then restart the other half while it is still pending.
        for (int k = 0; k < half; k++) scheduler.StartTimer(new Scheduler(SchedulerType.Others, order[k], durations[order[k]], s_Callback, null, clocks));
        // Restarted here so that re-arming the removed half is not timed.
        watch.Restart();
        for (int k = half; k < count; k++)
        {
            int id = order[k];
            scheduler.StartTimer(new Scheduler(SchedulerType.Others, id, durations[id], s_Callback, null, clocks));
        }
        double restart = (count - half) / watch.Elapsed.TotalSeconds;

        // Cleared after the warm-up or previous round, so the count covers this round only.
        s_Fired = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        // 100 seconds of frames at 60 per second.
        for (int frame = 1; frame <= 6_000; frame++)
        {
            // The clock moves before Update, which then sees the new time. Frame 6,000 sets 100
            // seconds, just beyond the longest duration.
            clocks.scaletimeSinceStartup = frame / 60f;
            scheduler.Update();
        }
        double fireSeconds = watch.Elapsed.TotalSeconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Math.Max avoids dividing by zero when nothing fired.
        return new Result(push, remove, restart, s_Fired / fireSeconds, (double)allocated / Math.Max(1, s_Fired), s_Fired);
    }

    private static void Report(string label, IEnumerable<double> perSecond)
    {
        // Held in a list because the sequence is read twice, for the median and the maximum.
        var values = perSecond.ToList();
        Console.WriteLine($"  {label,-36} {Median(values),14:N0} ops/s  [{values.Max():N0}]");
    }

    /// <summary>
    /// Takes the upper middle value without averaging: 4 values give the third smallest. The input
    /// must not be empty.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Zero and negative numbers also give the fallback, so there is at least one timer and one
    /// round.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int value) && value > 0 ? value : fallback;
    }
}
