/*
 * Measures how the headless client moves between scenes while it talks to a dev server in the same
 * process. Run starts the server, has PrepareContent build a scratch copy of the content, then
 * calls Launch repeatedly with a separate data folder each time and prints medians and worst
 * cases. One last launch is kept alive and handed to RoundTrips, which drives it between menu and
 * fight by firing events. The running client is reached through statics (World, GameEntry, Log),
 * so each measured client is disposed before the next is built. A scene that is not reached gives
 * exit code 1, while content that does not compile throws.
 */
using System.Diagnostics;
using Game;
using GameHall.ContentBuilder.Tables;
using GameHall.DevServer;
using GameHall.DevServer.Hosting;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Framework.Network;
using GameHall.Engine.Backends.Headless;

namespace GameHall.Bench.Suites;

/// <summary>
/// The scene chain over the hall's content (editor resource mode, protos and host tables compiled into a scratch
/// copy) against a dev server on loopback. Launch to the hall, warm: frames that did work (frames spent waiting in
/// the connect procedure for the socket are counted apart) and the longest frame. Then menu ↔ dice game round trips:
/// time and frames per trip and the managed heap after every block of trips. Options: --launches N (default 10),
/// --trips N (default 100).
/// </summary>
public sealed class ScenesSuite : IBenchSuite
{
    public string Name => "scenes";
    public string Description => "launch to the hall menu (frames, longest frame); menu <-> game round trips (time, heap)";

    public int Run(string[] args)
    {
        int launches = Option(args, "--launches", 10);
        int trips = Option(args, "--trips", 100);
        string root = Path.Combine(Path.GetTempPath(), "gamehall-bench-scenes-" + Guid.NewGuid().ToString("N"));
        EngineLog.EchoToConsole = false;
        var server = new DevGameServer(DevServerOptions.Ephemeral());
        try
        {
            server.StartAsync().GetAwaiter().GetResult();
            string content = PrepareContent(Path.Combine(root, "content"));

            // The result is dropped: this launch takes the one-time costs, such as JIT
            // compilation, so that they stay out of the figures.
            Launch(server, content, Path.Combine(root, "warm"), keep: false);
            var work = new List<int>();
            var waiting = new List<int>();
            var longest = new List<double>();
            for (int i = 0; i < launches; i++)
            {
                var run = Launch(server, content, Path.Combine(root, "l" + i), keep: false);
                if (run == null) { Console.Error.WriteLine("the launch did not reach the hall"); return 1; }
                work.Add(run.Value.Work);
                waiting.Add(run.Value.Waiting);
                longest.Add(run.Value.LongestMs);
            }
            // Sorting lets the middle index serve as median and the last as worst; with 10
            // launches the median is index 5, the sixth smallest.
            work.Sort(); waiting.Sort(); longest.Sort();
            Console.WriteLine($"launch -> hall menu ({launches} warm launches, dev server on loopback, editor resource mode)");
            Console.WriteLine($"  frames of work   median {work[work.Count / 2],4}   worst {work[^1],4}   (aim <= 60)");
            Console.WriteLine($"  frames waiting   median {waiting[waiting.Count / 2],4}   on the connect");
            Console.WriteLine($"  longest frame    median {longest[longest.Count / 2],7:F2} ms   worst {longest[^1],7:F2} ms   (aim <= 50 ms)");

            // With keep set, Launch leaves the client undisposed and ownership passes to this
            // method.
            var harness = Launch(server, content, Path.Combine(root, "trips"), keep: true)!.Value.Client!;
            try { return RoundTrips(harness, trips); }
            finally { harness.Dispose(); }
        }
        finally
        {
            // The scratch tree goes last, after the server has stopped and the world and log are
            // reset. A file that can't be deleted is ignored, so it does not replace the
            // benchmark's result.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            World.Reset(new WorldOptions { PersistentDataPath = Path.Combine(root, "end") });
            Log.SetHelper(null);
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The client as the entry builds it, without the test harness's record of every log line (which would grow the heap).</summary>
    private sealed class BenchClient : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host already exists when
        /// ClientBoot.Start runs.
        /// </summary>
        private readonly HeadlessHost m_Host = new(1.0 / 30);
        private readonly string m_DataDir;

        public BenchClient(BootConfiguration config, string dataDir)
        {
            m_DataDir = dataDir;
            ClientBoot.Start(config, dataDir);
        }

        /// <summary>
        /// Null until a procedure is running; the "is" tests in the loops are then false, so they
        /// keep stepping.
        /// </summary>
        public ProcedureBase? CurrentProcedure => GameEntry.Procedure?.CurrentProcedure;

        public void Step() => m_Host.Step();

        public void Dispose()
        {
            World.Reset(new WorldOptions { PersistentDataPath = m_DataDir });
            // The helper is closed before it is detached, because SetHelper(null) drops the
            // reference needed to dispose it.
            if (Log.Helper is IDisposable fileLog) fileLog.Dispose();
            Log.SetHelper(null);
            m_Host.Dispose();
        }
    }

    private static int RoundTrips(BenchClient client, int trips)
    {
        var env = LuaComponent.LuaGlobalEnv!;
        env.DoString("GameCSFuncManager.SetGameASubType(1, 1)");
        // Fires an event and steps until the procedure changes, once each way. Both loops share
        // the frame counter, so the limits are 300 frames for the way out and 600 for the whole
        // trip: a fight reached at frame 40 leaves up to 560 for the return.
        bool Trip(out int frames)
        {
            frames = 0;
            GameEntry.Event!.Fire(null, Lua2GFEventArgs.Create((int)Lua2GFEventType.change_2_scene_fighting, "2"));
            for (; frames < 300 && client.CurrentProcedure is not ProcedureFight; frames++) client.Step();
            GameEntry.Event.Fire(null, Lua2GFEventArgs.Create((int)Lua2GFEventType.change_2_scene_menu, "2"));
            for (; frames < 600 && client.CurrentProcedure is not ProcedureMenu; frames++) client.Step();
            return client.CurrentProcedure is ProcedureMenu;
        }
        // These trips load and compile what the first visits need, so the heap baseline taken next
        // does not count it as growth.
        for (int i = 0; i < 10; i++) if (!Trip(out _)) { Console.Error.WriteLine("a warm-up round trip did not come back"); return 1; }
        long start = Heap();
        Console.WriteLine($"menu <-> dice game round trips ({trips}, after 10 warm-up trips)");
        Console.WriteLine($"  heap at the hall before: {start / 1024.0,9:F1} KiB");
        var times = new List<double>();
        int totalFrames = 0;
        // Gives about four heap readings: 100 trips report at 25, 50, 75 and 100. Under 4 trips
        // the division yields 0, and Math.Max keeps the modulo below from dividing by it.
        int block = Math.Max(1, trips / 4);
        for (int i = 1; i <= trips; i++)
        {
            var watch = Stopwatch.StartNew();
            if (!Trip(out int frames)) { Console.Error.WriteLine($"round trip {i} did not come back"); return 1; }
            // The time is read before Heap() runs, so the forced collections do not count towards
            // a trip.
            times.Add(watch.Elapsed.TotalMilliseconds);
            totalFrames += frames;
            if (i % block == 0 || i == trips) Console.WriteLine($"  after {i,4} trips: heap {Heap() / 1024.0,9:F1} KiB");
        }
        times.Sort();
        Console.WriteLine($"  per trip: median {times[times.Count / 2],7:F2} ms   worst {times[^1],7:F2} ms   {totalFrames / (double)trips:F1} frames");
        Console.WriteLine($"  heap growth over {trips} trips: {(Heap() - start) / 1024.0:F1} KiB");
        return 0;
    }

    /// <summary>
    /// The first collection finds objects with finalizers, the wait lets those run, and the second
    /// frees what they held, so the figure is close to live memory only.
    /// </summary>
    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>
    /// Boots a client and steps it until the menu procedure is current, sorting frames into work
    /// and waiting. Returns null after 30 seconds without the menu. The Client item is set only
    /// when keep is true; otherwise the finally block has already disposed it.
    /// </summary>
    private static (int Work, int Waiting, double LongestMs, BenchClient? Client)? Launch(DevGameServer server, string content, string dataDir, bool keep)
    {
        var config = BootConfiguration.Load(BootConfiguration.DefaultPath);
        config.IsDebugMode = true;
        config.Debug.ServerType = ServerType.LocalServer;
        config.Debug.ServerIp = "127.0.0.1";
        config.Channel.ServiceType = ServiceType.Tcp;
        // The port is read from the running server, so StartAsync must have completed first.
        config.Channel.Port = server.TcpPort;
        config.Framework.EditorResourceMode = true;
        config.Framework.EditorContentRoot = content;
        var client = new BenchClient(config, dataDir);
        int work = 0, waiting = 0;
        double longest = 0;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        try
        {
            while (client.CurrentProcedure is not ProcedureMenu)
            {
                if (DateTime.UtcNow > deadline) return null;
                // Judged before the step, so a frame belongs to the state it began in. A missing
                // channel counts as not connected.
                bool connecting = client.CurrentProcedure is ProcedureConnectServer && !(ChannelManager.ChannelMain.Channel?.Connected ?? false);
                var watch = Stopwatch.StartNew();
                client.Step();
                double ms = watch.Elapsed.TotalMilliseconds;
                if (connecting)
                {
                    waiting++;
                    // Gives the socket time to connect instead of spinning; the sleep falls after
                    // the time was read.
                    Thread.Sleep(1);
                }
                else
                {
                    work++;
                    longest = Math.Max(longest, ms);
                }
            }
            return (work, waiting, longest, keep ? client : null);
        }
        finally
        {
            if (!keep) client.Dispose();
        }
    }

    /// <summary>A copy of content/ as the editor reads it: protos and host tables compiled; the copy's asset root.</summary>
    private static string PrepareContent(string target)
    {
        string repo = FindRepo();
        string source = Path.Combine(repo, "content");
        foreach (var file in Directory.GetFiles(Path.Combine(source, "Assets"), "*", SearchOption.AllDirectories))
        {
            // The path is taken relative to content, not to Assets, so content/Assets/x lands in
            // target/Assets/x, where the returned asset root expects it.
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var error = new StringWriter();
        // Source and output are the same copy, so compiled protos land beside the assets and the
        // repository stays untouched. Normal output is discarded; error text becomes the exception
        // message.
        if (GameHall.ContentBuilder.Program.Run(["protos", "--content", target, "--out", target], new StringWriter(), error) != 0)
            throw new InvalidOperationException(error.ToString());
        // All problems are reported together, before any table is written.
        var problems = TableCompiler.Check(target, out var tables);
        if (problems.Count > 0) throw new InvalidOperationException(string.Join("\n", problems));
        foreach (var table in tables)
        {
            string path = Path.Combine(target, table.OutputPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, table.Bytes);
        }
        return Path.Combine(target, "Assets", "GameResources");
    }

    /// <summary>
    /// Walks up from the program's folder to the first one holding the solution file, so the
    /// working directory does not matter.
    /// </summary>
    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("GameHall.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Falls back when the option is absent, is the last argument or is not followed by an integer.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int v) ? v : fallback;
    }
}
