/*
 * Measures the Lua layer against a peer in the same run: bound calls against the bare C API,
 * rapidjson against lua-cjson, and pb against generated protobuf code. LuaSuite.Run opens one
 * state and times calls in both directions, then hands the state to Json and Protobuf. Json leaves
 * its document in the globals, and the second Protobuf call relies on that, so the order matters.
 * Each part prints its table and passes rows to BenchReport, which drops them outside a report
 * run. LuaBenchSuite makes all this selectable by name.
 */
using GameHall.Bench.Report;
using static System.FormattableString;
using Google.Protobuf;
using GameHall.Bench.Proto;
using GameHall.Lua;
using GameHall.Lua.Binding;
using GameHall.Lua.Native;

namespace GameHall.Bench.Lua;

[LuaStaticClass]
public static partial class BenchApi
{
    /// <summary>
    /// The timed loop reaches this as BenchApi.Add3. It does the same sum as RawAdd3, so the
    /// difference in time comes from the call path and not from the work.
    /// </summary>
    [LuaExport] private static double Add3Impl(double a, double b, double c) => a + b + c;
}

/// <summary>The "lua" suite: each measurement beside its peer in the same run.</summary>
public static unsafe class LuaSuite
{
    /// <summary>
    /// The JSON part loads the peer module from this absolute path. It is a native module for Lua
    /// 5.3, so it has to match the version of the state it is loaded into.
    /// </summary>
    private const string CjsonPath = "/usr/lib/x86_64-linux-gnu/lua/5.3/cjson.so";

    /// <summary>The peer of a bound static call: a bare C function over the same state, no binding at all.</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static int RawAdd3(IntPtr L)
    {
        // Arguments sit at stack indexes 1 to 3. The return value tells Lua how many results to
        // take from the top, here the one sum just pushed.
        LuaNative.lua_pushnumber(L, LuaNative.lua_tonumber(L, 1) + LuaNative.lua_tonumber(L, 2) + LuaNative.lua_tonumber(L, 3));
        return 1;
    }

    public static void Run()
    {
        var errors = new List<string>();
        using var env = new LuaEnv(errors.Add);
        // Must come before the loop script, which reads BenchApi.Add3 into a local as soon as it
        // is loaded.
        env.RegisterStaticClass(typeof(BenchApi), "BenchApi");
        IntPtr L = env.MainState;
        // Sets the global RawAdd3 by hand: table, key and function are pushed, rawset takes key
        // and value off, and the settop below removes the table, leaving the stack as it was.
        LuaNative.lua_pushglobaltable(L);
        LuaNative.PushString(L, "RawAdd3");
        LuaNative.lua_pushcclosure(L, (IntPtr)(delegate* unmanaged<IntPtr, int>)&RawAdd3, 0);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_settop(L, LuaNative.lua_gettop(L) - 1);

        Console.WriteLine("suite lua (ns per call; lower is better; peer: the bare Lua C API in the same state)");
        Console.WriteLine($"{"benchmark",-46} {"ours",12} {"peer",12} {"peer/ours",10}");

        // Lua → host static call with three numbers, beside a bare C function doing the same sum.
        const int calls = 100_000;
        // Both loops keep the function in a local, so no global lookup is timed, and they differ
        // only in what f is.
        env.DoString("local f = BenchApi.Add3; function loop(n) local s = 0; for i = 1, n do s = f(i, 2.5, 3) end return s end");
        env.DoString("local f = RawAdd3; function rawloop(n) local s = 0; for i = 1, n do s = f(i, 2.5, 3) end return s end");
        using var ourLoop = (LuaFunction)env.GetGlobal("loop")!;
        using var rawLoop = (LuaFunction)env.GetGlobal("rawloop")!;
        // One call from the host runs 100,000 iterations, so the cost of entering Lua is spread
        // thin and the figure is close to that of the inner call alone.
        double ours = Measure.NsPerOp(() => ourLoop.Call(calls), calls);
        double peer = Measure.NsPerOp(() => rawLoop.Call(calls), calls);
        Row("Lua → host static call, 3 numbers", ours, peer);

        // Host → Lua guarded call with two numbers, beside Lua's own protected call of the same function.
        env.DoString("Mgr = { Update = function(e, r) last = e + r end }");
        using var mgr = env.GetTable("Mgr")!;
        const int hostCalls = 10_000;
        ours = Measure.NsPerOp(() => { for (int i = 0; i < hostCalls; i++) env.Call(mgr, "Update", 0.016, 0.017); }, hostCalls);
        // The casts select the object[] form of Call, which boxes both numbers on each iteration.
        double oursBoxed = Measure.NsPerOp(() => { for (int i = 0; i < hostCalls; i++) env.Call(mgr, "Update", (object)0.016, (object)0.017); }, hostCalls);
        // Remembers the stack height, because the peer loop needs three values to stay on the
        // stack while it runs.
        int top = LuaNative.lua_gettop(L);
        LuaNative.lua_pushglobaltable(L);
        LuaNative.PushString(L, "Mgr");
        LuaNative.lua_rawget(L, -2);
        LuaNative.PushString(L, "Update");
        LuaNative.lua_rawget(L, -2);
        // An absolute index, so it still names the function after more values are pushed; here it
        // is top + 3, above the globals table and Mgr.
        int fn = LuaNative.lua_gettop(L);
        peer = Measure.NsPerOp(() =>
        {
            for (int i = 0; i < hostCalls; i++)
            {
                LuaNative.lua_pushvalue(L, fn);
                LuaNative.lua_pushnumber(L, 0.016);
                LuaNative.lua_pushnumber(L, 0.017);
                // Two arguments, no results, no message handler. The call consumes the function
                // copy and its arguments, so each iteration starts at the same stack height.
                LuaNative.lua_pcallk(L, 2, 0, 0, 0, 0);
            }
        }, hostCalls);
        LuaNative.lua_settop(L, top);
        Row("host → Lua guarded call, 2 numbers", ours, peer);
        Row("  same, object[] arguments", oursBoxed, peer);

        Json(env);
        // pb in a state of its own, then again beside the JSON document the previous part left alive
        // (about 40,000 live objects): Lua's collector marks those on every cycle the decoder drives.
        using (var fresh = new LuaEnv(errors.Add)) Protobuf(fresh, "", full: true);
        Protobuf(env, ", JSON doc live", full: false);
        if (errors.Count > 0) Console.WriteLine("errors: " + string.Join("\n", errors));
    }

    /// <summary>
    /// The ratio is peer time over ours, so above 1 means ours is faster: 50 ns against a peer of
    /// 40 ns gives 0.80.
    /// </summary>
    private static void Row(string name, double ours, double peer)
    {
        Console.WriteLine($"{name,-46} {ours,12:F1} {peer,12:F1} {peer / ours,10:F2}");
        BenchReport.Row(new ReportRow(name.Trim(), "the bare Lua C API in the same state", peer / ours, "speed, ours ÷ peer",
            Invariant($"{ours:F1} ns"), Invariant($"{peer:F1} ns"), null, ""));
    }

    private static void Json(LuaEnv env)
    {
        // Preloading lets require('cjson') in the script below find the module, so it has to
        // happen first.
        env.AddPreload("cjson", (delegate* unmanaged<IntPtr, int>)NativeLoader.LoadModuleEntry(CjsonPath, "luaopen_cjson"), native: true);
        // Both decoders read the same text and both encoders the same doc. As globals these stay
        // alive after this method returns.
        env.DoString("""
            rj = require('rapidjson'); cj = require('cjson')
            doc = {}
            for i = 1, 5000 do
                doc[i] = { id = i, name = 'player_' .. i, score = i * 1.25, active = i % 2 == 0,
                           tags = { 'red', 'green', 'blue' }, pos = { x = i / 3, y = -i },
                           bio = 'a line of text with "quotes" and unicode ✓ ' .. i, nested = { { a = 1 }, { b = 'two' } } }
            end
            text = cj.encode(doc)
            function rjdec(n) for i = 1, n do rj.decode(text) end end
            function cjdec(n) for i = 1, n do cj.decode(text) end end
            function rjenc(n) for i = 1, n do rj.encode(doc) end end
            function cjenc(n) for i = 1, n do cj.encode(doc) end end
            """);
        double mb = (double)env.GetGlobal<string>("text")!.Length / (1 << 20);
        using var rjdec = (LuaFunction)env.GetGlobal("rjdec")!;
        using var cjdec = (LuaFunction)env.GetGlobal("cjdec")!;
        using var rjenc = (LuaFunction)env.GetGlobal("rjenc")!;
        using var cjenc = (LuaFunction)env.GetGlobal("cjenc")!;
        Console.WriteLine();
        Console.WriteLine($"json document: {mb:F2} MB (MB/s; higher is better)");
        Console.WriteLine($"{"benchmark",-46} {"rapidjson",12} {"lua-cjson",12} {"ours/cjson",10}");
        foreach (var (name, ours, peer) in new[] { ("decode", rjdec, cjdec), ("encode", rjenc, cjenc) })
        {
            // One operation is a conversion plus a full collection, so garbage from one run is not
            // left for the next, and both sides pay for it. Nanoseconds become seconds, then MB/s:
            // 2 MB in 20 ms is 100 MB/s. The size cancels out in o / p.
            double o = mb / (Measure.NsPerOp(() => { ours.Call(1); env.FullGc(); }, 1, 5) / 1e9);
            double p = mb / (Measure.NsPerOp(() => { peer.Call(1); env.FullGc(); }, 1, 5) / 1e9);
            Console.WriteLine($"{name,-46} {o,12:F1} {p,12:F1} {o / p,10:F2}");
            BenchReport.Row(new ReportRow(Invariant($"rapidjson {name} of a {mb:F2} MB document"), "lua-cjson in the same state", o / p, "MB/s, ours ÷ peer",
                Invariant($"{o:F1} MB/s"), Invariant($"{p:F1} MB/s"), null, ""));
        }
    }

    /// <summary>
    /// The condition text is appended to the labels to tell the two runs apart; full adds the table
    /// heading and the encode measurement.
    /// </summary>
    private static void Protobuf(LuaEnv env, string condition, bool full)
    {
        // The script loads this global in its first line, so it must be set beforehand.
        env.SetGlobal("descriptors", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "bench-protos.pb")));
        env.DoString("""
            pb = require('pb'); assert(pb.load(descriptors))
            player = { uid = 1234567890123, nickname = 'Lucky Seven', seat = 3, coins = 987654321, level = 42, ready = true,
                       win_rate = 0.615, avatar = 'avatars/042.png', suit = 'SPADE', vip = 5, delta = -120, x = 1.5, y = -2.25,
                       cards = { 1, 14, 27, 40, 52 }, city = 'Shenzhen', last_login = 1703300000000, token = '\1\2\3\4\5\6\7\8',
                       online = true, rank = 17, tags = { 'pro', 'streak' } }
            bytes = pb.encode('bench.Player', player)
            function pbenc(n) for i = 1, n do pb.encode('bench.Player', player) end end
            function pbdec(n) for i = 1, n do pb.decode('bench.Player', bytes) end end
            function build(n) for i = 1, n do local t = { uid = 1234567890123, nickname = 'Lucky Seven', seat = 3, coins = 987654321,
                       level = 42, ready = true, win_rate = 0.615, avatar = 'avatars/042.png', suit = 'SPADE', vip = 5, delta = -120,
                       x = 1.5, y = -2.25, cards = { 1, 14, 27, 40, 52 }, city = 'Shenzhen', last_login = 1703300000000,
                       token = '\1\2\3\4\5\6\7\8', online = true, rank = 17, tags = { 'pro', 'streak' } } end end
            """);
        // Has to carry the same values as the Lua player table; a field changed in one must be
        // changed in the other, or the byte comparison below prints its warning.
        var msg = new Player
        {
            Uid = 1234567890123, Nickname = "Lucky Seven", Seat = 3, Coins = 987654321, Level = 42, Ready = true, WinRate = 0.615,
            Avatar = "avatars/042.png", Suit = Suit.Spade, Vip = 5, Delta = -120, X = 1.5f, Y = -2.25f, City = "Shenzhen",
            LastLogin = 1703300000000, Token = ByteString.CopyFrom(1, 2, 3, 4, 5, 6, 7, 8), Online = true, Rank = 17,
        };
        msg.Cards.Add([1, 14, 27, 40, 52]);
        msg.Tags.Add(["pro", "streak"]);
        byte[] wire = msg.ToByteArray();
        if (!wire.AsSpan().SequenceEqual(env.GetGlobal<byte[]>("bytes"))) Console.WriteLine("warning: pb and generated code disagree on the bytes");
        using var pbenc = (LuaFunction)env.GetGlobal("pbenc")!;
        using var pbdec = (LuaFunction)env.GetGlobal("pbdec")!;
        const int n = 10_000;
        if (full)
        {
            Console.WriteLine();
            Console.WriteLine($"protobuf message: 20 fields, {wire.Length} bytes (ns per message)");
            Console.WriteLine($"{"benchmark",-46} {"pb (Lua)",12} {"generated",12} {"ours/gen",10}");
            double e = Measure.NsPerOp(() => pbenc.Call(n), n);
            // The message is built once outside the timing, as the player table is on the Lua
            // side, so both figures cover encoding only.
            double ge = Measure.NsPerOp(() => { for (int i = 0; i < n; i++) msg.ToByteArray(); }, n);
            Console.WriteLine($"{"encode" + condition,-46} {e,12:F1} {ge,12:F1} {e / ge,10:F2}");
            BenchReport.Row(new ReportRow(Invariant($"pb encode of a 20-field message{condition}"), "Google.Protobuf generated code", e / ge, "time, ours ÷ peer",
                Invariant($"{e:F1} ns"), Invariant($"{ge:F1} ns"), null, ""));
        }
        double d = Measure.NsPerOp(() => pbdec.Call(n), n);
        double gd = Measure.NsPerOp(() => { for (int i = 0; i < n; i++) Player.Parser.ParseFrom(wire); }, n);
        Console.WriteLine($"{"decode" + condition,-46} {d,12:F1} {gd,12:F1} {d / gd,10:F2}");
        // Here the ratio is our time over the peer's, the reverse of Row: 3000 ns against 1000 ns
        // gives 3.00, and lower is better.
        BenchReport.Row(new ReportRow(Invariant($"pb decode of a 20-field message{condition}"), "Google.Protobuf generated code", d / gd, "time, ours ÷ peer",
            Invariant($"{d:F1} ns"), Invariant($"{gd:F1} ns"), null, ""));
        using var build = (LuaFunction)env.GetGlobal("build")!;
        // Builds a table with the same fields without parsing anything, which shows how much of
        // the decode time is table construction. It is printed but not handed to the report.
        double b = Measure.NsPerOp(() => build.Call(n), n);
        Console.WriteLine($"{"  floor: the table built by Lua" + condition,-46} {b,12:F1} {gd,12:F1} {b / gd,10:F2}");
    }
}

/// <summary>Registers the Lua benchmarks with the suite list.</summary>
public sealed class LuaBenchSuite : IBenchSuite, IReportedSuite
{
    public string Name => "lua";

    public string Description => "Lua binding, rapidjson and pb beside the bare Lua C API, lua-cjson and generated protobuf code";

    public IReadOnlyList<string> ReportArguments(bool quick) => Array.Empty<string>();

    /// <summary>
    /// Arguments are not read, which fits the empty list ReportArguments gives.
    /// </summary>
    public int Run(string[] args)
    {
        LuaSuite.Run();
        return 0;
    }
}
