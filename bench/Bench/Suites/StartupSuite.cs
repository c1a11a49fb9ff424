using GameHall.Bench.Processes;
using GameHall.Bench.Report;
using static System.FormattableString;

namespace GameHall.Bench.Suites;

/// <summary>
/// Cold start of the client in a window: the whole `gamehall --frames 2` process (the launch form is drawn
/// in the second frame, then the client quits) beside the bare raylib program drawing two frames of text,
/// run in turn (client, peer, client, peer ...) on a private Xvfb, so that drift in the machine's speed hits
/// both alike; the figure is the median of the per-pair ratios. The data folder is kept between runs, as a
/// user's is (the warm-up run fills it); --fresh gives every client run an empty one.
/// The client is the native one where it is published (see <see cref="Client"/>).
/// Options: --runs N (10), --fresh, --client PATH.
/// </summary>
public sealed class StartupSuite : IBenchSuite, IReportedSuite
{
    public string Name => "startup";
    public string Description => "process start to the launch form drawn in a window, vs a bare raylib window (needs Xvfb or DISPLAY)";

    public IReadOnlyList<string> ReportArguments(bool quick) => new[] { "--runs", quick ? "6" : "12" };

    public int Run(string[] args)
    {
        int runs = Option(args, "--runs", 10);
        bool fresh = args.Contains("--fresh");
        string dir = AppContext.BaseDirectory;
        var build = Client(args);
        string client = build.Path, bare = Path.Combine(dir, "gamehall-bare-window");
        using var display = PrivateDisplay.Start(out var reason);
        if (display == null)
        {
            Console.WriteLine($"startup: skipped: {reason}");
            return 0;
        }
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display };
        string root = Path.Combine(Path.GetTempPath(), "gamehall-bench-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            int n = 0;
            string DataDir() => fresh ? Path.Combine(root, "run" + n++) : Path.Combine(root, "data");
            ProcessRun Client() => TimedProcess.Run(client, new[] { "--frames", "2", "--data-dir", DataDir() }, env);
            ProcessRun Bare() => TimedProcess.Run(bare, new[] { "--frames", "2" }, env);

            var warm = Client();
            if (warm.ExitCode != 0)
            {
                Console.Error.WriteLine($"startup: the client exited with {warm.ExitCode}:\n{warm.Output}");
                return 1;
            }
            Bare();
            var a = new List<double>();
            var b = new List<double>();
            var ratios = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var ca = Client();
                var cb = Bare();
                a.Add(ca.WallSeconds);
                b.Add(cb.WallSeconds);
                ratios.Add(ca.WallSeconds / cb.WallSeconds);
            }
            Console.WriteLine($"startup: {runs} pairs on display {display.Display}, data folder {(fresh ? "fresh each run" : "kept")}, load {Load()}");
            Console.WriteLine($"  client: {build}");
            Console.WriteLine($"  client to the launch form drawn   median {TimedProcess.Median(a),7:F3} s   min {a.Min():F3}   max {a.Max():F3}");
            Console.WriteLine($"  bare raylib window, 2 frames     median {TimedProcess.Median(b),7:F3} s   min {b.Min():F3}   max {b.Max():F3}");
            Console.WriteLine($"  ratio (pair by pair)             median {TimedProcess.Median(ratios),7:F2}×   min {ratios.Min():F2}   max {ratios.Max():F2}");
            double ratio = TimedProcess.Median(ratios);
            BenchReport.Row(new ReportRow(
                fresh ? "process start → launch form drawn (second frame), window under Xvfb, empty data folder each run"
                      : "process start → launch form drawn (second frame), window under Xvfb",
                "bare Raylib-cs window drawing two frames of text", ratio, "time, ours ÷ peer",
                Invariant($"{TimedProcess.Median(a):F3} s"), Invariant($"{TimedProcess.Median(b):F3} s"),
                fresh ? null : Aim.AtMost(1.5, ratio),
                Invariant($"{runs} pairs, min {ratios.Min():F2}, max {ratios.Max():F2}; {build.Kind} client")));
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A client executable and which build it is ("native" or "ReadyToRun").</summary>
    public sealed record ClientBuild(string Path, string Kind)
    {
        public override string ToString() => $"{Kind} client {Path}";
    }

    /// <summary>
    /// The client that runs: the native one scripts/native publishes (src/Client/bin/Release/native), else the client
    /// project's own Release output, compiled ahead of time to ReadyToRun (the copy beside this program is the plain IL
    /// that project references get); --client PATH names another.
    /// </summary>
    public static ClientBuild Client(string[] args)
    {
        static ClientBuild Of(string path) =>
            new(path, File.Exists(Path.Combine(Path.GetDirectoryName(path)!, "gamehall.dll")) ? "ReadyToRun" : "native");
        int at = Array.IndexOf(args, "--client");
        if (at >= 0 && at + 1 < args.Length) return Of(Path.GetFullPath(args[at + 1]));
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string release = Path.Combine(d.FullName, "src", "Client", "bin", "Release");
            foreach (var folder in new[] { "native", "net10.0" })
            {
                string candidate = Path.Combine(release, folder, "gamehall");
                if (File.Exists(candidate)) return Of(candidate);
            }
        }
        return Of(Path.Combine(AppContext.BaseDirectory, "gamehall"));
    }

    /// <summary>The one-minute load average, to say how busy the machine was.</summary>
    public static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int v) && v > 0 ? v : fallback;
    }
}
