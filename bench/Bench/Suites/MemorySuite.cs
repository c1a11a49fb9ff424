using GameHall.Bench.Processes;
using GameHall.Bench.Report;
using static System.FormattableString;

namespace GameHall.Bench.Suites;

/// <summary>
/// Resident memory of the client after 600 frames, as the kernel counts it (the VmHWM high-water mark,
/// read from /proc while the process runs): headless beside a bare .NET process, and in a window (private
/// Xvfb) beside the bare raylib program drawing the same number of frames. Runs in turn; medians of the pair
/// ratios. The client paces frames to its configured rate, so a run lasts frames ÷ rate seconds.
/// The client is the native one where it is published (see <see cref="StartupSuite.Client"/>).
/// Options: --frames N (600), --runs N (3), --client PATH.
/// </summary>
public sealed class MemorySuite : IBenchSuite, IReportedSuite
{
    public string Name => "memory";
    public string Description => "resident memory after 600 frames, headless and in a window, vs bare .NET / bare raylib processes";

    public IReadOnlyList<string> ReportArguments(bool quick) => new[] { "--runs", quick ? "2" : "3" };

    public int Run(string[] args)
    {
        int frames = Option(args, "--frames", 600), runs = Option(args, "--runs", 3);
        var build = StartupSuite.Client(args);
        string client = build.Path, bare = Path.Combine(AppContext.BaseDirectory, "gamehall-bare-window");
        string root = Path.Combine(Path.GetTempPath(), "gamehall-bench-memory-" + Guid.NewGuid().ToString("N"));
        string n = frames.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var timeout = TimeSpan.FromSeconds(frames / 10.0 + 60);
        try
        {
            Console.WriteLine($"memory: {runs} pairs of {frames} frames, load {StartupSuite.Load()}; {build}");
            // The warm-up fills the data folder (the remembered font), as a user's is after the first start.
            TimedProcess.Run(client, new[] { "--headless", "--frames", "2", "--data-dir", root }, timeout: timeout);
            Row("headless client / bare .NET process", "resident memory (peak) after 600 frames, headless", "bare .NET process", 60, runs, build.Kind,
                () => TimedProcess.Run(client, new[] { "--headless", "--frames", n, "--data-dir", root }, sampleMemory: true, timeout: timeout),
                () => TimedProcess.Run(bare, new[] { "--no-window", "--frames", n }, sampleMemory: true, timeout: timeout));
            using var display = PrivateDisplay.Start(out var reason);
            if (display == null)
            {
                Console.WriteLine($"  window row skipped: {reason}");
                return 0;
            }
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display };
            Row("window client / bare raylib window", "resident memory (peak) after 600 frames, window under Xvfb", "bare Raylib-cs window, same frames", 150, runs, build.Kind,
                () => TimedProcess.Run(client, new[] { "--frames", n, "--data-dir", root }, env, sampleMemory: true, timeout: timeout),
                () => TimedProcess.Run(bare, new[] { "--frames", n }, env, sampleMemory: true, timeout: timeout));
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static void Row(string what, string work, string peerName, double aimMb, int runs, string kind, Func<ProcessRun> ours, Func<ProcessRun> peer)
    {
        var a = new List<double>();
        var b = new List<double>();
        var ratios = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            double x = ours().PeakResidentKb / 1024.0, y = peer().PeakResidentKb / 1024.0;
            a.Add(x);
            b.Add(y);
            ratios.Add(x / y);
        }
        Console.WriteLine($"  {what,-38} {TimedProcess.Median(a),7:F1} MiB / {TimedProcess.Median(b),7:F1} MiB   ratio median {TimedProcess.Median(ratios):F2}×");
        // The aim is in megabytes (10^6 bytes) of the client's own peak, as the issue states it.
        double mb = TimedProcess.Median(a) * 1024 * 1024 / 1e6;
        BenchReport.Row(new ReportRow(work, peerName, TimedProcess.Median(ratios), "memory, ours ÷ peer",
            Invariant($"{TimedProcess.Median(a):F1} MiB ({mb:F1} MB)"), Invariant($"{TimedProcess.Median(b):F1} MiB"),
            Aim.AtMost(aimMb, mb, " MB"), Invariant($"{runs} pairs; {kind} client")));
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int v) && v > 0 ? v : fallback;
    }
}
