/*
 * Times HTTPS downloads made by the engine's own code against curl fetching the same files, then
 * hands over to ResourceCheckBench. RunDownloads writes the files, serves them through nginx,
 * makes one discarded warm-up pass, and in each round runs Curl twice, RunAgent and RunManager
 * before it prints and reports medians. RunAgent and RunManager each reset the world, build a
 * fresh host and drive it with Frame until every file has ended. Two static fields carry state
 * between these methods: the pacing rate, set before the first frame, and the steady allocation
 * figure, which must be read before the next RunAgent call.
 */
using GameHall.Bench.Report;
using static System.FormattableString;
using System.Diagnostics;
using Game;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.Net;
using GameHall.Framework;
using GameHall.Framework.Download;
using GameHall.TestSupport.Http;

namespace GameHall.Bench.Suites;

/// <summary>
/// A file set fetched from a private nginx over HTTPS on loopback: through the download agent helper alone
/// (bytes counted, not stored) and through the download manager (temporary files, moves), beside curl
/// fetching the same files in the same run (to /dev/null and to files). Frames run unpaced, as fast as
/// the main thread can poll. Options: --mb N (total, default 200), --files N (default 20), --rounds R
/// (default 3), --agents N (download agents and curl's parallel transfers, default 1), --fps N (pace the
/// frames to N per second of wall time, as the client runs; default 0, unpaced).
/// </summary>
public sealed class DownloadSuite : IBenchSuite, IReportedSuite
{
    public string Name => "download";
    public string Description => "200 MB over HTTPS from nginx: agent helper and download manager beside curl";

    /// <summary>
    /// Second result of the latest RunAgent call, left here beside its returned tuple. The next
    /// call overwrites it, so RunDownloads copies it straight after each round's run.
    /// </summary>
    private static double s_SteadyBytesPerPiece;
    /// <summary>
    /// Set once at the start of RunDownloads and read by Frame; zero or less means no sleeping.
    /// </summary>
    private static int s_Fps;

    /// <summary>One frame; paced to the wall clock when --fps is given.</summary>
    private static void Frame(HeadlessHost host, Stopwatch clock, ref long frame)
    {
        host.Step();
        if (s_Fps <= 0) return;
        frame++;
        // The due time counts from the start of the clock, not from the previous frame, so time
        // lost in one slow frame is caught up by later ones. At 60 per second frame 3 is due at 50
        // ms; with the clock at 42.4 ms the wait of 7.6 ms is cut to 7.
        double due = frame * 1000.0 / s_Fps;
        int wait = (int)(due - clock.Elapsed.TotalMilliseconds);
        if (wait > 0) Thread.Sleep(wait);
    }

    /// <summary>
    /// A quick report halves the data and runs two rounds instead of three; the full report passes
    /// nothing, so the defaults in RunDownloads apply.
    /// </summary>
    public IReadOnlyList<string> ReportArguments(bool quick) => quick ? new[] { "--mb", "100", "--rounds", "2" } : Array.Empty<string>();

    public int Run(string[] args)
    {
        // --check-only runs just the resource check part (no nginx, no network).
        if (args.Contains("--check-only")) return ResourceCheckBench.Run(args, Option);
        // A non-zero code or an exception from the downloads ends the run before the resource
        // check starts.
        int fetched = RunDownloads(args);
        return fetched != 0 ? fetched : ResourceCheckBench.Run(args, Option);
    }

    private int RunDownloads(string[] args)
    {
        int totalMb = Option(args, "--mb", 200);
        int fileCount = Option(args, "--files", 20);
        int rounds = Option(args, "--rounds", 3);
        int agents = Option(args, "--agents", 1);
        s_Fps = Option(args, "--fps", 0);
        // The random suffix gives each run its own folder, so the clean-up at the end can delete
        // it whole without touching another run's files.
        string scratch = Path.Combine(Path.GetTempPath(), "gamehall-bench-dl-" + Guid.NewGuid().ToString("N"));
        string served = Path.Combine(scratch, "served");
        Directory.CreateDirectory(served);
        try
        {
            // The cast comes first because 2048 MB in bytes no longer fits an int. The division
            // drops the remainder: 200 MB in 3 files gives 69,905,066 bytes each, two bytes short
            // of the full amount in total.
            long fileLength = (long)totalMb * 1024 * 1024 / fileCount;
            var names = new List<string>();
            // The fixed seed gives the same contents for the same options, and random bytes leave
            // nothing for compression to gain.
            var random = new Random(1);
            var block = new byte[1024 * 1024];
            for (int i = 0; i < fileCount; i++)
            {
                string name = $"f{i:D3}.bin";
                using var file = File.Create(Path.Combine(served, name));
                // The count may go below zero on the last pass, where Math.Min cuts the block: a
                // file of 69,905,066 bytes takes 66 full blocks and one of 699,050.
                for (long left = fileLength; left > 0; left -= block.Length)
                {
                    random.NextBytes(block);
                    file.Write(block, 0, (int)Math.Min(block.Length, left));
                }
                names.Add(name);
            }
            // Computed from the rounded file length, not from the option, so that it equals what
            // lies on disk; RunManager compares the placed files with it.
            long totalBytes = fileLength * fileCount;

            // Scoped to the try block, so the server is disposed before the finally block deletes
            // the folder it serves.
            using var nginx = NginxServer.Start(served);
            EngineLog.EchoToConsole = false;
            // Needed before the first engine download, because nginx presents a certificate from
            // its own authority. The setting is static, which is why the finally block clears it.
            HttpTransport.TrustAnchorFile = nginx.CaFile;
            var uris = names.Select(n => nginx.BaseUri + n).ToList();
            Console.WriteLine($"download: {fileCount} files of {fileLength / 1048576.0:F1} MiB ({totalBytes / 1048576.0:F0} MiB) from nginx {nginx.BaseUri} over HTTPS, " +
                $"{agents} agent(s), {rounds} rounds (median MiB/s), frames " + (s_Fps > 0 ? $"paced to {s_Fps} per second" : "unpaced"));

            // Warm-up: JIT, the connection pool, the page cache.
            Curl(nginx, uris, null, agents);
            RunAgent(uris, agents);

            // One entry per round in each list. The contenders take turns within a round, so a
            // slow spell of the machine is less likely to hit only one of them.
            var curlNull = new List<double>();
            var curlDisk = new List<double>();
            var agent = new List<(double Speed, double MainBytesPerPiece, double AllBytesPerPiece, long Pieces)>();
            var steady = new List<double>();
            var manager = new List<(double Speed, double MainBytesPerPiece, double AllBytesPerPiece)>();
            for (int r = 0; r < rounds; r++)
            {
                curlNull.Add(totalBytes / 1048576.0 / Curl(nginx, uris, null, agents));
                string curlOut = Path.Combine(scratch, "curl-" + r);
                Directory.CreateDirectory(curlOut);
                curlDisk.Add(totalBytes / 1048576.0 / Curl(nginx, uris, curlOut, agents));
                // Deleted outside the timed part, so the disk holds at most one round's copy at a
                // time.
                Directory.Delete(curlOut, true);
                // The "is var" pattern matches any value and serves only to name the tuple inside
                // the expression, so the default branch is never taken.
                agent.Add(RunAgent(uris, agents) is var a ? (totalBytes / 1048576.0 / a.Seconds, a.Main / (double)a.Pieces, a.All / (double)a.Pieces, a.Pieces) : default);
                steady.Add(s_SteadyBytesPerPiece);
                string targets = Path.Combine(scratch, "targets-" + r);
                var m = RunManager(uris, names, targets, agents, totalBytes);
                // The manager's events give no piece count here, so allocation is spread over
                // units of 4096 bytes instead: 200 MiB makes 51,200 units.
                manager.Add((totalBytes / 1048576.0 / m.Seconds, m.Main / (totalBytes / 4096.0), m.All / (totalBytes / 4096.0)));
                Directory.Delete(targets, true);
            }

            // These are speeds, so a ratio above 1 further down means that the engine's code beat
            // curl. Each engine path is compared with the curl run that does similar work:
            // counting with /dev/null, storing with files.
            double cn = Median(curlNull), cd = Median(curlDisk), ag = Median(agent.Select(x => x.Speed)), mg = Median(manager.Select(x => x.Speed));
            Console.WriteLine($"  {"curl to /dev/null",-44} {cn,9:F0} MiB/s");
            Console.WriteLine($"  {"agent helper (bytes counted)",-44} {ag,9:F0} MiB/s  {ag / cn,5:F2}x curl");
            Console.WriteLine($"  {"curl to files",-44} {cd,9:F0} MiB/s");
            Console.WriteLine($"  {"download manager (temporary file, move)",-44} {mg,9:F0} MiB/s  {mg / cd,5:F2}x curl");
            BenchReport.Row(new ReportRow(Invariant($"HTTPS download of {totalBytes / 1048576.0:F0} MiB from nginx, agent helper (bytes counted)"), "curl to /dev/null", ag / cn,
                "MiB/s, ours ÷ peer", Invariant($"{ag:F0} MiB/s"), Invariant($"{cn:F0} MiB/s"), null, Invariant($"{rounds} rounds, {fileCount} files")));
            BenchReport.Row(new ReportRow(Invariant($"HTTPS download of {totalBytes / 1048576.0:F0} MiB from nginx, download manager to files"), "curl to files", mg / cd,
                "MiB/s, ours ÷ peer", Invariant($"{mg:F0} MiB/s"), Invariant($"{cd:F0} MiB/s"), null, Invariant($"{rounds} rounds, {fileCount} files")));
            // Taken from the first round only, while the figures below it are medians over the
            // rounds.
            Console.WriteLine($"  {"agent: pieces per run",-44} {agent[0].Pieces,9:N0}");
            Console.WriteLine($"  {"agent: main-thread bytes per piece in a file",-44} {Median(steady),9:F2}");
            Console.WriteLine($"  {"agent: main-thread bytes per piece, all in",-44} {Median(agent.Select(x => x.MainBytesPerPiece)),9:F2}");
            Console.WriteLine($"  {"agent: all threads bytes per piece",-44} {Median(agent.Select(x => x.AllBytesPerPiece)),9:F2}");
            Console.WriteLine($"  {"manager: main-thread bytes per 4 KiB",-44} {Median(manager.Select(x => x.MainBytesPerPiece)),9:F2}");
            Console.WriteLine($"  {"manager: all threads bytes per 4 KiB",-44} {Median(manager.Select(x => x.AllBytesPerPiece)),9:F2}");
            return 0;
        }
        finally
        {
            HttpTransport.TrustAnchorFile = null;
            // A folder that can't be removed is left behind rather than turning a finished
            // measurement into a failure.
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
    }

    /// <summary>Seconds for curl to fetch every file over reused connections (to /dev/null or into <paramref name="outDir"/>).</summary>
    private static double Curl(NginxServer nginx, List<string> uris, string? outDir, int parallel)
    {
        // Redirecting the error stream requires UseShellExecute to be off.
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        // With --fail an HTTP error status becomes a non-zero exit code, so an error page can't
        // pass for a download. The --cacert option names the same authority file that the engine's
        // transport is given.
        foreach (var a in new[] { "--silent", "--show-error", "--fail", "--cacert", nginx.CaFile, "--http1.1" }) start.ArgumentList.Add(a);
        if (parallel > 1)
        {
            start.ArgumentList.Add("--parallel");
            start.ArgumentList.Add("--parallel-max");
            start.ArgumentList.Add(parallel.ToString());
        }
        foreach (var uri in uris)
        {
            // Curl pairs each output option with one URL, so the option is repeated for every
            // file.
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(outDir == null ? "/dev/null" : Path.Combine(outDir, Path.GetFileName(uri)));
            start.ArgumentList.Add(uri);
        }
        // Started before the process, so curl's own start-up time is part of its result.
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a child that fills the error pipe would block, and
        // WaitForExit would then never return.
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("curl failed: " + error);
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>The helpers alone, each fetching the next file when it is done; bytes are counted.</summary>
    private static (double Seconds, long Main, long All, long Pieces) RunAgent(List<string> uris, int agents)
    {
        World.Reset(new WorldOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "gamehall-bench-world") });
        using var host = new HeadlessHost(1.0 / 60);
        // Index of the next file to hand out, shared by the helpers, so each file is fetched once
        // whichever helper becomes free.
        var next = 0;
        long received = 0, pieces = 0;
        // Main-thread bytes between the first and the last piece of each file: the steady state, without per-request costs.
        long within = 0, withinPieces = 0;
        int done = 0;
        var helpers = new List<ExtendWebRequestDownloadAgentHelper>();
        for (int i = 0; i < agents; i++)
        {
            var helper = new SceneObject("Helper " + i).AddComponent<ExtendWebRequestDownloadAgentHelper>();
            // Kept per helper and restarted for each file; -1 means that no piece has arrived yet.
            // The first piece only sets the baseline, so filePieces counts the gaps after it.
            // Readings of 1000, 1040 and 1080 give 80 bytes over 2 pieces, or 40 per piece.
            long first = -1, last = 0, filePieces = 0;
            helper.DownloadAgentHelperUpdateBytes += (_, e) =>
            {
                received += e.Length;
                pieces++;
                // This counter belongs to the calling thread, so the readings compare only while
                // the handler runs on the same thread.
                last = GC.GetAllocatedBytesForCurrentThread();
                if (first < 0) first = last;
                else filePieces++;
            };
            helper.DownloadAgentHelperUpdateLength += (_, _) => { };
            helper.DownloadAgentHelperComplete += (_, _) =>
            {
                // The helper is cleared before it may be given its next file at the end of this
                // same handler.
                helper.Reset();
                within += last - first;
                withinPieces += filePieces;
                first = -1;
                filePieces = 0;
                done++;
                if (next < uris.Count) helper.Download(uris[next++], null);
            };
            helper.DownloadAgentHelperError += (_, e) => throw new InvalidOperationException("download failed: " + e.ErrorMessage);
            helpers.Add(helper);
        }
        // One frame runs before the baselines are taken, which keeps the first frame of the new
        // components out of the figures.
        host.Step();
        long main0 = GC.GetAllocatedBytesForCurrentThread(), all0 = GC.GetTotalAllocatedBytes(true);
        var watch = Stopwatch.StartNew();
        // With fewer files than agents the surplus helpers stay idle.
        foreach (var helper in helpers) if (next < uris.Count) helper.Download(uris[next++], null);
        long frame = 0;
        while (done < uris.Count) Frame(host, watch, ref frame);
        double seconds = watch.Elapsed.TotalSeconds;
        long main = GC.GetAllocatedBytesForCurrentThread() - main0, all = GC.GetTotalAllocatedBytes(true) - all0;
        // Comes after the readings, so tearing the world down is neither timed nor counted.
        World.Reset();
        // NaN when no file arrived in more than one piece, since there is then no gap to average
        // over.
        s_SteadyBytesPerPiece = withinPieces > 0 ? within / (double)withinPieces : double.NaN;
        return (seconds, main, all, pieces);
    }

    /// <summary>The download manager with its component's agents, writing every file into place.</summary>
    private static (double Seconds, long Main, long All) RunManager(List<string> uris, List<string> names, string targets, int agents, long totalBytes)
    {
        World.Reset(new WorldOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "gamehall-bench-world") });
        using var host = new HeadlessHost(1.0 / 60);
        var boot = new SceneObject("Boot");
        // The object stays inactive until helper type, agent count and time-out are set, so the
        // component becomes active with its settings in place.
        boot.SetActive(false);
        boot.AddComponent<BaseComponent>();
        var download = boot.AddComponent<DownloadComponent>();
        download.DownloadAgentHelperTypeName = typeof(ExtendWebRequestDownloadAgentHelper).FullName;
        download.DownloadAgentHelperCount = agents;
        // Unpaced frames advance the stepped clock far faster than the wall clock: the time-out would fire while connecting.
        download.Timeout = 1e6f;
        boot.SetActive(true);
        var manager = DownloadComponent.Manager;
        // Counts failures as well as successes, so the frame loop ends even when a file fails; the
        // last error message is kept and thrown after the loop.
        int ended = 0;
        string? failure = null;
        manager.DownloadSuccess += (_, _) => ended++;
        manager.DownloadFailure += (_, e) => { ended++; failure = e.ErrorMessage; };
        host.Step();
        long main0 = GC.GetAllocatedBytesForCurrentThread(), all0 = GC.GetTotalAllocatedBytes(true);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < uris.Count; i++) manager.AddDownload(Path.Combine(targets, names[i]), uris[i], null);
        long frame = 0;
        while (ended < uris.Count) Frame(host, watch, ref frame);
        double seconds = watch.Elapsed.TotalSeconds;
        long main = GC.GetAllocatedBytesForCurrentThread() - main0, all = GC.GetTotalAllocatedBytes(true) - all0;
        if (failure != null) throw new InvalidOperationException("download failed: " + failure);
        // A success event alone is not taken as proof: the sizes of the files in their final
        // places must add up to the served total. Contents are not compared.
        long placed = names.Sum(n => new FileInfo(Path.Combine(targets, n)).Length);
        if (placed != totalBytes) throw new InvalidOperationException($"placed {placed} bytes of {totalBytes}");
        World.Reset();
        return (seconds, main, all);
    }

    private static double Median(IEnumerable<double> values)
    {
        // With an even count this picks the upper of the two middle values: 90 and 110 give 110.
        // At least one value is needed.
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }

    private static int Option(string[] args, string name, int fallback)
    {
        // A missing name, a name with nothing after it or a value that is not an integer gives the
        // fallback. Zero and negative numbers are accepted as they are.
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int value) ? value : fallback;
    }
}
