/*
 * Puts load on the Lua host until leaks, damaged values or lost errors would show. The leak and
 * allocator tests collect, note a baseline, do many rounds of work, then collect again and
 * compare: reference and object counts must match exactly, memory may end slightly higher. The
 * finalizer tests instead count the errors that reach the callback given to LuaEnv, both while the
 * environment lives and while it closes.
 */
using GameHall.Lua;

namespace GameHall.Tests;

public sealed class StressTests
{
    [Fact]
    public void HundredThousandErrorsWithCollectionsInBetweenLeakNothing()
    {
        int reported = 0; string last = "";
        using var env = new LuaEnv(e => { reported++; last = e; });
        env.RegisterStaticClass(typeof(SampleApi), "SampleApi");
        env.DoString("""
            Mgr = { Boom = function(n) error('host-made ' .. n) end }
            function Mgr.Batch(n)
                local failed = 0
                for i = 1, n do
                    local node = SampleApi.MakeNode('n' .. i)
                    -- a C# exception turned into a Lua error, and a Lua error passing through a C# callback
                    if not pcall(SampleApi.Throw, 'from C# ' .. i) then failed = failed + 1 end
                    if not pcall(SampleApi.SetLocalPosition, node, 'bad', 0, 0) then failed = failed + 1 end
                    if not pcall(error, { code = i }) then failed = failed + 1 end
                    if not pcall(function() return node.Count + nil end) then failed = failed + 1 end
                end
                return failed
            end
            """);
        using var mgr = env.GetTable("Mgr");
        env.FullGc();
        // Taken once the script and the mgr handle exist and after a collection, so neither
        // lasting values nor setup garbage count as leaks.
        int refs = env.LiveReferenceCount, objects = env.LiveObjectCount;
        long memory = env.MemoryBytes;

        long failed = 0;
        const int batches = 50, perBatch = 500; // 4 errors each: 100,000 in all
        for (int b = 0; b < batches; b++)
        {
            var res = env.CallWithResults(mgr, "Batch", perBatch);
            Assert.True(res != null, last);
            failed += (long)res![0]!;
            // Boom runs outside pcall, so its error reaches the callback: 50 batches of 20 give
            // 1,000 reports. The errors that Batch catches must add none.
            for (int i = 0; i < 20; i++) env.Call(mgr, "Boom", i);
            env.FullGc();
            GC.Collect();
            // .NET finalizers run on their own thread; waiting lets them finish before Tick.
            GC.WaitForPendingFinalizers();
            env.Tick();
        }

        Assert.Equal(batches * perBatch * 4L, failed);
        Assert.Equal(batches * 20, reported);
        env.FullGc();
        Assert.Equal(refs, env.LiveReferenceCount);
        Assert.Equal(objects, env.LiveObjectCount);
        // The slack is 262,144 bytes for 100,000 errors, so a leak of even 3 bytes per error would
        // fail.
        Assert.InRange(env.MemoryBytes, 0, memory + 256 * 1024);
    }
}

public sealed class AllocatorTests
{
    [Fact]
    public void LiveValuesSurviveChurnThroughEveryBlockSizeAndMemoryComesBack()
    {
        using var env = new LuaEnv();
        // Text of length n repeats the letter 65 + n % 26, so text(3) is DDD and an overwritten
        // block shows. keep[i] has length (i - 1) * 3, which lets the script rebuild and compare
        // each string after the churn.
        env.FullGc();
        long baseline = env.MemoryBytes;
        // Strings of every length up to past the largest pooled block, tables whose parts grow through
        // every size and shrink back, and between them garbage that reuses every freed block.
        Assert.True(env.DoString("""
            local function text(n) return string.rep(string.char(65 + n % 26), n) end
            keep = {}
            for n = 0, 4200, 3 do keep[#keep + 1] = text(n) end
            for round = 1, 3 do
                local t = {}
                for i = 1, 3000 do t[i] = text(i % 50); t['k' .. i] = { i } end
                for i = 3000, 1, -1 do t[i] = nil; t['k' .. i] = nil end
                collectgarbage()
                for i = 1, 3000, 97 do assert(t[i] == nil and t['k' .. i] == nil) end
                for n = 0, 4200, 5 do local s = text(n) .. '!' end
            end
            for i, s in ipairs(keep) do assert(s == text((i - 1) * 3), 'string ' .. i .. ' changed') end
            keep = nil
            """), "a live value changed");
        env.FullGc();
        // The kept strings alone hold about 2.9 million bytes, so the 64 KiB of slack is exceeded
        // if they are not given back.
        Assert.InRange(env.MemoryBytes, 0, baseline + 64 * 1024);
    }
}

public sealed class FinalizerTests
{
    [Fact]
    public void AFailingScriptFinalizerIsReportedAndNeverCrashesTheHost()
    {
        var errors = new List<string>();
        using var env = new LuaEnv(errors.Add);
        env.RegisterStaticClass(typeof(SampleApi), "SampleApi");
        // The objects are garbage at once, so finalizers may already fail while this chunk runs;
        // it must still succeed.
        Assert.True(env.DoString("""
            for i = 1, 200 do
                setmetatable({}, { __gc = function() error('finalizer ' .. i) end })
                setmetatable({}, { __gc = function() SampleApi.Throw('host in finalizer') end })
            end
            """));
        // Collections run from host-made allocations, outside any protected call.
        for (int i = 0; i < 50; i++) env.NewTable().Dispose();
        env.FullGc();
        env.Tick();
        // Two finalizers in each of 200 rounds make 400. The count waits for FullGc because
        // earlier collections may have left some unrun.
        Assert.Equal(400, errors.Count(e => e.StartsWith("error in __gc metamethod:")));
        Assert.Contains(errors, e => e.Contains("host in finalizer"));
    }

    [Fact]
    public void FinalizersThatCallTheHostMayRunWhileTheEnvironmentCloses()
    {
        var errors = new List<string>();
        var env = new LuaEnv(errors.Add);
        env.RegisterStaticClass(typeof(SampleApi), "SampleApi");
        env.DoString("""
            closed = 0
            for i = 1, 50 do
                keep = keep or {}
                keep[i] = setmetatable({}, { __gc = function() closed = closed + SampleApi.Add3(1, 0, 0); SampleApi.Throw('late') end })
            end
            """);
        // The global keep holds all 50 objects until here, so their finalizers run during the
        // close.
        env.Dispose();
        Assert.True(env.IsDisposed);
        // Throw is reached only after Add3 has returned, so each report shows two host calls
        // working during the close.
        Assert.Equal(50, errors.Count(e => e.Contains("late")));
        Assert.False(env.DoString("return 1"));
    }
}
