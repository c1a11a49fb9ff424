/*
 * Pins the boundary around game scripts from both sides: which functions, files, native libraries
 * and precompiled chunks are refused, and which functions must go on working. Tests run snippets
 * in the fixture m_F and check the results or the error text; the search path test builds a
 * fixture of its own, after changing settings of the whole process. A refused name raises an error
 * that names it, while an unknown name still reads as nil.
 */
using GameHall.Lua;

namespace GameHall.Tests;

/// <summary>What downloaded scripts can and cannot reach.</summary>
public sealed class SandboxTests : IDisposable
{
    private readonly LuaFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    // Each reach for the machine, with the name the error must carry.
    public static TheoryData<string, string> Refused => new()
    {
        { "os.execute('echo owned > /tmp/gamehall-owned')", "os.execute" },
        { "return io.open('/etc/passwd'):read('a')", "io" },
        { "return io.popen('id'):read('a')", "io" },
        { "io.open('/tmp/gamehall-owned', 'w')", "io" },
        { "return os.getenv('HOME')", "os.getenv" },
        { "os.exit(7)", "os.exit" },
        { "os.remove('/tmp/x')", "os.remove" },
        { "os.rename('/tmp/x', '/tmp/y')", "os.rename" },
        { "return os.tmpname()", "os.tmpname" },
        { "os.setlocale('C')", "os.setlocale" },
        { "dofile('/etc/passwd')", "dofile" },
        { "return loadfile('/etc/passwd')", "loadfile" },
        { "return package.loadlib('libc.so.6', 'system')", "package.loadlib" },
        { "return package.searchpath('x', './?.lua')", "package.searchpath" },
        { "debug.sethook(function() end, '', 1)", "debug.sethook" },
        { "return debug.getregistry()", "debug.getregistry" },
        { "return debug.getinfo(1)", "debug.getinfo" },
        { "return debug.getlocal(1, 1)", "debug.getlocal" },
        { "return debug.getupvalue(print, 1)", "debug.getupvalue" },
        { "debug.setmetatable(1, {})", "debug.setmetatable" },
        { "return debug.getmetatable('')", "debug.getmetatable" },
        { "debug.debug()", "debug.debug" },
        { "return debug.upvalueid(print, 1)", "debug.upvalueid" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AReachForTheMachineIsAScriptErrorNamingIt(string code, string name)
    {
        // os, debug and package keep their tables, so errors there name the function; io is
        // refused as a whole, so io.open and io.popen both report io.
        string error = m_F.Fail(code);
        Assert.Contains(name + " is not available to game scripts", error);
    }

    [Fact]
    public void QuittingPointsAtTheScriptApi() =>
        Assert.Contains("exit call", m_F.Fail("os.exit(0)"));

    // What is left is exactly what game scripts need (the fixture adds its two script API tables as globals).
    [Theory]
    [InlineData("os", "clock date difftime time")]
    [InlineData("debug", "traceback")]
    [InlineData("package", "config cpath loaded path preload searchers")]
    [InlineData("_G", "PlainApi SampleApi _G _VERSION assert collectgarbage coroutine debug error getmetatable ipairs load math next os package pairs pcall print rawequal rawget rawlen rawset require select setmetatable string table tonumber tostring type utf8 xpcall")]
    [InlineData("package.loaded", "_G coroutine debug math os package string table utf8")]
    public void OnlyTheNeededFunctionsAreLeft(string table, string expected)
    {
        // pairs has no fixed order, so the names are sorted before joining. The match is exact: a
        // name added or lost fails the case. k is local because a global would show up in the _G
        // list. Refused names such as io and dofile are absent from the lists, so they must not
        // turn up as keys.
        var keys = m_F.Run($"local k = {{}} for name in pairs({table}) do k[#k + 1] = name end table.sort(k) return table.concat(k, ' ')");
        Assert.Equal(expected, keys[0]);
    }

    [Fact]
    public void RequireFindsNoFileAndNoNativeLibraryFromTheEnvironmentOrTheWorkingFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gamehall-planted-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Variables and working folder belong to the whole process, so the old values are kept for
        // the finally block. An unset variable is held as "" and removed again there by passing
        // null.
        string oldPath = Environment.GetEnvironmentVariable("LUA_PATH_5_3") ?? "", oldCPath = Environment.GetEnvironmentVariable("LUA_CPATH_5_3") ?? "";
        string oldCwd = Environment.CurrentDirectory;
        try
        {
            File.WriteAllText(Path.Combine(dir, "planted.lua"), "return 'planted'");
            // Copied under a new name because require('lpeg') works without a search path, so
            // finding lpeg would prove nothing. The copy throws, and the test fails, on a machine
            // without the source library.
            File.Copy("/usr/lib/x86_64-linux-gnu/lua/5.3/lpeg.so", Path.Combine(dir, "lpeg2.so"));
            Environment.SetEnvironmentVariable("LUA_PATH_5_3", dir + "/?.lua");
            Environment.SetEnvironmentVariable("LUA_CPATH_5_3", dir + "/?.so");
            Environment.CurrentDirectory = dir;
            // m_F existed before the changes above, so a new environment is needed. It is disposed
            // on leaving the try block, before the finally block deletes the folder.
            using var f = new LuaFixture();
            Assert.Equal("", f.Run("return package.path .. package.cpath")[0]);
            Assert.Contains("module 'planted' not found", f.Fail("require 'planted'"));
            Assert.Contains("module 'lpeg2' not found", f.Fail("require 'lpeg2'"));
            Assert.Equal(1L, f.Run("return #package.searchers")[0]);
        }
        finally
        {
            // The process leaves the folder before it is deleted, so it never stands in a missing
            // one.
            Environment.CurrentDirectory = oldCwd;
            Environment.SetEnvironmentVariable("LUA_PATH_5_3", oldPath == "" ? null : oldPath);
            Environment.SetEnvironmentVariable("LUA_CPATH_5_3", oldCPath == "" ? null : oldCPath);
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("return load(string.dump(function() return 1 end))")]
    [InlineData("return load(string.dump(function() return 1 end), 'x', 'b')")]
    [InlineData("return load(string.dump(function() return 1 end), 'x', 'bt', {})")]
    public void LoadRefusesPrecompiledChunks(string code)
    {
        // load answers a failure with nil and a message instead of raising, hence Run and not
        // Fail. The refusal must hold in the default mode and also when the script asks for binary
        // with 'b' or 'bt'.
        var r = m_F.Run(code);
        Assert.Null(r[0]);
        Assert.Contains("attempt to load a binary chunk", (string)r[1]!);
    }

    [Fact]
    public void TheHostLoaderRefusesPrecompiledChunks()
    {
        m_F.Run("dumped = string.dump(function() owned = true end)");
        var bytes = m_F.Env.GetGlobal<byte[]>("dumped")!;
        // Lua's binary chunks start with this byte, so the input is shown to be precompiled and
        // not text that fails for another reason.
        Assert.Equal(0x1B, bytes[0]);
        // Emptied so that Single below counts just what DoBytes reports.
        m_F.Errors.Clear();
        Assert.False(m_F.Env.DoBytes(bytes));
        Assert.Contains("attempt to load a binary chunk", Assert.Single(m_F.Errors));
        Assert.Null(m_F.Env.LoadChunk(bytes, "dumped"));
        // owned is set only by running the dumped function, so false shows that neither loader ran
        // it.
        Assert.Equal(false, m_F.Run("return owned == true")[0]);
    }

    [Fact]
    public void WhatScriptsNeedStillWorks()
    {
        var r = m_F.Run("""
            local t = os.time()
            local env = { x = 41 }
            local f = load("return x + 1", "c", "t", env)
            local co = coroutine.wrap(function(a) coroutine.yield(a * 2) end)
            return os.difftime(t + 5, t), type(os.clock()), os.date("!%Y", 0), f(), co(21),
                   utf8.char(72, 105), debug.traceback("tb"):sub(1, 2), type(require "rapidjson"),
                   load("return 7")(), collectgarbage("count") > 0, string.format("%d", math.maxinteger)
            """);
        // f reads x from env, giving 41 + 1; co(21) stops at its yield with 21 * 2. The ! in the
        // date format asks for UTC, so time 0 falls in 1970 whatever the local time zone.
        Assert.Equal([5.0, "number", "1970", 42L, 42L, "Hi", "tb", "table", 7L, true, long.MaxValue.ToString()], r);
    }

    [Fact]
    public void ANilGlobalStillReadsAsNil() =>
        Assert.Equal(true, m_F.Run("return undefinedThing == nil and os.nothing == nil")[0]);
}
