/*
 * Times four allocation patterns in one Lua state, then fills and drops large sets of strings in
 * it to see how much memory the process keeps. Run defines the Lua functions, times the first four
 * through Measure.NsPerOp and calls churn itself under a stopwatch. Rss is read before the state
 * exists, on both sides of the churn and after the state is disposed. Errors the state reports are
 * collected and decide the exit code.
 */
using System.Diagnostics;
using GameHall.Lua;

namespace GameHall.Bench.Lua;

/// <summary>
/// The "luaalloc" suite: allocation-heavy Lua work in our state only (no peer runtime), for the states'
/// allocator. Reports ns per operation and the process's resident memory after string churn of many sizes
/// (each pass holds about 100 MB, then drops it): what a state keeps of memory the scripts freed.
/// </summary>
public sealed class LuaAllocSuite : IBenchSuite
{
    public string Name => "luaalloc";
    public string Description => "Lua allocation: tables, strings, closures; memory kept after churn";

    public int Run(string[] args)
    {
        var errors = new List<string>();
        long rssStart = Rss();
        // A block rather than a using declaration, so the state is disposed before the last
        // resident-set reading below.
        using (var env = new LuaEnv(errors.Add))
        {
            // In churn, keep holds the whole pass until the function returns, and the appended
            // index makes each string distinct, so Lua cannot share them.
            env.DoString("""
                function table20(n)
                  local t
                  for i = 1, n do
                    t = { a = i, b = 2, c = 3, d = 4, e = 5, f = 6, g = 7, h = 8, i = 9, j = 10,
                          k = 11, l = 12, m = 13, n = 14, o = 15, p = 16, q = 17, r = 18, s = 19, u = 20 }
                  end
                  return t
                end
                function strings(n)
                  local s
                  for i = 1, n do s = "item" .. i end
                  return s
                end
                function closures(n)
                  local f
                  for i = 1, n do f = function() return i end end
                  return f
                end
                function arrays(n)
                  local t
                  for i = 1, n do t = {} for j = 1, 16 do t[j] = j end end
                  return t
                end
                function churn(size, bytes)
                  local keep = {}
                  local count = bytes // size
                  for i = 1, count do keep[i] = string.rep("x", size - 8) .. i end
                  return #keep
                end
                """);
            using var g = env.NewTable();
            Console.WriteLine("suite luaalloc (ns per operation; lower is better)");
            foreach (var name in new[] { "table20", "strings", "closures", "arrays" })
            {
                using var fn = env.GetGlobal<LuaFunction>(name)!;
                const int n = 10_000;
                double ns = Measure.NsPerOp(() => fn.Call(n), n);
                Console.WriteLine($"  {name,-40} {ns,10:F1}");
            }
            // Clears the garbage of the timed loops, so it does not count in the reading before
            // the churn.
            env.FullGc();
            long before = Rss();
            var sw = Stopwatch.StartNew();
            using (var churn = env.GetGlobal<LuaFunction>("churn")!)
            {
                // 24 passes of about 100 MB, each with a different string size.
                for (int pass = 0; pass < 24; pass++)
                {
                    // Pass 0 asks for 48-byte strings, 104,857,600 // 48 = 2,184,533 of them; pass
                    // 23 asks for 48 + 23 * 80 = 1888 bytes.
                    churn.Call(48 + pass * 80, 100L << 20);
                    // Without a full collection here the dropped strings of one pass could still
                    // be held while the next one allocates.
                    env.FullGc();
                }
            }
            env.FullGc();
            Console.WriteLine($"  {"churn 24 x 100 MB, sizes 48..1888 B",-40} {sw.Elapsed.TotalMilliseconds,10:F0} ms");
            Console.WriteLine($"  {"RSS before churn / after churn",-40} {before >> 20,6} MB / {Rss() >> 20} MB (live {env.MemoryBytes >> 10} KB)");
        }
        Console.WriteLine($"  {"RSS at start / after dispose",-40} {rssStart >> 20,6} MB / {Rss() >> 20} MB");
        foreach (var e in errors) Console.WriteLine("error: " + e);
        return errors.Count == 0 ? 0 : 1;
    }

    private static long Rss()
    {
        // The line splits into label, number and unit, so index 1 is the figure in kB; 0 is
        // returned when no such line exists.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return 0;
    }
}
