using System.Diagnostics;
using GameHall.Bench.Report;
using GameHall.Engine;
using GameHall.Lua;
using GameHall.Lua.Binding;
using static System.FormattableString;

namespace GameHall.Bench.Lua;

/// <summary>
/// The "luabind" suite: members of an engine object called from a Lua loop through the generated binding table,
/// beside the same members bound by reflection (compiled expression trees, the path before the tables; and
/// reflection invoke, what a native image without tables would run), each pair in the same run. Also the first use
/// of many members in a fresh environment, where the compiled path pays a compile per member.
/// Options: --calls N per loop (default 100000), --repeat N (best of N medians, default 3).
/// </summary>
public sealed class LuaBindingSuite : IBenchSuite, IReportedSuite
{
    public string Name => "luabind";
    public string Description => "host members from Lua through generated tables vs compiled expression trees and reflection invoke";

    public IReadOnlyList<string> ReportArguments(bool quick) => new[] { "--repeat", quick ? "1" : "3" };

    private static readonly (string Name, string Body)[] s_Cases =
    {
        ("method call obj:Find(path)", "s = T:Find('Child')"),
        ("property read obj.ChildCount", "s = T.ChildCount"),
        ("property write obj.Name = text", "O.Name = (i % 2 == 0) and 'a' or 'b'"),
    };

    public int Run(string[] args)
    {
        int calls = Option(args, "--calls", 100_000);
        int repeat = Math.Max(1, Option(args, "--repeat", 3));
        // The engine's tables are registered by the client's module initializer, run when its assembly is first used.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Game.LuaComponent).Module.ModuleHandle);
        var errors = new List<string>();
        var root = new SceneObject("Root");
        _ = new SceneObject("Child", root.Transform);

        int mark = LuaBindingLog.Mark;
        LuaEnv Open(bool generated)
        {
            var env = new LuaEnv(errors.Add) { UseGeneratedBindings = generated };
            env.SetGlobal("T", root.Transform);
            env.SetGlobal("O", root);
            return env;
        }

        Console.WriteLine($"suite luabind (ns per call, Lua loop of {calls:N0}; best of {repeat} medians)");
        Console.WriteLine($"  {"member",-34} {"generated",10} {"compiled",10} {"invoked",10} {"compiled/gen",13} {"invoked/gen",12}");
        using var generated = Open(true);
        using var compiled = Open(false);
        LuaEnv invoked;
        ReflectionBinding.ForceInvoke = true;
        try { invoked = Open(false); }
        finally { ReflectionBinding.ForceInvoke = false; }
        using (invoked)
        {
            for (int k = 0; k < s_Cases.Length; k++)
            {
                var (name, body) = s_Cases[k];
                double Time(LuaEnv env)
                {
                    env.DoString($"function loop(n) local s for i = 1, n do {body} end return s end");
                    using var loop = env.GetGlobal<LuaFunction>("loop")!;
                    // The member's first use (binding it) happens in the warm-up, outside the timed rounds.
                    return Enumerable.Range(0, repeat).Min(_ => Measure.NsPerOp(() => loop.Call(calls), calls));
                }
                // Interleaved per case, so a burst of load on the shared machine falls on all three alike.
                bool wasInvoke = ReflectionBinding.ForceInvoke;
                double g = Time(generated), c = Time(compiled);
                ReflectionBinding.ForceInvoke = true;
                double v;
                try { v = Time(invoked); }
                finally { ReflectionBinding.ForceInvoke = wasInvoke; }
                Console.WriteLine($"  {name,-34} {g,10:F1} {c,10:F1} {v,10:F1} {c / g,13:F2} {v / g,12:F2}");
                BenchReport.Row(new ReportRow($"Lua binding, {name}: generated table", "compiled expression trees (the reflection path) in the same run",
                    c / g, "speed, ours ÷ peer", Invariant($"{g:F1} ns"), Invariant($"{c:F1} ns"), null, Invariant($"reflection invoke {v:F1} ns")));
            }
        }

        // First use: every readable property and every method name of a transform and its object, once, in a
        // fresh environment (binding each member is the work measured; their calls are cheap or fail fast).
        var names = LuaHostTypes.Chain(typeof(Transform))!.SelectMany(l => l.Names)
            .Concat(LuaHostTypes.Chain(typeof(SceneObject))!.SelectMany(l => l.Names)).Distinct().ToList();
        string touch = "local o = ...; for _, n in ipairs(NAMES) do pcall(function() local _ = o[n] end) end";
        double FirstUse(bool gen, bool invoke)
        {
            var samples = new List<double>();
            for (int r = 0; r < Math.Max(5, repeat * 3); r++)
            {
                ReflectionBinding.ForceInvoke = invoke;
                try
                {
                    using var env = Open(gen);
                    env.DoString("NAMES = {" + string.Join(",", names.Select(n => $"'{n}'")) + "}; function touch(o) " + touch.Replace("local o = ...; ", "") + " end");
                    using var fn = env.GetGlobal<LuaFunction>("touch")!;
                    var sw = Stopwatch.StartNew();
                    fn.Call(root.Transform);
                    fn.Call(root);
                    samples.Add(sw.Elapsed.TotalMicroseconds);
                }
                finally { ReflectionBinding.ForceInvoke = false; }
            }
            samples.Sort();
            return samples[samples.Count / 2];
        }
        double fg = FirstUse(true, false), fc = FirstUse(false, false), fv = FirstUse(false, true);
        Console.WriteLine($"  first use of {names.Count} member names on a transform and its object, fresh environment (µs, median):");
        Console.WriteLine($"  {"",-34} {fg,10:F0} {fc,10:F0} {fv,10:F0} {fc / fg,13:F2} {fv / fg,12:F2}");
        BenchReport.Row(new ReportRow(Invariant($"Lua binding, first use of {names.Count} members in a fresh environment: generated tables"),
            "compiled expression trees (the reflection path) in the same run", fc / fg, "speed, ours ÷ peer",
            Invariant($"{fg:F0} µs"), Invariant($"{fc:F0} µs"), null, Invariant($"reflection invoke {fv:F0} µs")));
        // Each environment took the path asked for: only the reflection ones logged the two types.
        var logged = LuaBindingLog.Since(mark).Select(b => b.Type).ToList();
        if (logged.Count(t => t == typeof(Transform)) != 2 + 2 * Math.Max(5, repeat * 3)) errors.Add("unexpected binding paths: " + string.Join(", ", logged));
        if (errors.Count > 0) Console.WriteLine("errors: " + string.Join("\n", errors.Take(5)));
        return errors.Count == 0 ? 0 : 1;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
