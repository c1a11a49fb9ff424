/*
 * Checks the script limits from the configuration to the Lua environment that enforces them. One
 * test reads the shipped configuration and its conversion; the other boots a client with tight
 * limits, runs a script that breaks them, and expects a logged error and a usable environment
 * afterwards.
 */
using Game;
using GameHall.Engine;
using GameHall.Lua;

namespace GameHall.Tests.Lua;

/// <summary>The boot configuration's "lua" section bounds the scripts, and a runaway script leaves the client running.</summary>
[Collection(ProcessStatics.Name)]
public sealed class LuaLimitsTests
{
    [Fact]
    public void TheShippedBootConfigurationSetsTheDefaultLimits()
    {
        var config = BootConfiguration.Load(BootConfiguration.DefaultPath);
        Assert.Equal(5, config.Lua.LuaCallTimeLimitSeconds);
        Assert.Equal(512, config.Lua.LuaMemoryLimitMegabytes);
        // 512 megabytes shifted left by 20 bits is 536,870,912 bytes.
        Assert.Equal(new LuaLimits(5, 512L << 20), config.Lua.ToLimits());
    }

    [Theory]
    [InlineData(0.05, 0, "while true do end", "the call ran longer than its time limit")]
    [InlineData(0, 32, "local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 200) .. i end", "not enough memory")]
    public void ARunawayScriptIsStoppedAndTheClientGoesOn(double seconds, int megabytes, string code, string error)
    {
        using var host = new LuaHostFixture(c => c.Lua = new BootConfiguration.LuaSection { LuaCallTimeLimitSeconds = seconds, LuaMemoryLimitMegabytes = megabytes });
        var env = LuaComponent.LuaGlobalEnv!;
        Assert.Equal(new LuaLimits(seconds, (long)megabytes << 20), env.Limits);
        // Taken just before the script, so errors logged during boot cannot satisfy the check.
        int mark = host.Mark;
        Assert.False(env.DoString(code));
        Assert.Contains(host.LinesSince(mark, LogType.Error), l => l.Contains(error));
        host.Client.RunFrames(3);
        Assert.True(env.DoString("ok = 1"));
        // The Lua integer arrives as a long, hence 1L.
        Assert.Equal(1L, env.GetGlobal("ok"));
    }
}
