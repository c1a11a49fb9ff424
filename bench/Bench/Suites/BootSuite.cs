/*
 * Times two things in one process: booting the whole client headlessly until it reaches
 * ProcedureConnectServer, and writing single records through EngineLog with a FileLogHelper in
 * place. Run does one untimed boot, then the timed ones, then two logging loops. Boot creates and
 * disposes a host of its own each time, and the folders in use lie under one temporary root that
 * is deleted at the end.
 */
using System.Diagnostics;
using Game;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Framework;

namespace GameHall.Bench.Suites;

/// <summary>
/// The client's boot shell: building the whole client and stepping it to the connect procedure, and the cost
/// of one file log record, at info and at error level. Options: --boots N (default 50), --records N (default 20000).
/// </summary>
public sealed class BootSuite : IBenchSuite
{
    public string Name => "boot";
    public string Description => "client boot to ProcedureConnectServer; one file log record";

    public int Run(string[] args)
    {
        int boots = Option(args, "--boots", 50);
        int records = Option(args, "--records", 20_000);
        string root = Path.Combine(Path.GetTempPath(), "gamehall-bench-boot-" + Guid.NewGuid().ToString("N"));
        EngineLog.EchoToConsole = false;
        try
        {
            var config = BootConfiguration.Load(BootConfiguration.DefaultPath);
            // Keeps JIT compilation and first-time loading out of the samples; its result is not
            // looked at, as the timed boots check theirs.
            Boot(config, Path.Combine(root, "warm"));
            var samples = new List<double>();
            for (int i = 0; i < boots; i++)
            {
                var watch = Stopwatch.StartNew();
                // Each boot gets a data folder of its own, and the sample includes disposing the
                // host, which happens before Boot returns.
                if (!Boot(config, Path.Combine(root, "b" + i))) { Console.Error.WriteLine("boot did not reach ProcedureConnectServer"); return 1; }
                samples.Add(watch.Elapsed.TotalMilliseconds);
            }
            samples.Sort();
            Console.WriteLine($"boot: {boots} boots, world reset to ProcedureConnectServer (4 frames)");
            Console.WriteLine($"  median {samples[samples.Count / 2],8:F2} ms   best {samples[0],8:F2} ms");

            string logDir = Path.Combine(root, "log");
            Directory.CreateDirectory(logDir);
            // Disposed when the try block ends, before the finally deletes its folder.
            using var fileLog = new FileLogHelper(logDir);
            for (int i = 0; i < 200; i++) EngineLog.Write(LogType.Log, "warm-up record", "");
            var w = Stopwatch.StartNew();
            for (int i = 0; i < records; i++) EngineLog.Write(LogType.Log, "Init sound settings complete.", "");
            double us = w.Elapsed.TotalMicroseconds / records;
            Console.WriteLine($"file log: {records:N0} records, {us:F2} µs per record ({1e6 / us:N0} records/s)");
            // Error-level lines without an exception: the most common kind on a failing network path.
            w.Restart();
            for (int i = 0; i < records; i++) EngineLog.Write(LogType.Error, "Network channel 'ChannelMain' error.");
            us = w.Elapsed.TotalMicroseconds / records;
            Console.WriteLine($"file log: {records:N0} error records, {us:F2} µs per record ({1e6 / us:N0} records/s)");
            return 0;
        }
        finally
        {
            World.Reset(new WorldOptions { PersistentDataPath = Path.Combine(root, "end") });
            Log.SetHelper(null);
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static bool Boot(BootConfiguration config, string dataDir)
    {
        using var host = new HeadlessHost(1.0 / 30);
        ClientBoot.Start(config, dataDir);
        // GameEntry.Procedure may still be null while frames run, which counts as not there yet.
        // If ten frames do not get there, Run reports it and stops with exit code 1.
        return host.RunUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureConnectServer, maxFrames: 10);
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        // A missing, last or unreadable value gives the fallback, so "--boots x" runs 50.
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int v) ? v : fallback;
    }
}
