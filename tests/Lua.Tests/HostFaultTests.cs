/*
 * Provokes faults in scripts and host callbacks and checks that each ends as a logged script error
 * with the environment still usable. The faults are endless loops, memory limits, failing
 * allocations, errors in finalizers and integers that do not fit a parameter. Make builds an
 * environment that reports into m_Errors and points FaultApi.Env at it; Use swaps in one with
 * other limits. Most fault tests follow one path: prepare Lua state, trigger the fault, switch
 * simulated failures off, look for the message, then call AssertHealthy.
 */
using GameHall.Lua;
using GameHall.Lua.Binding;

namespace GameHall.Tests;

/// <summary>Host functions for the fault tests: integer parameters of several widths, and allocation inside a callback.</summary>
[LuaStaticClass]
public static partial class FaultApi
{
    /// <summary>
    /// Set by Make to the newest environment. ManyStrings and FailFromHere need it, so a script
    /// must not call them before that.
    /// </summary>
    internal static LuaEnv? Env;

    /// <summary>
    /// The narrow parameter types are the point: the range is checked while the argument is
    /// converted, before the method body runs.
    /// </summary>
    [LuaExport] private static int AddImpl(int a, int b) => a + b;
    [LuaExport] private static int LowByteImpl(byte b) => b;
    [LuaExport] private static long ShortImpl(short s) => s;
    [LuaExport] private static long UnsignedImpl(uint u) => u;
    [LuaExport] private static long ModeImpl(Mode m) => (long)m;

    /// <summary>Builds a table of n fresh strings in host code: plenty of allocation inside the callback.</summary>
    [LuaExport] private static LuaTable ManyStringsImpl(int n)
    {
        var t = Env!.NewTable();
        // Lua sequences start at 1, hence i + 1; with n = 0 the table is empty.
        for (int i = 0; i < n; i++) t[i + 1] = "host string " + i;
        return t;
    }

    /// <summary>From here on every allocation fails (as when the system has no memory left), then a string is made.</summary>
    [LuaExport] private static string FailFromHereImpl()
    {
        // The setting outlasts this call, so the test has to switch it off with -1 before it uses
        // the environment again.
        Env!.FailAllocationsAfter(0);
        // The .NET string is not made by Lua's allocator. The failure comes when the result has to
        // be copied into Lua on return.
        return new string('y', 10_000);
    }
}

/// <summary>Bound through compiled invokers rather than generated code.</summary>
public static class PlainRange
{
    public static int Half(int v) => v / 2;
}

public sealed class HostFaultTests : IDisposable
{
    /// <summary>
    /// Shared by the environments a test creates: Use does not clear it. The initializer runs
    /// before the constructor, so Make can already pass on its Add method.
    /// </summary>
    private readonly List<string> m_Errors = new();
    private LuaEnv m_Env;

    public HostFaultTests() => m_Env = Make(LuaLimits.Default);

    private LuaEnv Make(LuaLimits limits)
    {
        var env = new LuaEnv(m_Errors.Add, limits);
        env.RegisterStaticClass(typeof(FaultApi), "FaultApi");
        FaultApi.Env = env;
        return env;
    }

    public void Dispose()
    {
        // Ends any simulated failure first, so that closing the environment does not run under it
        // even when a test stopped halfway.
        m_Env.FailAllocationsAfter(-1);
        m_Env.Dispose();
    }

    /// <summary>
    /// Call this before running any script, because globals and handles of the old environment do
    /// not survive it.
    /// </summary>
    private void Use(LuaLimits limits)
    {
        m_Env.Dispose();
        m_Env = Make(limits);
    }

    /// <summary>The environment is whole: no callback bookkeeping left over, and it still runs scripts and host calls.</summary>
    private void AssertHealthy()
    {
        Assert.Equal(0, m_Env.CallbackDepth);
        // A fault inside a coroutine must not leave that coroutine recorded as the running state.
        Assert.Equal(m_Env.MainState, m_Env.CurrentState);
        Assert.Equal((0, 0), m_Env.NativeDepths);
        // A full collection goes over the whole heap before the script below uses it again.
        m_Env.FullGc();
        // The host call is made from inside a coroutine, so this covers switching states as well
        // as a plain call.
        var r = m_Env.DoStringWithResults("local co = coroutine.wrap(function() return FaultApi.Add(1, 2) end) return co()");
        Assert.True(r != null, string.Join("\n", m_Errors));
        Assert.Equal(3L, r![0]);
    }

    // ------------------------------------------------------------------ runaway scripts

    public static TheoryData<string, string> Endless => new()
    {
        { "chunk", "while true do end" },
        { "per-frame call", "function Mgr.Update(a, b) while true do end end" },
        { "call with results", "function Mgr.Get() local n = 0 while true do n = n + 1 end return n end" },
        { "script's own pcall", "function Mgr.Update(a, b) while true do pcall(function() while true do end end) end end" },
        { "coroutine", "function Mgr.Update(a, b) coroutine.wrap(function() while true do end end)() end" },
        { "metamethod", "setmetatable(Mgr, { __index = function() while true do end end })" },
    };

    /// <summary>
    /// The pcall case matters most: the script catches errors inside an outer endless loop, so a
    /// stop that its pcall could swallow would never end the call.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endless))]
    public void AnEndlessLoopIsStoppedWithAScriptErrorAndTheClientGoesOn(string where, string code)
    {
        // The limits are 0.05 for time and 0 for memory, which leaves memory unlimited.
        Use(new LuaLimits(0.05, 0));
        bool ok = where == "chunk" ? m_Env.DoString(code) : RunThrough(where, code);
        Assert.False(ok);
        Assert.Contains(m_Errors, e => e.Contains("the call ran longer than its time limit"));
        AssertHealthy();
    }

    private bool RunThrough(string where, string code)
    {
        // This step must succeed, since it only defines functions or a metatable; the loop starts
        // with the call made afterwards.
        Assert.True(m_Env.DoString("Mgr = {}\n" + code), string.Join("\n", m_Errors));
        using var mgr = m_Env.GetTable("Mgr")!;
        // For the metamethod case the name Missing is not in Mgr, so the lookup itself enters the
        // endless __index function before there is anything to call.
        return where switch
        {
            "call with results" => m_Env.CallWithResults(mgr, "Get") != null,
            "metamethod" => m_Env.Call(mgr, "Missing", 1.0, 2.0),
            _ => m_Env.Call(mgr, "Update", 1.0, 2.0),
        };
    }

    public static TheoryData<string> Hungry => new()
    {
        "local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 100) .. i end",
        "local s = string.rep('x', 64 * 1024 * 1024)",
        "local t = {} for i = 1, 1e9 do t[i] = { i } end",
        "local s = 'x' while true do s = s .. s end",
        "local t = {} for i = 1, 1e9 do t[#t + 1] = FaultApi.ManyStrings(10) end",
    };

    /// <summary>
    /// Covers many small blocks, a single 64 MiB request above the limit, many tables, a string
    /// that keeps doubling, and tables filled inside a host callback.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hungry))]
    public void MemoryPastTheLimitIsAMemoryErrorAndTheClientGoesOn(string code)
    {
        // 48L << 20 is 50331648 bytes, or 48 MiB; time is left unlimited so that only memory can
        // stop the script.
        Use(new LuaLimits(0, 48L << 20));
        Assert.False(m_Env.DoString(code));
        Assert.Contains(m_Errors, e => e.Contains("not enough memory"));
        AssertHealthy();
        // Checked after AssertHealthy because its full collection frees what the failed chunk had
        // built.
        Assert.True(m_Env.MemoryBytes < 48L << 20);
    }

    [Fact]
    public void TheLimitsAreOffAtZero()
    {
        Use(new LuaLimits(0, 0));
        // The string takes 520 MiB, or 545259520 bytes, and the script checks its length. The test
        // needs that much free memory.
        Assert.True(m_Env.DoString("local s = string.rep('x', 520 * 1024 * 1024) assert(#s == 520 * 1024 * 1024)"), string.Join("\n", m_Errors));
    }

    // ------------------------------------------------------------------ finalizers in collections the host starts

    public static TheoryData<string, string> BadFinalizers => new()
    {
        // The finalizer is swapped after setmetatable, so no guard made at setmetatable covers it.
        { "tick", "local mt = {__gc = function() end}; setmetatable({}, mt); mt.__gc = function() error('late swap') end" },
        { "full", "local mt = {__gc = function() end}; setmetatable({}, mt); mt.__gc = function() error('late swap') end" },
        // The script's own pcall(collectgarbage) catches the first error; the second is left to the host's step.
        { "tick", "for i = 1, 2 do local mt = {__gc = function() end}; setmetatable({}, mt); mt.__gc = function() error('late swap ' .. i) end end; pcall(collectgarbage)" },
        { "host allocation", "local mt = {__gc = function() end}; setmetatable({}, mt); mt.__gc = function() error('late swap') end" },
    };

    /// <summary>
    /// Lua marks an object for finalization only if __gc is present when setmetatable is called,
    /// but looks the function up when the finalizer runs. That is why the scripts first set a
    /// harmless function and then replace it with one that fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFinalizers))]
    public void AFinalizerErrorInACollectionTheHostStartsIsLoggedAndTheRunGoesOn(string collection, string code)
    {
        // The script itself must succeed: the error is meant to come from a collection that the
        // host starts later.
        Assert.True(m_Env.DoString(code), string.Join("\n", m_Errors));
        // Incremental steps may need many frames to reach the finalizer, so this tries up to 200
        // and stops once the error is logged.
        for (int frame = 0; frame < 200 && !m_Errors.Any(e => e.Contains("late swap")); frame++)
        {
            switch (collection)
            {
                case "tick": m_Env.Tick(64); break;
                case "full": m_Env.FullGc(); break;
                default:
                    // Plenty of host-side allocation outside any call: it must never run a collection step unprotected.
                    for (int i = 0; i < 2000; i++) m_Env.SetGlobal("g" + (i % 50), "host value " + frame + "/" + i);
                    m_Env.Tick();
                    break;
            }
        }
        // Both texts must be in the same entry, so the report has to carry the script's own
        // message.
        Assert.Contains(m_Errors, e => e.Contains("error in __gc metamethod") && e.Contains("late swap"));
        AssertHealthy();
    }

    // ------------------------------------------------------------------ callback bookkeeping

    [Fact]
    public void AFinalizerThatAnAllocationInsideAHostCallbackWouldRunLeavesTheBookkeepingWhole()
    {
        // Each ManyStrings(1000) call allocates enough inside the callback to make a collection
        // fall due there, while 20 objects wait with failing finalizers. Setting co to nil lets
        // the next full collection take the coroutine.
        Assert.True(m_Env.DoString("""
            for i = 1, 20 do local mt = {__gc = function() end}; setmetatable({}, mt); mt.__gc = function() error('in callback ' .. i) end end
            ok, err = true, nil
            co = coroutine.create(function()
              for i = 1, 200 do FaultApi.ManyStrings(1000) end
            end)
            ok, err = coroutine.resume(co)
            co = nil
            """), string.Join("\n", m_Errors));
        m_Env.FullGc();
        m_Env.Tick();
        AssertHealthy();
        // The finalizer error may be logged or may end the coroutine and come back from resume in
        // err, so either place counts.
        Assert.Contains(m_Errors.Concat([m_Env.GetGlobal<string>("err") ?? ""]), e => e.Contains("in callback"));
    }

    /// <summary>
    /// The same failure is raised on the main state, inside a coroutine, and through a pcall that
    /// passes it on. Level 0 in error(e, 0) adds no position to the message.
    /// </summary>
    [Theory]
    [InlineData("FaultApi.FailFromHere()")]
    [InlineData("coroutine.wrap(function() FaultApi.FailFromHere() end)()")]
    [InlineData("local ok, e = pcall(FaultApi.FailFromHere) error(e, 0)")]
    public void OutOfMemoryInsideAHostCallbackIsAMemoryErrorAndLeavesTheBookkeepingWhole(string code)
    {
        Assert.False(m_Env.DoString(code));
        // Must come before the collection and AssertHealthy, which run scripts and need working
        // allocations.
        m_Env.FailAllocationsAfter(-1);
        Assert.Contains(m_Errors, e => e.Contains("not enough memory"));
        m_Env.FullGc();
        AssertHealthy();
    }

    // ------------------------------------------------------------------ the allocator

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(100)]
    [InlineData(1000)]
    [InlineData(10000)]
    public void AnAllocationThatCannotBeHadIsACleanMemoryErrorAndLiveDataStaysIntact(int after)
    {
        // Each entry can be recomputed from its index, so check finds any damaged block: entry 301
        // holds 301 and "301k", as 301 % 300 is 1.
        Assert.True(m_Env.DoString("""
            kept = {}
            for i = 1, 2000 do kept[i] = { i, tostring(i) .. string.rep('k', i % 300) } end
            function check()
              for i = 1, 2000 do
                local e = kept[i]
                if e[1] ~= i or e[2] ~= tostring(i) .. string.rep('k', i % 300) then return false end
              end
              return true
            end
            """), string.Join("\n", m_Errors));
        // Set after kept is complete. The argument is how many allocations still succeed, so the
        // cases move the failure from the very first one to deep inside the loop.
        m_Env.FailAllocationsAfter(after);
        Assert.False(m_Env.DoString("local t = {} for i = 1, 1e7 do t[i] = { i, 'v' .. i, string.rep('z', i % 2000) } end"));
        m_Env.FailAllocationsAfter(-1);
        Assert.Contains(m_Errors, e => e.Contains("not enough memory"));
        m_Env.FullGc();
        // If the script fails the result is null, and ?[0] turns that into a failed assertion
        // rather than an exception.
        Assert.Equal(true, m_Env.DoStringWithResults("return check()")?[0]);
        AssertHealthy();
    }

    // No new small-block chunk can be had: blocks come from malloc beside the chunks in use, none is handed out
    // twice, and when malloc fails too the script gets a clean memory error.
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(50)]
    [InlineData(5000)]
    public void WhenNoNewChunkCanBeHadBlocksAreNeverHandedOutTwice(int mallocFailsAfter)
    {
        // The remainder by 700 spreads the strings over many block sizes: entry 1500 is "1500"
        // plus 100 letters, 104 bytes in all.
        Assert.True(m_Env.DoString("""
            kept = {}
            for i = 1, 3000 do kept[i] = { i, tostring(i) .. string.rep('k', i % 700) } end
            function check(t, n)
              for i = 1, n do
                local e = t[i]
                if e[1] ~= i or e[2] ~= tostring(i) .. string.rep('k', i % 700) then return false end
              end
              return true
            end
            """), string.Join("\n", m_Errors));
        // Switched off only after kept is built, so that chunks already in use have live data
        // beside the new blocks.
        m_Env.AllowNewPoolChunks(false);
        m_Env.FailAllocationsAfter(mallocFailsAfter);
        // Both tables are checked after more is filled, because a block handed out twice would
        // spoil an entry in one of them.
        bool ok = m_Env.DoString("""
            more = {}
            for i = 1, 3000 do more[i] = { i, tostring(i) .. string.rep('k', i % 700) } end
            assert(check(more, 3000) and check(kept, 3000))
            """);
        m_Env.FailAllocationsAfter(-1);
        // Only -1 leaves malloc working throughout; even 5000 further allocations are too few for
        // this script.
        Assert.Equal(mallocFailsAfter < 0, ok);
        if (!ok) Assert.Contains(m_Errors, e => e.Contains("not enough memory"));
        // Dropping more first frees blocks next to the live ones, and kept must still be whole
        // after that collection.
        Assert.Equal(true, m_Env.DoStringWithResults("more = nil collectgarbage() return check(kept, 3000)")?[0]);
        m_Env.AllowNewPoolChunks(true);
        AssertHealthy();
    }

    [Fact]
    public void MemoryTheScriptsFreeGoesBackToTheSystem()
    {
        // Passes of many sizes, each dropped: the state holds only what Lua holds, nothing kept per size.
        Assert.True(m_Env.DoString("""
            for pass = 0, 23 do
              local size, keep = 48 + pass * 80, {}
              for i = 1, (2 * 1024 * 1024) // size do keep[i] = string.rep('x', size - 8) .. i end
              keep = nil
              collectgarbage()
            end
            """), string.Join("\n", m_Errors));
        m_Env.FullGc();
        // Both counters must agree exactly, so the allocator holds no bytes that the environment
        // does not account for.
        Assert.Equal(m_Env.MemoryBytes, m_Env.AllocatorBytes);
        Assert.True(m_Env.AllocatorBytes < 1L << 20, $"{m_Env.AllocatorBytes} bytes held");
        // At most a few chunks per size class in use beside what is live, not each pass's peak.
        Assert.True(m_Env.PoolBytes < 8L << 20, $"{m_Env.PoolBytes} bytes of chunks kept");
    }

    // ------------------------------------------------------------------ integer arguments

    [Theory]
    [InlineData("return FaultApi.Add(math.maxinteger, 1)", "FaultApi.Add")]
    [InlineData("return FaultApi.Add(2^31, 0)", "FaultApi.Add")]
    [InlineData("return FaultApi.Add(-2147483649, 0)", "FaultApi.Add")]
    [InlineData("return FaultApi.LowByte(256)", "FaultApi.LowByte")]
    [InlineData("return FaultApi.LowByte(-1)", "FaultApi.LowByte")]
    [InlineData("return FaultApi.Short(40000)", "FaultApi.Short")]
    [InlineData("return FaultApi.Unsigned(-1)", "FaultApi.Unsigned")]
    [InlineData("return FaultApi.Unsigned(1 << 32)", "FaultApi.Unsigned")]
    [InlineData("return FaultApi.Mode(1 << 40)", "FaultApi.Mode")]
    public void AnIntegerOutOfTheParametersRangeIsAScriptError(string code, string function)
    {
        // Values must be refused and not cut to size: math.maxinteger cut to int is -1, and Add
        // would quietly return 0. The other cases sit mostly just past an edge, such as 256 for
        // byte, 2^31 for int and 1 << 32 for uint.
        Assert.Null(m_Env.DoStringWithResults(code));
        Assert.Contains(m_Errors, e => e.Contains("bad call to " + function));
    }

    /// <summary>
    /// These are the last values that still fit, plus the whole float 2.0, which is accepted as an
    /// integer.
    /// </summary>
    [Theory]
    [InlineData("return FaultApi.Add(2147483647, 0)", 2147483647L)]
    [InlineData("return FaultApi.Add(-2147483648, 0)", -2147483648L)]
    [InlineData("return FaultApi.Add(2.0, 3)", 5L)]
    [InlineData("return FaultApi.LowByte(255)", 255L)]
    [InlineData("return FaultApi.Short(-32768)", -32768L)]
    [InlineData("return FaultApi.Unsigned(4294967295)", 4294967295L)]
    public void AnIntegerInRangeStillPasses(string code, long expected)
    {
        var r = m_Env.DoStringWithResults(code);
        Assert.True(r != null, string.Join("\n", m_Errors));
        Assert.Equal(expected, r![0]);
    }

    /// <summary>
    /// Property setters and methods bound without generated code convert their arguments too, so
    /// they need the same range check.
    /// </summary>
    [Fact]
    public void AnIntegerOutOfRangeForAPropertyOrAReflectedMethodIsAScriptError()
    {
        m_Env.RegisterStaticClass(typeof(PlainRange), "PlainRange");
        m_Env.SetGlobal("node", new Node("n"));
        Assert.False(m_Env.DoString("node.Count = math.maxinteger"));
        Assert.False(m_Env.DoString("PlainRange.Half(1 << 40)"));
        // Exactly one report per failed script, in call order, so index 1 belongs to
        // PlainRange.Half.
        Assert.Equal(2, m_Errors.Count);
        Assert.Contains("bad call to PlainRange.Half", m_Errors[1]);
        // The function stays callable after the refused argument.
        Assert.Equal(21L, m_Env.DoStringWithResults("return PlainRange.Half(42)")?[0]);
    }
}
