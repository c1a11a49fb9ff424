using GameHall.Bench.Report;
using static System.FormattableString;
using System.Runtime.InteropServices;
using Game;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.UI;
using GameHall.Framework;
using GameHall.Lua;
using GameHall.Lua.Native;

namespace GameHall.Bench.Suites;

/// <summary>
/// Typical script API calls made from a Lua loop in the booted headless client, each beside a raw round trip into
/// managed code through the same Lua state (a bare function behind the same trampoline, three numbers in, none out).
/// Reports ns per call (the best of --repeat medians, default 3) and bytes allocated per call. Option: --calls N per
/// loop (default 100000).
/// </summary>
public sealed unsafe class ScriptApiSuite : IBenchSuite, IReportedSuite
{
    public string Name => "scriptapi";
    public string Description => "LuaCallCS calls from a Lua loop beside a raw call into managed code";

    private static double s_Sink;

    [UnmanagedCallersOnly]
    private static int RawCall(IntPtr L)
    {
        s_Sink = LuaNative.lua_tonumberx(L, 1, null) + LuaNative.lua_tonumberx(L, 2, null) + LuaNative.lua_tonumberx(L, 3, null);
        return 0;
    }

    // Each call with the same call made straight from C# (the host's own work, without Lua and the binding).
    private static (string Name, string Body, Action<int>? Direct)[] Cases(SceneObject item, Label label) => new (string, string, Action<int>?)[]
    {
        ("SetPosition(t, x, y, z)", "LuaCallCS.SetPosition(T, i, 2, 3)", i => LuaCallCS.SetPosition(item.Transform, i, 2, 3)),
        ("SetLocalPositionXY(t, x, y)", "LuaCallCS.SetLocalPositionXY(T, i, 2)", i => LuaCallCS.SetLocalPositionXY(item.Transform, i, 2)),
        ("GetPositionX(t)", "s = LuaCallCS.GetPositionX(T)", _ => s_Sink = LuaCallCS.GetPositionX(item.Transform)),
        ("SetAnchoredPosition(rect, x, y)", "LuaCallCS.SetAnchoredPosition(R, i, 2)", i => LuaCallCS.SetAnchoredPosition(item.RectTransform, i, 2)),
        ("SetSizeDeltaX(rect, x)", "LuaCallCS.SetSizeDeltaX(R, i)", i => LuaCallCS.SetSizeDeltaX(item.RectTransform, i)),
        ("label.Text = text (a set text)", "LB.Text = (i % 2 == 0) and 'score' or 'total'", i => label.Text = (i % 2 == 0) ? "score" : "total"),
        ("GetSettingInt(key, default)", "s = LuaCallCS.GetSettingInt('MusicVolume', 0)", _ => s_Sink = LuaCallCS.GetSettingInt("MusicVolume", 0)),
        ("GetSettingString(key, default)", "s = LuaCallCS.GetSettingString('NickName', '')", _ => s_Sink = LuaCallCS.GetSettingString("NickName", "").Length),
        ("IsNull(object)", "s = LuaCallCS.IsNull(O)", _ => s_Sink = LuaCallCS.IsNull(item) ? 1 : 0),
        ("GetRealtime()", "s = LuaCallCS.GetRealtime()", _ => s_Sink = LuaCallCS.GetRealtime()),
        ("IsTopUIForm(serial id)", "s = LuaCallCS.IsTopUIForm(i)", i => s_Sink = LuaCallCS.IsTopUIForm(i) ? 1 : 0),
        ("FireEvent(type, nil, nil) + its dispatch", "LuaCallCS.FireEvent(99, nil, nil)", _ => LuaCallCS.FireEvent(99, null, null)),
        ("FireEvent(type, sender, param) + its dispatch", "LuaCallCS.FireEvent(99, 'bench', 'param')", _ => LuaCallCS.FireEvent(99, "bench", "param")),
    };

    public IReadOnlyList<string> ReportArguments(bool quick) => new[] { "--repeat", quick ? "2" : "3" };

    public int Run(string[] args)
    {
        int calls = Option(args, "--calls", 100_000);
        // The machine is shared: each figure is the best of several medians, which other work can only make slower.
        int repeat = Math.Max(1, Option(args, "--repeat", 3));
        double Best(Action body) => Enumerable.Range(0, repeat).Min(_ => Measure.NsPerOp(body, calls));
        string root = Path.Combine(Path.GetTempPath(), "gamehall-bench-scriptapi-" + Guid.NewGuid().ToString("N"));
        EngineLog.EchoToConsole = false;
        try
        {
            var config = BootConfiguration.Load(BootConfiguration.DefaultPath);
            using var host = new HeadlessHost(1.0 / 30);
            ClientBoot.Start(config, root);
            host.Step();
            var env = LuaComponent.LuaGlobalEnv ?? throw new InvalidOperationException("the Lua environment did not start");
            // The framework log would write the event's info lines; keep the measurement to the calls.
            Log.SetHelper(new SilentLog());

            var canvas = SceneObject.CreateRect("BenchCanvas");
            canvas.AddComponent<Canvas>();
            var item = SceneObject.CreateRect("Item", canvas.Transform);
            var label = item.AddComponent<Label>();
            GameEntry.Setting!.SetInt("MusicVolume", 7);
            GameEntry.Setting.SetString("NickName", "player");
            env.SetGlobal("T", item.Transform);
            env.SetGlobal("R", item.RectTransform);
            env.SetGlobal("O", item);
            env.SetGlobal("LB", label);
            IntPtr L = env.MainState;
            LuaNative.lua_pushglobaltable(L);
            LuaNative.PushString(L, "RawCall");
            LuaNative.gh_pushfunction(L, &RawCall);
            LuaNative.lua_rawset(L, -3);
            LuaNative.lua_settop(L, LuaNative.lua_gettop(L) - 1);
            env.DoString("function loop_raw(n) for i = 1, n do RawCall(i, 2, 3) end end");
            // Events queue until the next update: dispatch them after each loop so the queue does not grow.
            GameEntry.Event!.Subscribe(Lua2GFEventArgs.EventId, (_, _) => { });

            using var raw = env.GetGlobal<LuaFunction>("loop_raw")!;
            double rawBytes = BytesPerCall(() => raw.Call(calls), calls);
            // The raw call is measured again beside every case and its best is the reference, so a burst of load
            // during one measurement does not skew the ratios.
            double rawNs = Best(() => raw.Call(calls));
            var cases = Cases(item, label);
            var rows = new List<(string Name, double Ns, double Bytes, string Direct)>();
            for (int k = 0; k < cases.Length; k++)
            {
                var (name, body, direct) = cases[k];
                env.DoString($"function loop_{k}(n) local s for i = 1, n do {body} end return s end");
                using var loop = env.GetGlobal<LuaFunction>("loop_" + k)!;
                bool events = body.Contains("FireEvent");
                Action run = events ? () => { loop.Call(calls); host.Step(); } : () => loop.Call(calls);
                double ns = Best(run);
                double bytes = BytesPerCall(run, calls);
                string directNs = direct == null ? "" : Best(() =>
                {
                    for (int i = 0; i < calls; i++) direct(i);
                    if (events) host.Step();
                }).ToString("F1");
                rawNs = Math.Min(rawNs, Best(() => raw.Call(calls)));
                rows.Add((name, ns, bytes, directNs));
            }
            Console.WriteLine($"scriptapi: Lua loop of {calls} calls, ns per call (raw round trip through the same state: {rawNs:F1} ns, {rawBytes:F1} B)");
            Console.WriteLine($"  {"call",-48} {"ns",8} {"× raw",7} {"B/call",8} {"C# ns",8}");
            foreach (var (name, ns, bytes, directNs) in rows)
            {
                Console.WriteLine($"  {name,-48} {ns,8:F1} {ns / rawNs,7:F2} {bytes,8:F1} {directNs,8}");
                BenchReport.Row(new ReportRow($"script API call from a Lua loop: {name.Trim()}", "raw round trip into managed code through the same state",
                    ns / rawNs, "time, ours ÷ peer", Invariant($"{ns:F1} ns, {bytes:F1} B"), Invariant($"{rawNs:F1} ns"), null, Invariant($"{calls:N0} calls")));
            }
            return 0;
        }
        finally
        {
            World.Reset(new WorldOptions { PersistentDataPath = Path.Combine(root, "end") });
            Log.SetHelper(null);
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static double BytesPerCall(Action run, int calls)
    {
        run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int rounds = 5;
        for (int i = 0; i < rounds; i++) run();
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / (rounds * (double)calls);
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    private sealed class SilentLog : ILogHelper
    {
        public void Log(LogLevel level, string message) { }
    }
}
