/*
 * Tests the running environment: module loading, guarded calls from the host, release of handles
 * and handle equality. The tests define globals with m_F.Run, fetch tables as handles and call
 * into them through LuaEnv, where a failure shows as false or null plus an entry in m_F.Errors.
 * Tests that check the exact list of errors clear it first. Reentry is the way back from Lua into
 * the host: its static Env and Target must be set, and the class registered, before a script calls
 * it.
 */
using System.Text;
using GameHall.Lua;

namespace GameHall.Tests;

public sealed class EnvironmentTests : IDisposable
{
    private readonly LuaFixture m_F = new();
    public void Dispose() => m_F.Dispose();

    [Fact]
    public void RequireFindsHostScriptsThroughTheSearcherAndBuiltInModulesWithoutFiles()
    {
        var scripts = new Dictionary<string, string>
        {
            ["Manager.LuaFormManager"] = "LuaFormManager = { n = 0 }; function LuaFormManager.OnOpen(name, id) LuaFormManager.n = id end; return LuaFormManager",
            ["Broken"] = "this is not lua",
        };
        // The dictionary compares keys by exact case, so the lower-case module name is not found
        // and pcall gives false. Returning null means the searcher does not have the module.
        m_F.Env.AddSearcher(name => scripts.TryGetValue(name, out var s) ? Encoding.UTF8.GetBytes(s) : null, 2);
        var r = m_F.Run("""
            local m = require('Manager.LuaFormManager')
            local okCase = pcall(require, 'manager.luaformmanager')
            local lpeg = require('lpeg')
            local digits = lpeg.C(lpeg.R('09')^1)
            return m == LuaFormManager, okCase, digits:match('123abc'), type(require('rapidjson').encode), type(require('pb').encode)
            """);
        Assert.Equal(new object?[] { true, false, "123", "function", "function" }, r);
        // The source of Broken is found but does not compile, so the message speaks of loading and
        // not of a missing module.
        Assert.Contains("error loading module 'Broken'", m_F.Fail("require('Broken')"));

        using var table = m_F.Env.GetTable("LuaFormManager");
        // OnOpen takes (name, id) and no self. The value 7 lands in n only because Call passes
        // just the given arguments and not the table itself.
        Assert.True(m_F.Env.Call(table, "OnOpen", "Form", 7L));
        Assert.Equal(7L, table!["n"]);
    }

    [Fact]
    public void GuardedCallsReportErrorsAndMissingFunctionsAndCarryOn()
    {
        m_F.Run("""
            Base = { Greet = function(a, b) return 'hi ' .. a, b * 2 end }
            Mgr = setmetatable({ Boom = function() error('boom') end, Update = function(e, r) last = e + r end }, { __index = Base })
            Deep = { Inner = { Value = 3 } }
            """);
        using var mgr = m_F.Env.GetTable("Mgr");
        // Greet exists only in Base, so the lookup has to honour __index.
        Assert.Equal(new object?[] { "hi x", 4L }, m_F.Env.CallWithResults(mgr, "Greet", "x", 2));
        Assert.True(m_F.Env.Call(mgr, "Update", 0.25, 0.5));
        Assert.Equal(0.75, m_F.Env.GetGlobal("last"));
        // Update returns nothing, yet this is true: the result says that the call ran, not that it
        // produced a value.
        Assert.True(m_F.Env.Call(mgr, "Update", 1.0, 2.0, out double _));

        m_F.Errors.Clear();
        Assert.Null(m_F.Env.CallWithResults(mgr, "Boom"));
        Assert.False(m_F.Env.Call(mgr, "Missing"));
        Assert.False(m_F.Env.Call(null, "Update"));
        // Assert.Collection checks count and order, so each of the three failed calls must report
        // exactly once. Only the error raised inside Lua needs a traceback.
        Assert.Collection(m_F.Errors,
            e => { Assert.Contains("boom", e); Assert.Contains("stack traceback", e); },
            e => Assert.Contains("'Missing' not found", e),
            e => Assert.Equal("LuaTable is invalid.", e));

        Assert.Equal(3L, m_F.Env.GetGlobal("Deep.Inner.Value"));
        using (var deep = m_F.Env.GetTable("Deep.Inner")) Assert.Equal(3, deep!.Get<int>("Value"));
        Assert.True(m_F.Env.DoString("Mgr.Blob = function() return '\\0\\255' end"));
        Assert.Equal(new byte[] { 0, 255 }, m_F.Env.CallWithResult<byte[]>(mgr, "Blob"));
        // A path that breaks off midway, here at Nope, gives null and does not throw.
        Assert.Null(m_F.Env.GetTable("Deep.Nope.Value"));
        Assert.False(m_F.Env.DoBytes(Encoding.UTF8.GetBytes("x = = 1"), "chunk"));
        Assert.Contains("[string \"chunk\"]", m_F.Errors[^1]);
    }

    [Fact]
    public void HandlesAreReleasedAtTheNextTickAfterTheirHolderDropsThem()
    {
        m_F.Run("T = {}");
        // Releases anything already waiting, so that the baseline does not drop during the test.
        m_F.Env.Tick();
        int baseline = m_F.Env.LiveReferenceCount;
        var t = m_F.Env.GetTable("T")!;
        var f = (LuaFunction)m_F.Run("return function() end")[0]!;
        Assert.Equal(baseline + 2, m_F.Env.LiveReferenceCount);
        t.Dispose();
        Assert.Equal(baseline + 2, m_F.Env.LiveReferenceCount); // not before the tick
        m_F.Env.Tick();
        Assert.Equal(baseline + 1, m_F.Env.LiveReferenceCount);
        // The handle is unusable from Dispose on, although its reference is still counted until
        // the next Tick.
        Assert.Throws<ObjectDisposedException>(() => t["x"]);

        DropWithoutDispose(m_F.Env);
        f.Dispose();
        // The order matters: the collection finds the dropped handles, their finalizers must
        // finish, and only then can Tick release the references.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        m_F.Env.Tick();
        Assert.Equal(baseline, m_F.Env.LiveReferenceCount);
    }

    /// <summary>
    /// The handles are made in a method of their own so that no local of the test keeps them
    /// reachable.
    /// </summary>
    private static void DropWithoutDispose(LuaEnv env)
    {
        for (int i = 0; i < 10; i++) _ = env.GetTable("T");
    }

    /// <summary>
    /// Covers success, an error in the function, a function found through __index, a missing name
    /// and a value that is not a function. The last two give the same message.
    /// </summary>
    [Theory]
    [InlineData("Update", true, null)]
    [InlineData("Boom", false, "boom 3")]
    [InlineData("Inherited", true, null)]
    [InlineData("Missing", false, "'Missing' not found")]
    [InlineData("NotAFunction", false, "'NotAFunction' not found")]
    public void TwoNumberCallsLeaveTheStackAsTheyFoundItOnEveryPath(string fn, bool ok, string? error)
    {
        m_F.Run("""
            Mgr = setmetatable({ Update = function(a, b) sum = a + b end, Boom = function(a, b) error('boom ' .. (a + b)) end,
                                 NotAFunction = 5 },
                               { __index = { Inherited = function(a, b) sum = a * b end } })
            function FromHost(name) return Reentry.CallBack(name) end
            """);
        using var mgr = m_F.Env.GetTable("Mgr");
        Reentry.Env = m_F.Env;
        Reentry.Target = mgr;
        m_F.Env.RegisterStaticClass(typeof(Reentry), "Reentry");
        // FromHost is a global function, so the table to call it on is _G.
        using var fromHost = m_F.Env.GetTable("_G");
        IntPtr L = m_F.Env.MainState;
        int top = GameHall.Lua.Native.LuaNative.lua_gettop(L);
        m_F.Errors.Clear();
        for (int i = 0; i < 3; i++)
        {
            // Called with 1.0 and 2.0, Boom raises a text containing "boom 3.0", which the
            // expected "boom 3" matches.
            Assert.Equal(ok, m_F.Env.Call(mgr, fn, 1.0, 2.0));
            // The same call made by host code that Lua called (it brings its own message handler).
            Assert.Equal(new object?[] { ok }, m_F.Env.CallWithResults(fromHost, "FromHost", fn));
            Assert.Equal(top, GameHall.Lua.Native.LuaNative.lua_gettop(L));
        }
        if (error is null) Assert.Empty(m_F.Errors);
        else Assert.All(m_F.Errors, e => Assert.Contains(error, e));
        // Three rounds with one direct and one re-entrant call each make 6 reports when the call
        // fails.
        Assert.Equal(error is null ? 0 : 6, m_F.Errors.Count);
        if (error?.StartsWith("boom") == true) Assert.All(m_F.Errors, e => Assert.Contains("stack traceback", e));
    }

    [Fact]
    public void HandlesAreEqualWhenTheyReferToTheSameLuaValue()
    {
        // T and Other are both empty, so only identity, not content, can tell them apart.
        m_F.Run("T = {}; F = function() end; Other = {}");
        using var a = m_F.Env.GetTable("T");
        using var b = m_F.Env.GetTable("T");
        using var c = m_F.Env.GetTable("Other");
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // The set keeps one entry only if equal handles also give equal hash codes.
        Assert.Single(new HashSet<LuaRef> { a!, b! });
    }
}

/// <summary>Host code that calls back into Lua while Lua is calling it.</summary>
public static class Reentry
{
    public static LuaEnv? Env;
    public static LuaTable? Target;

    /// <summary>
    /// The result of the inner call goes back to Lua as a boolean, so a failure in there reaches
    /// the script as false and not as an error.
    /// </summary>
    public static bool CallBack(string name) => Env!.Call(Target, name, 1.0, 2.0);
}
