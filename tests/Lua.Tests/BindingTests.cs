/*
 * Runs short Lua scripts against C# host types and checks how calls, members, object identity and
 * errors cross the border in both directions. Each test passes objects in as globals, runs a
 * script through the fixture and compares the returned values. Errors come back in two ways: Fail
 * returns the text of a failing script, while Errors collects what goes wrong inside Lua functions
 * called by C# code. Lua integers return as long and floats as double, so expected values must
 * have the right type.
 */
using GameHall.Lua;

namespace GameHall.Tests;

public sealed class BindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each has its own Lua environment, and globals
    /// set in one are not seen in another.
    /// </summary>
    private readonly LuaFixture m_F = new();
    public void Dispose() => m_F.Dispose();

    [Theory]
    [InlineData("1", "int")]
    [InlineData("1.5", "double")]
    [InlineData("'s'", "string")]
    [InlineData("true", "bool")]
    [InlineData("{}", "table")]
    [InlineData("print", "function")]
    [InlineData("node", "node")]
    [InlineData("node, 3", "node,int")]
    public void OverloadIsChosenByLuaArgumentTypes(string args, string expected)
    {
        m_F.Env.SetGlobal("node", new Node("n"));
        // The argument text is pasted into the script as source, so "print" and "node" are globals
        // there, while 's' is a string. Lua's own integer and float types decide between "1" as
        // int and "1.5" as double.
        Assert.Equal(expected, Assert.Single(m_F.Run($"return SampleApi.Kind({args})")));
    }

    [Theory]
    [InlineData("SampleApi.SetLocalPosition(node, 'x', 1, 2)", "bad call to SampleApi.SetLocalPosition(Node, string, integer, integer): expected (Node, float, float, float)")]
    [InlineData("SampleApi.SetParent(nil, node)", "bad call to SampleApi.SetParent(nil, Node): expected (Node, Node)")]
    [InlineData("SampleApi.Kind(node, 'x')", "bad call to SampleApi.Kind(Node, string): expected (int) or (double)")]
    [InlineData("SampleApi.Add3(1, 2, 3, 4)", "bad call to SampleApi.Add3(integer, integer, integer, integer)")]
    [InlineData("PlainApi.Twice(true)", "bad call to PlainApi.Twice(boolean): expected (int) or (string)")]
    [InlineData("SampleApi.Throw('kaput')", "InvalidOperationException: kaput")]
    [InlineData("node.Count = 'many'", "Node.Count expects int, got (string)")]
    [InlineData("node.ReadOnly = 2", "Node.ReadOnly cannot be written")]
    public void WrongCallsAreScriptErrorsNamingTheFunctionAndArguments(string code, string expected)
    {
        m_F.Env.SetGlobal("node", new Node("n"));
        string error = m_F.Fail(code);
        // Only a part of the message is compared, so a case may give just the start of a longer
        // list of overloads.
        Assert.Contains(expected, error);
        Assert.Contains("stack traceback", error);
        // The environment stays usable after the error.
        Assert.Equal(new object?[] { 6.0 }, m_F.Run("return SampleApi.Add3(1, 2, 3)"));
    }

    [Fact]
    public void MembersOfHostObjectsReadAndWriteByName()
    {
        var node = new Node("a") { Count = 2, Big = long.MaxValue, Mode = Mode.On };
        m_F.Env.SetGlobal("node", node);
        // The old values are copied into a table before the writes, so 'a' and 2 come back
        // although Name and Count have changed by then. A null Parent and a member that does not
        // exist both read as nil. Enums cross as numbers: Mode.On reads as 1, and writing 7 gives
        // Mode.Blink. The Data string starts with a zero byte, which must not cut it short.
        var r = m_F.Run("""
            local before = { node.Name, node.Count, node.Big, node.Mode, node.ReadOnly, node.Parent, node.Missing }
            node.Name = 'b'; node.Count = 5; node.X = 1.5; node.Mode = 7; node.Data = '\0\1'
            node.Parent = SampleApi.MakeNode('p')
            return before[1], before[2], before[3], before[4], before[5], before[6], before[7],
                   node:Sum(2, 3), node:Sum(2.5, 1), node:Describe(), node.Parent.Name
            """);
        Assert.Equal(new object?[] { "a", 2L, long.MaxValue, 1L, 1.5, null, null, 5L, 4.0, "b@1.5,0,0", "p" }, r);
        Assert.Equal(("b", 5, 1.5f, Mode.Blink), (node.Name, node.Count, node.X, node.Mode));
        Assert.Equal(new byte[] { 0, 1 }, node.Data);
        // Called with a dot, the method gets no object to work on, and the error tells the
        // script's author to use a colon.
        Assert.Contains("call it with ':'", m_F.Fail("node.Describe()"));
    }

    [Fact]
    public void TheSameHostObjectIsTheSameUserdata()
    {
        var node = new Node("a");
        m_F.Env.SetGlobal("a", node);
        m_F.Env.SetGlobal("b", node);
        // Has the same name as the first node but is another object, so it must not compare equal.
        m_F.Env.SetGlobal("c", new Node("a"));
        // The value stored under a is found again under b, so both names are the same table key.
        // Reading child.Parent must also yield the existing userdata and not a second one.
        var r = m_F.Run("""
            local t = {}; t[a] = 1
            local child = SampleApi.MakeNode('x'); SampleApi.SetParent(child, a)
            return rawequal(a, b), a == b, a == c, t[b], child.Parent == a
            """);
        Assert.Equal(new object?[] { true, true, false, 1L, true }, r);
    }

    [Fact]
    public void UserdataCollectionReleasesTheHostReference()
    {
        // The count is taken first because the environment may already hold objects; only the
        // growth matters.
        int before = m_F.Env.LiveObjectCount;
        // Each node is local to one pass of the loop, so all 1000 are garbage when the script
        // ends. The full collection below then has to release their host references.
        m_F.Run("for i = 1, 1000 do local n = SampleApi.MakeNode('n' .. i); n.Count = i end");
        m_F.Env.FullGc();
        Assert.Equal(before, m_F.Env.LiveObjectCount);
        // A held object survives collection and keeps its identity.
        var keep = new Node("keep");
        m_F.Env.SetGlobal("keep", keep);
        // The Lua global keeps the userdata alive through the collection, so setting the same node
        // again must find it and not create another.
        m_F.Run("saved = keep");
        m_F.Env.FullGc();
        m_F.Env.SetGlobal("again", keep);
        Assert.Equal(true, m_F.Run("return saved == again and rawequal(saved, again)")[0]);
    }

    [Fact]
    public void PlainStaticClassesBindThroughCompiledInvokers()
    {
        // Twice is picked by argument type: 4 gives the integer 8 and 'ab' gives "abab". The
        // object returned by Named can be read like any other host object.
        Assert.Equal(new object?[] { 8L, "abab", "z" }, m_F.Run("return PlainApi.Twice(4), PlainApi.Twice('ab'), PlainApi.Named('z').Name"));
    }

    [Fact]
    public void ErrorsInCallbacksNeverEscapeIntoTheHost()
    {
        // An exception in C# under Lua under C# under Lua: each layer sees a Lua error, nothing crashes.
        var r = m_F.Run("""
            local ok1, e1 = pcall(SampleApi.Throw, 'inner')
            local ok2, e2 = pcall(SampleApi.Apply, function(x) SampleApi.Throw('deep') end, 1)
            local ok3, e3 = pcall(SampleApi.Apply, function(x) error('lua side') end, 1)
            return ok1, e1, ok2, ok3
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("inner", (string)r[1]!);
        // A Lua error inside a delegate is reported to the sink and the delegate returns its default,
        // since delegates are called by host code.
        Assert.Equal(true, r[2]);
        Assert.Equal(true, r[3]);
        Assert.Contains(m_F.Errors, e => e.Contains("deep"));
        Assert.Contains(m_F.Errors, e => e.Contains("lua side"));
        // Collects on the C# side, waits for finalizers and then collects in Lua, so cleanup of
        // what the failed calls left behind also runs within this test.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        m_F.Env.FullGc();
    }

    [Fact]
    public void CoroutinesCallBackIntoTheHost()
    {
        var node = new Node("co");
        m_F.Env.SetGlobal("node", node);
        // The first call passes 1, and Add3(1, 1, 1) yields 3. The second resumes with b = 5;
        // Apply turns that into 6, so the position is 5,6,0. The exception raised inside the
        // coroutine is caught by pcall there, and the coroutine still returns its results.
        var r = m_F.Run("""
            local co = coroutine.wrap(function(a)
                local s = SampleApi.Add3(a, 1, 1)
                local b = coroutine.yield(s)
                SampleApi.SetLocalPosition(node, b, SampleApi.Apply(function(x) return x + 1 end, b), 0)
                local ok, e = pcall(SampleApi.Throw, 'in coroutine')
                return node:Describe(), ok, e
            end)
            local first = co(1)
            local d, ok, e = co(5)
            return first, d, ok, e
            """);
        Assert.Equal(3.0, r[0]);
        Assert.Equal("co@5,6,0", r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("in coroutine", (string)r[3]!);
        // Host calls made from the coroutine ran on its own Lua state. Once it has finished, the
        // environment must be back on the main state, or later calls would go to the wrong one.
        Assert.Equal(m_F.Env.MainState, m_F.Env.CurrentState);
    }
}
