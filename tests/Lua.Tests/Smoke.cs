/*
 * Checks on a bare LuaEnv that results keep their types, lpeg loads, and a failing chunk returns
 * false and reports its message with a traceback.
 */
using GameHall.Lua;
namespace GameHall.Tests;
public class SmokeTests
{
    [Fact]
    public void Runs()
    {
        var errors = new List<string>();
        using var env = new LuaEnv(errors.Add);
        var r = env.DoStringWithResults("return 1 + 2, 'x', 2.5, require('lpeg').version()");
        Assert.Equal(new object?[] { 3L, "x", 2.5, "1.0.2" }, r);
        Assert.False(env.DoString("error('boom')"));
        Assert.Contains("boom", errors[0]);
        Assert.Contains("traceback", errors[0]);
    }
}
