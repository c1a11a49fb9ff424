using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using GameHall.Bench.Report;
using GameHall.LoadSession;

namespace GameHall.Bench.Load;

/// <summary>
/// N headless clients in one process, each in its own collectible load context and on its own thread, each through
/// a whole session against the dev server: boot and download the base content, log in with its own phone number,
/// download and load the dice game, play rounds (join, bet, the round's result and payout checked), send a voice
/// message and fetch it back. A ramp of N (50, 100, 200, 500, ...) until a step loses a session or the next would not
/// fit in the machine's memory. Each step runs in a fresh process beside a fresh dev server process, so the figures
/// are the clients' alone: memory per client is (all clients alive − the process before the first context) ÷ N.
/// </summary>
public sealed class LoadSuite : IBenchSuite, IReportedSuite
{
    private const string ServerLinePrefix = "load-server ";
    private const string StepLinePrefix = "load-step ";

    public string Name => "load";
    public string Description => "N headless clients in one process through whole sessions (login, downloads, dice, voice): CPU and memory per client";

    public static string Usage =>
        "usage: gamehall-bench load [--clients 50,100,200,500,1000] [--rounds 2] [--fps 10] [--transport tcp|ws]\n" +
        "                           [--step-seconds 120] [--stagger-ms 4] [--betting-seconds 2] [--result-seconds 1] [--tiered-pgo]\n" +
        "                           [--boot-concurrency 0]\n" +
        "                           [--font-per-client]";

    public int Run(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (Value(args, "--serve") is { } work) return Serve(work, args);
        if (Value(args, "--step") is { } n) return Step(int.Parse(n, CultureInfo.InvariantCulture), args);
        var results = Ramp(args, Console.Out);
        Console.WriteLine();
        string table = MarkdownTable(results);
        Console.WriteLine(table);
        BenchReport.Section("Many clients in one process (load)",
            $"`gamehall-bench load {string.Join(' ', args)}`, {Environment.ProcessorCount} cores; memory per client after an aggressive collection, " +
            "less the process before the first client's context; CPU per session is the process's time ÷ N.\n\n" + table);
        return results.Count > 0 && results[0].AllCompleted ? 0 : 1;
    }

    /// <summary>Runs the ramp and returns its table as markdown.</summary>
    public string ReportTable(string[] args) => MarkdownTable(Ramp(args, TextWriter.Null));

    /// <summary>The report's run: a short ramp when quick, else up to 500 clients.</summary>
    public IReadOnlyList<string> ReportArguments(bool quick) =>
        quick ? ["--clients", "20,50", "--step-seconds", "120", "--boot-concurrency", "16"]
            : ["--clients", "50,100,200,500", "--step-seconds", "600", "--boot-concurrency", "16"];

    public TimeSpan ReportTimeout => TimeSpan.FromMinutes(40);

    /// <summary>The ramp: each step in fresh processes, up to the first step that loses a session or the machine's memory.</summary>
    public static List<LoadStepResult> Ramp(string[] args, TextWriter log)
    {
        var counts = (Value(args, "--clients") ?? "50,100,200,500,1000,2000").Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToList();
        var results = new List<LoadStepResult>();
        log.WriteLine($"load: {Environment.ProcessorCount} cores, {MachineMemoryBytes() >> 20} MiB; steps {string.Join(", ", counts)}");
        foreach (int clients in counts)
        {
            if (results.Count > 0)
            {
                var last = results[^1];
                double need = last.BaselineResidentBytes + clients * Math.Max(last.ResidentPerClient, last.PrivatePerClient) * 1.2;
                long available = AvailableMemoryBytes();
                if (need > available * 0.9)
                {
                    log.WriteLine($"  {clients} clients skipped: about {need / (1 << 20):F0} MiB needed, {available >> 20} MiB available");
                    break;
                }
            }
            var result = RunStep(clients, args, log);
            if (result == null) break;
            results.Add(result);
            log.WriteLine($"  {clients,5} clients: {result.Completed} completed, {Mb(result.PrivatePerClient)} private and {Mb(result.ResidentPerClient)} resident per client, " +
                $"{result.CpuSecondsPerClient:F2} CPU s per session (server {result.ServerCpuSeconds:F1} CPU s in all), wall {result.WallSeconds:F0} s, contexts left {result.ContextsAlive}");
            if (result.AliveClients > 0)
                log.WriteLine($"        per client: managed heap {Mb((double)(result.AliveManagedBytes - result.BaselineManagedBytes) / result.AliveClients)}, " +
                    $"collector committed {Mb((double)result.AliveGcCommittedBytes / result.AliveClients)}, Lua {Mb(result.LuaBytesMedian)}");
            if (result.BootConcurrency > 0)
                log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"        {result.BootConcurrency} booting at once; wait for a place median {result.GateWaitSecondsMedian:F1} s, longest {result.GateWaitSecondsMax:F1} s"));
            log.WriteLine("        steps (median s): " + string.Join(", ", result.StepSecondsMedian.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {p.Value:F1}"))));
            foreach (var f in result.Failures) log.WriteLine("        " + f);
            // The step's row at once, so a ramp cut short still leaves its figures.
            log.WriteLine("        row: " + MarkdownTable([result]).Split('\n')[2].TrimEnd());
            if (!result.AllCompleted) break;
        }
        return results;
    }

    /// <summary>One step: a dev server process, then a process of N clients; null when either could not run.</summary>
    private static LoadStepResult? RunStep(int clients, string[] args, TextWriter log)
    {
        string exe = Environment.ProcessPath!;
        string work = Path.Combine(Path.GetTempPath(), "gamehall-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        double stepSeconds = Number(args, "--step-seconds", 120);
        try
        {
            using var server = Child(exe, ["load", "--serve", Path.Combine(work, "server"), .. Pass(args, "--betting-seconds", "--result-seconds"), "--clients", Str(clients)]);
            string? address = ReadTagged(server, ServerLinePrefix, TimeSpan.FromSeconds(120));
            if (address == null)
            {
                log.WriteLine($"  {clients} clients: the dev server did not start");
                return null;
            }
            // The server's own CPU over the step, less its content build: whether it, not the clients, sets the pace.
            server.Refresh();
            var serverCpuStart = server.TotalProcessorTime;
            string addressFile = Path.Combine(work, "server.json");
            File.WriteAllText(addressFile, address);
            using var step = Child(exe, ["load", "--step", Str(clients), "--address", addressFile, "--data", Path.Combine(work, "clients"),
                .. Pass(args, "--rounds", "--fps", "--transport", "--step-seconds", "--stagger-ms", "--leak-wait", "--alive-wait", "--client-dir", "--boot-concurrency"), .. args.Where(a => a == "--font-per-client")],
                // Each context compiles its own copy of the client's code; the profile-guided tier adds an instrumented
                // copy of every hot method per context on top. Off by default for this process (--tiered-pgo keeps it).
                args.Contains("--tiered-pgo") ? null : new Dictionary<string, string> { ["DOTNET_TieredPGO"] = "0" });
            string? line = ReadTagged(step, StepLinePrefix, TimeSpan.FromSeconds(stepSeconds + 120));
            server.Refresh();
            double serverCpu = (server.TotalProcessorTime - serverCpuStart).TotalSeconds;
            Stop(step);
            server.StandardInput.Close();
            if (!server.WaitForExit(10_000)) Stop(server);
            if (line == null)
            {
                log.WriteLine($"  {clients} clients: the step did not report (exit {(step.HasExited ? step.ExitCode : -1)})");
                return new LoadStepResult { Clients = clients, Failures = ["the step's process did not report"] };
            }
            return JsonSerializer.Deserialize<LoadStepResult>(line)! with { ServerCpuSeconds = serverCpu };
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The server process: builds the content, serves it, says where, and runs until its input closes.</summary>
    private static int Serve(string work, string[] args)
    {
        int clients = (int)Number(args, "--clients", 100);
        var betting = TimeSpan.FromSeconds(Number(args, "--betting-seconds", 2));
        var result = TimeSpan.FromSeconds(Number(args, "--result-seconds", 1));
        var server = SessionServer.StartAsync(work, clients, betting, result).GetAwaiter().GetResult();
        try
        {
            Console.Out.WriteLine(ServerLinePrefix + JsonSerializer.Serialize(server.Address));
            Console.Out.Flush();
            // Until the parent closes our input (or goes away).
            while (Console.In.Read() >= 0) { }
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return 0;
    }

    /// <summary>The clients' process: N sessions in contexts of their own, measured, released, unloaded.</summary>
    private static int Step(int clients, string[] args)
    {
        var address = JsonSerializer.Deserialize<ServerAddress>(File.ReadAllText(Value(args, "--address")!))!;
        string dataRoot = Value(args, "--data")!;
        string transport = Value(args, "--transport") ?? "tcp";
        int serviceType = transport == "ws" ? 2 : 0;
        int rounds = (int)Number(args, "--rounds", 2);
        double fps = Number(args, "--fps", 10), stepSeconds = Number(args, "--step-seconds", 120);
        var stagger = TimeSpan.FromMilliseconds(Number(args, "--stagger-ms", 4));
        string bootConfig = Path.Combine(ClientLoadContext.DefaultDirectory, "boot.json");
        using var release = new ManualResetEvent(false);
        // The clients share one thread pool for their HTTP, TLS, file reads and bundle loads, some of which block a
        // worker; grown only by its slow hill climbing, the pool made the boots queue behind each other (50 clients:
        // boot median 56 s, with 256 workers from the start 33 s; 200 clients stalled in the launch procedure, on the same loaded machine).
        ThreadPool.GetMinThreads(out int workers, out int completionPorts);
        ThreadPool.SetMinThreads(Math.Max(workers, Math.Clamp(clients, 32, 512)), completionPorts);
        string fontFolder = "";
        if (!args.Contains("--font-per-client"))
        {
            fontFolder = Path.Combine(dataRoot, "shared-fonts");
            SharedFontFace.Prepare(fontFolder);
        }

        // The clients' boots contend inside the runtime (each context compiles its own copy of the client's code under
        // locks the whole process shares): a bound on how many boot at once, the rest waiting their turn, as an
        // operator starting many clients would do. 0 starts every boot at once.
        int bootConcurrency = (int)Number(args, "--boot-concurrency", 0);
        using var bootGate = bootConcurrency > 0 ? new SemaphoreSlim(bootConcurrency, bootConcurrency) : null;
        var sessions = Enumerable.Range(0, clients).Select(i => new InProcessClient("client-" + Str(i),
            address.SettingsFor(i, dataRoot, serviceType, rounds, 1.0 / fps, stepSeconds, stepSeconds + 30, bootConfig, fontFolder), release,
            Value(args, "--client-dir"), bootGate: bootGate)).ToList();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var baseline = ProcessMemory.Read();
        var process = Process.GetCurrentProcess();
        var cpuStart = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        long peak = baseline.ResidentBytes;
        foreach (var session in sessions)
        {
            session.Start();
            Thread.Sleep(stagger);
        }

        // Until each session has completed (and holds) or ended, within the step's time.
        var deadline = TimeSpan.FromSeconds(stepSeconds);
        var nextProgress = TimeSpan.FromSeconds(10);
        while (wall.Elapsed < deadline && !sessions.All(s => s.Outcome != null || s.Step == SessionSteps.Done))
        {
            Thread.Sleep(200);
            if (wall.Elapsed >= nextProgress)
            {
                // Where the clients are, on the ramp's error stream: a long step shows its progress.
                nextProgress += TimeSpan.FromSeconds(10);
                process.Refresh();
                var counts = sessions.GroupBy(s => s.Outcome is { Completed: false } ? "failed" : s.Step.Length == 0 ? "waiting" : s.Step)
                    .Select(g => $"{g.Key} {g.Count()}");
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"load: {wall.Elapsed.TotalSeconds:F0} s, {(process.TotalProcessorTime - cpuStart).TotalSeconds:F0} CPU s: {string.Join(", ", counts)}"));
            }
            peak = Math.Max(peak, ProcessMemory.ReadResidentBytes());
        }
        double wallSeconds = wall.Elapsed.TotalSeconds;
        process.Refresh();
        double cpuSeconds = (process.TotalProcessorTime - cpuStart).TotalSeconds;
        int alive = sessions.Count(s => s.Outcome == null && s.Step == SessionSteps.Done);
        // What the clients hold, not what the collector keeps in reserve: an aggressive collection gives back the free space.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var aliveMemory = ProcessMemory.Read();
        long aliveCommitted = GC.GetGCMemoryInfo().TotalCommittedBytes;
        if (Value(args, "--alive-wait") is { } aliveWait)
        {
            // Time to look at this process while every client is alive (a dump, its smaps).
            Console.Error.WriteLine($"load: {alive} clients alive; process {Environment.ProcessId} waits {aliveWait} s");
            Thread.Sleep(TimeSpan.FromSeconds(double.Parse(aliveWait, CultureInfo.InvariantCulture)));
        }

        release.Set();
        foreach (var session in sessions) session.Join(TimeSpan.FromSeconds(30));
        int contextsAlive = InProcessClient.WaitForUnload(sessions, TimeSpan.FromSeconds(30));
        var after = ProcessMemory.Read();
        if (contextsAlive > 0 && Value(args, "--leak-wait") is { } wait)
        {
            // Time to take a dump of this process and ask what still holds the contexts.
            Console.Error.WriteLine($"load: {contextsAlive} contexts still alive; process {Environment.ProcessId} waits {wait} s");
            Thread.Sleep(TimeSpan.FromSeconds(double.Parse(wait, CultureInfo.InvariantCulture)));
        }

        var gateWaits = sessions.Select(s => s.GateWaitSeconds).Order().ToList();
        var outcomes = sessions.Select(s => (s.Name, Outcome: s.Outcome ?? new SessionOutcome { Step = s.Step, Failure = "did not end in time" })).ToList();
        var times = outcomes.Where(o => o.Outcome.Completed).Select(o => o.Outcome.Seconds).Order().ToList();
        var stepMedians = new Dictionary<string, double>();
        var completed = outcomes.Where(o => o.Outcome.Completed).Select(o => o.Outcome).ToList();
        string[] order = [SessionSteps.Boot, SessionSteps.Hall, SessionSteps.Login, SessionSteps.GameDownload, SessionSteps.Dice, SessionSteps.Voice, SessionSteps.Done];
        for (int i = 0; i + 1 < order.Length && completed.Count > 0; i++)
        {
            var spans = completed.Select(o => o.StepStarts.GetValueOrDefault(order[i + 1]) - o.StepStarts.GetValueOrDefault(order[i])).Order().ToList();
            stepMedians[order[i]] = spans[spans.Count / 2];
        }
        var result = new LoadStepResult
        {
            StepSecondsMedian = stepMedians,
            Clients = clients,
            Completed = outcomes.Count(o => o.Outcome.Completed),
            Failures = outcomes.Where(o => !o.Outcome.Completed).Take(5)
                .Select(o => $"{o.Name} at {o.Outcome.Step}: {o.Outcome.Failure}" + (o.Outcome.LogTail.Length > 0 ? " | " + string.Join(" | ", o.Outcome.LogTail.TakeLast(4)) : "")).ToArray(),
            Transport = transport,
            FramesPerSecond = fps,
            Rounds = rounds,
            BaselineResidentBytes = baseline.ResidentBytes,
            BaselinePrivateBytes = baseline.PrivateBytes,
            AliveResidentBytes = aliveMemory.ResidentBytes,
            AlivePrivateBytes = aliveMemory.PrivateBytes,
            AliveManagedBytes = aliveMemory.ManagedHeapBytes,
            BaselineManagedBytes = baseline.ManagedHeapBytes,
            AliveGcCommittedBytes = aliveCommitted,
            LuaBytesMedian = completed.Count == 0 ? 0 : completed.Select(o => o.LuaBytes).Order().ElementAt(completed.Count / 2),
            AliveClients = alive,
            PeakResidentBytes = Math.Max(peak, aliveMemory.PeakResidentBytes),
            CpuSeconds = cpuSeconds,
            WallSeconds = wallSeconds,
            BootConcurrency = bootConcurrency,
            GateWaitSecondsMedian = gateWaits[gateWaits.Count / 2],
            GateWaitSecondsMax = gateWaits[^1],
            SessionSecondsMedian = times.Count == 0 ? 0 : times[times.Count / 2],
            SessionSecondsMax = times.Count == 0 ? 0 : times[^1],
            AfterUnloadResidentBytes = after.ResidentBytes,
            AfterUnloadPrivateBytes = after.PrivateBytes,
            ContextsAlive = contextsAlive,
        };
        Console.Out.WriteLine(StepLinePrefix + JsonSerializer.Serialize(result));
        Console.Out.Flush();
        try { Directory.Delete(dataRoot, recursive: true); }
        catch (IOException) { }
        return 0;
    }

    /// <summary>The ramp's table: clients × CPU × memory × sessions completed.</summary>
    public static string MarkdownTable(IReadOnlyList<LoadStepResult> results)
    {
        var b = new StringBuilder();
        b.AppendLine("| Clients | Booting at once | Sessions completed | CPU per session | Server CPU | Private per client | Resident per client | Baseline (private / resident) | Peak resident | Wall | Session median / max | Contexts left after unload |");
        b.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in results)
        {
            b.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Clients} | {(r.BootConcurrency > 0 ? Str(r.BootConcurrency) : "all")} | {r.Completed} / {r.Clients} | {r.CpuSecondsPerClient:F2} s | {r.ServerCpuSeconds:F1} s | " +
                $"{Mb(r.PrivatePerClient)} | {Mb(r.ResidentPerClient)} | {Mb(r.BaselinePrivateBytes)} / {Mb(r.BaselineResidentBytes)} | {Mb(r.PeakResidentBytes)} | " +
                $"{r.WallSeconds:F0} s | {r.SessionSecondsMedian:F1} s / {r.SessionSecondsMax:F1} s | {r.ContextsAlive} |"));
        }
        return b.ToString();
    }

    private static string Mb(double bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1 << 20):F1} MiB");

    private static Process Child(string exe, string[] args, Dictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? []) info.Environment[name] = value;
        var process = Process.Start(info)!;
        // The dev server logs every request: read and drop what is not ours, so its pipe never fills.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.StartsWith("load:", StringComparison.Ordinal)) Console.Error.WriteLine(e.Data);
        };
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The first line of the child's output with the tag, without it; null when the child ends or the time is up first.</summary>
    private static string? ReadTagged(Process process, string tag, TimeSpan timeout)
    {
        var found = new TaskCompletionSource<string?>();
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith(tag, StringComparison.Ordinal)) found.TrySetResult(line[tag.Length..]);
            }
            found.TrySetResult(null);
        });
        return found.Task.Wait(timeout) ? found.Task.Result : null;
    }

    private static void Stop(Process process)
    {
        if (!process.WaitForExit(30_000))
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }
    }

    private static long MachineMemoryBytes() => Meminfo("MemTotal:");
    private static long AvailableMemoryBytes() => Meminfo("MemAvailable:");

    private static long Meminfo(string key)
    {
        foreach (string line in File.ReadLines("/proc/meminfo"))
        {
            if (line.StartsWith(key, StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        return 0;
    }

    private static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static double Number(string[] args, string name, double fallback) =>
        Value(args, name) is { } v ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;

    /// <summary>The named options as given, to hand on to a child.</summary>
    private static string[] Pass(string[] args, params string[] names) =>
        names.SelectMany(n => Value(args, n) is { } v ? new[] { n, v } : []).ToArray();

    private static string Str(int n) => n.ToString(CultureInfo.InvariantCulture);
}
