/*
 * Times a script preload and then three kinds of Lua call against a temporary copy of the content
 * tree. Run copies the assets, has the content builder write its protos into the copy, then boots
 * a new headless host for each pass and times Preload on it. The calls need scripts and tables
 * that are already loaded, so MeasureCalls runs inside the last pass, while that host is alive,
 * and reaches the component through GameEntry.Lua. The passes share one configuration, but each
 * gets its own data folder.
 */
using System.Diagnostics;
using Game;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Framework;
using GameHall.Lua;

namespace GameHall.Bench.Suites;

/// <summary>
/// The Lua component over the sample hall in editor resource mode: the script part of the preload (base group,
/// BaseRequire, proto definitions, base script tables), a server message through "SCHandler", and a guarded call
/// through the component. Options: --boots N (default 20), --seconds S per measured operation (default 2).
/// </summary>
public sealed class LuaHostSuite : IBenchSuite
{
    public string Name => "luahost";
    public string Description => "Lua preload of the sample hall; SCHandler of a login answer; guarded call";

    public int Run(string[] args)
    {
        int boots = Option(args, "--boots", 20);
        var duration = TimeSpan.FromSeconds(Option(args, "--seconds", 2));
        string root = Path.Combine(Path.GetTempPath(), "gamehall-bench-luahost-" + Guid.NewGuid().ToString("N"));
        EngineLog.EchoToConsole = false;
        try
        {
            string content = FindContent();
            CopyDirectory(Path.Combine(content, "Assets"), Path.Combine(root, "content", "Assets"));
            // The output goes into the same copy that EditorContentRoot points into below, so it
            // has to be there before the first boot. A non-zero result ends the run with 1.
            if (GameHall.ContentBuilder.Program.Run(["protos", "--content", content, "--out", Path.Combine(root, "content")], TextWriter.Null, Console.Error) != 0) return 1;
            var config = BootConfiguration.Load(BootConfiguration.DefaultPath);
            config.Framework.EditorResourceMode = true;
            config.Framework.EditorContentRoot = Path.Combine(root, "content", "Assets", "GameResources");

            var samples = new List<double>();
            // Pass 0 is a warm-up that adds no sample, so --boots 20 makes 21 boots and 20
            // samples.
            for (int i = 0; i <= boots; i++)
            {
                using var host = new HeadlessHost(1.0 / 30);
                ClientBoot.Start(config, Path.Combine(root, "b" + i));
                // One frame is stepped before the stopwatch starts, which keeps the boot and this
                // step out of the preload time.
                host.Step();
                var watch = Stopwatch.StartNew();
                int frames = Preload(host);
                if (frames < 0) { Console.Error.WriteLine("the sample hall's scripts did not load"); return 1; }
                if (i > 0) samples.Add(watch.Elapsed.TotalMilliseconds);
                if (i < boots) continue;

                // Sorting puts the fastest run at index 0; with 20 samples the median is index 10,
                // the upper of the two middle ones.
                samples.Sort();
                Console.WriteLine($"luahost: Lua preload of the sample hall, {boots} runs ({frames} frames each)");
                Console.WriteLine($"  median {samples[samples.Count / 2],8:F2} ms   best {samples[0],8:F2} ms");
                MeasureCalls(duration);
            }
            return 0;
        }
        finally
        {
            // The world is moved off the last boot's folder before the tree is deleted. An
            // IOException from the delete is swallowed, so it does not change the exit code.
            World.Reset(new WorldOptions { PersistentDataPath = Path.Combine(root, "end") });
            Log.SetHelper(null);
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the number of frames stepped while waiting, or -1 on giving up. The counter carries
    /// over from the first wait to the second: if the scripts take 4 frames, the tables may take up
    /// to 56 more before the limit of 60 is passed.
    /// </summary>
    private static int Preload(HeadlessHost host)
    {
        var lua = GameEntry.Lua!;
        int frames = 0;
        lua.LoadBaseLuaAssets();
        while (!lua.GetLuaLoadFinish("0")) { if (++frames > 30) return -1; host.Step(); }
        lua.DoBaseLua();
        lua.DecodeProtobuf();
        lua.LoadBaseDataTables();
        while (!lua.GetDatatableLoadFinish("0")) { if (++frames > 60) return -1; host.Step(); }
        lua.ParseGlobalDatatable();
        return frames;
    }

    private static void MeasureCalls(TimeSpan duration)
    {
        var lua = GameEntry.Lua!;
        using var protos = lua.GetClassLuaTable("Manager.LuaProtoManager", "LuaProtoManager")!;
        using var manager = lua.GetClassLuaTable("Manager.GameCSFuncManager", "GameCSFuncManager")!;
        // SCLogin: result 0, message, player { player_id, nickname, coins }, token.
        byte[] answer = BuildAnswer();
        // Releasing the results is part of the timed operation, so the figure covers the call and
        // its cleanup together.
        var decode = OpMeter.Measure(() =>
        {
            var r = lua.CallLuaFunctionWithReturn(protos, "SCHandler", 203, 1L, answer);
            LuaComponent.ReleaseResults(r);
            return r;
        }, duration);
        Report("SCHandler(203, transId, SCLogin) with results", decode);
        var focus = OpMeter.Measure(() => { lua.CallLuaFunction(manager, "OnApplicationFocus", true); return null; }, duration);
        Report("CallLuaFunction(table, \"OnApplicationFocus\", true)", focus);
        // Calls the same function through the table's own environment, bypassing the component;
        // the gap to the figure before it is what the component adds.
        var raw = OpMeter.Measure(() => manager.Env.Call(manager, "OnApplicationFocus", true), duration);
        Report("LuaEnv.Call of the same (floor)", raw);
    }

    private static byte[] BuildAnswer()
    {
        var ms = new MemoryStream();
        var o = new Google.Protobuf.CodedOutputStream(ms);
        o.WriteTag(1, Google.Protobuf.WireFormat.WireType.Varint); o.WriteInt32(0);
        o.WriteTag(2, Google.Protobuf.WireFormat.WireType.LengthDelimited); o.WriteString("welcome");
        // The nested message is encoded into a stream of its own because a length-delimited field
        // carries its byte count in front. It must be flushed before ToArray, or bytes still held
        // in the coded stream's buffer would be missing.
        var player = new MemoryStream();
        var p = new Google.Protobuf.CodedOutputStream(player);
        p.WriteTag(1, Google.Protobuf.WireFormat.WireType.Varint); p.WriteInt64(1_234_567_890_123);
        p.WriteTag(2, Google.Protobuf.WireFormat.WireType.LengthDelimited); p.WriteString("player");
        p.WriteTag(3, Google.Protobuf.WireFormat.WireType.Varint); p.WriteInt64(500);
        p.Flush();
        o.WriteTag(3, Google.Protobuf.WireFormat.WireType.LengthDelimited); o.WriteBytes(Google.Protobuf.ByteString.CopyFrom(player.ToArray()));
        o.WriteTag(4, Google.Protobuf.WireFormat.WireType.LengthDelimited); o.WriteString("t0k");
        o.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Turns a rate into time per call: 2,000,000 operations per second print as 500 ns.
    /// </summary>
    private static void Report(string what, OpMeter.Result r) =>
        Console.WriteLine($"  {what,-58} {1e9 / r.OpsPerSecond,8:F0} ns   {r.BytesPerOp,6:F0} B/op");

    /// <summary>
    /// Climbs from the program's own folder to the nearest one that holds GameHall.slnx, and throws
    /// once there is no parent left.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx"))) return Path.Combine(dir.FullName, "content");
        }
        throw new InvalidOperationException("GameHall.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Folders are made before files because File.Copy does not create them. It also throws when
    /// the target file exists, so the destination must not hold the same files yet.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// The fallback is used when the name is absent, is the last argument, or is followed by
    /// something that is not an integer.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int v) ? v : fallback;
    }
}
