/*
 * Runs the same Lua snippets against the same host objects on each binding path and expects equal
 * results and equal error texts. Open selects the path, marks the binding log and builds a fixture
 * with three globals; a test then runs a snippet and may read the log from that mark to see which
 * types went through reflection. The reflection switch is static, so Dispose has to put it back.
 * The last two tests cover a type without a generated table and compare the tables with
 * reflection.
 */
using GameHall.Lua.Binding;

namespace GameHall.Tests;

/// <summary>How a host type's members are bound: its generated tables, or reflection compiled or invoked (a native image).</summary>
public enum BindingPath { Generated, Compiled, Invoked }

/// <summary>The same scripts over host objects on each binding path: scripts must see no difference.</summary>
public sealed class HostTypeBindingTests : IDisposable
{
    private LuaFixture? m_F;
    /// <summary>
    /// Log position taken before the fixture exists, so Since(m_Mark) also covers bindings made
    /// while the globals are set.
    /// </summary>
    private int m_Mark;

    /// <summary>
    /// The switch is set before the fixture is built, so that whatever the globals bind already
    /// goes by the chosen path. Compiled and Invoked both turn the generated tables off and differ
    /// by ForceInvoke alone.
    /// </summary>
    private LuaFixture Open(BindingPath path)
    {
        ReflectionBinding.ForceInvoke = path == BindingPath.Invoked;
        m_Mark = LuaBindingLog.Mark;
        m_F = new LuaFixture(generatedBindings: path == BindingPath.Generated);
        m_F.Env.SetGlobal("sq", new Square { Label = "sq" });
        m_F.Env.SetGlobal("shape", new Shape());
        m_F.Env.SetGlobal("node", new Node("n"));
        return m_F;
    }

    public void Dispose()
    {
        // Static state outlives the test: left on, it would push later tests off the compiled
        // path.
        ReflectionBinding.ForceInvoke = false;
        m_F?.Dispose();
    }

    /// <summary>
    /// Each row holds a snippet and its return values in order, integers as long and floats as
    /// double. An enum goes in as a number and comes back as its name, so Pick(7) gives "Blink". An
    /// out value follows the return value, so TryHalf(7) gives false and 3. Maybe(2.0) gives 2
    /// because a float without a fraction passes for an int.
    /// </summary>
    private static readonly (string Code, object?[] Expected)[] s_Calls =
    {
        // An override shows once, under the derived type; the base's other overload stays.
        ("return sq:Area(), sq:Area(3), shape:Area()", ["square", "shape x3", "shape"]),
        // The derived Scale(int, int) hides the base's; its own default applies.
        ("return sq:Scale(2), sq:Scale(2, 1), sq:Scale('ab'), shape:Scale(2)", [60L, 20L, "abab", 4L]),
        ("return sq:Pick(), sq:Pick(7), sq:Pick(0)", ["On", "Blink", "Off"]),
        ("return sq:Maybe(nil), sq:Maybe(4), sq:Maybe(2.0)", [null, 4L, 2L]),
        ("return sq:TryHalf(7)", [false, 3L]),
        ("return sq:TryHalf(8)", [true, 4L]),
        ("return sq:Bump(5), sq:Bump(5, 10)", [6L, 15L]),
        ("sq.Label = 'x'; sq.Sides = 4; return sq.Label, sq.Sides, sq.Corners, sq.Kind, shape.Kind, sq.Missing", ["x", 4L, 4L, "square", "shape", null]),
        ("return sq:Call(function(x) return x * 10 end, 4)", [40L]),
        // A struct the script holds is written in place; the property's own value is a fresh copy each read.
        ("local p = sq.Corner; p.X = 5; p.Tag = 3; return p.X, p.Y, p.Tag, p:Sum(), sq.Corner.X", [5.0, 2.0, 3L, 7.0, 1.0]),
        ("local p = sq.Corner; p.Y = 9; sq.Corner = p; return sq.Corner.Y", [9.0]),
        ("return node:Sum(2, 3), node:Sum(2.5, 1), node:Describe()", [5L, 4.0, "n@0,0,0"]),
        ("return sq:ToString(), sq:GetHashCode() == sq:GetHashCode(), sq:Equals(sq)", ["GameHall.Tests.Square", true, true]),
    };

    /// <summary>
    /// Texts are matched as substrings. Pick refuses the name 'On' although it returns such names,
    /// and 1.5 is refused for an int because of its fraction.
    /// </summary>
    private static readonly (string Code, string Error)[] s_Errors =
    {
        ("sq:Scale(true)", "bad call to Square.Scale(boolean): expected (int, int) or (string)"),
        ("sq:TryHalf(1.5)", "bad call to Square.TryHalf(number): expected (int, out int)"),
        ("sq:Pick('On')", "bad call to Square.Pick(string): expected (Mode)"),
        ("sq.Kind = 'x'", "Square.Kind cannot be written"),
        ("sq.Corners = 1", "Square.Corners cannot be written"),
        ("sq.Sides = 'x'", "Square.Sides expects int, got (string)"),
        ("node.Count = 'many'", "Node.Count expects int, got (string)"),
        ("sq.Area()", "Square.Area needs its object as first argument (call it with ':')"),
    };

    public static TheoryData<BindingPath, int> Calls() => Cross(s_Calls.Length);
    public static TheoryData<BindingPath, int> Errors() => Cross(s_Errors.Length);

    /// <summary>
    /// Pairs each path with each row index: 13 call rows over 3 paths give 39 cases. Passing the
    /// index keeps the object arrays out of the test data.
    /// </summary>
    private static TheoryData<BindingPath, int> Cross(int n)
    {
        var data = new TheoryData<BindingPath, int>();
        foreach (var path in Enum.GetValues<BindingPath>())
            for (int i = 0; i < n; i++) data.Add(path, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void ScriptsSeeTheSameMembersOnEveryPath(BindingPath path, int index)
    {
        var (code, expected) = s_Calls[index];
        var f = Open(path);
        Assert.Equal(expected, f.Run(code));
        var dynamic = LuaBindingLog.Since(m_Mark);
        // The path asked for is the one taken: reflection logs the types (and delegate types) it bound.
        Assert.Equal(path != BindingPath.Generated, dynamic.Contains(new LuaDynamicBinding(typeof(Square), false)));
        // Delegate types are logged with true as the second value; a row without a Lua function
        // binds none, so there is nothing to check for it.
        if (code.Contains("function")) Assert.Equal(path != BindingPath.Generated, dynamic.Contains(new LuaDynamicBinding(typeof(Func<int, int>), true)));
    }

    [Theory]
    [MemberData(nameof(Errors))]
    public void WrongUsesGiveTheSameErrorOnEveryPath(BindingPath path, int index)
    {
        var (code, error) = s_Errors[index];
        var f = Open(path);
        Assert.Contains(error, f.Fail(code));
    }

    [Theory]
    [InlineData(BindingPath.Generated)]
    [InlineData(BindingPath.Compiled)]
    public void DelegatesReportLuaErrorsAndGiveDefaultsOnceTheirEnvironmentIsGone(BindingPath path)
    {
        var f = Open(path);
        var node = new Node("d");
        f.Env.SetGlobal("d", node);
        // A delegate field set from Lua, called by the host; a result of the wrong type is reported and gives default.
        Assert.Equal(new object?[] { 3L, 0L }, f.Run("d.OnChanged = function(v) seen = v end; d:Fire(3); return seen, sq:Call(function(x) return 'zz' end, 1)"));
        Assert.Contains(f.Errors, e => e.Contains("Lua callback returned String where Int32 was expected"));
        f.Run("d.OnChanged = function(v) error('in callback ' .. v) end");
        f.Errors.Clear();
        node.Fire(4);
        Assert.Contains(f.Errors, e => e.Contains("in callback 4"));
        Assert.Equal(path == BindingPath.Compiled, LuaBindingLog.Since(m_Mark).Contains(new LuaDynamicBinding(typeof(Action<int>), true)));
        // The node still holds its Lua delegate here, and Fire(5) must return without throwing.
        // Dispose runs again after the test, so the fixture has to accept a second call.
        f.Dispose();
        node.Fire(5);
    }

    [Fact]
    public void ATypeWithoutATableIsBoundByReflectionAndLogged()
    {
        var f = Open(BindingPath.Generated);
        f.Env.SetGlobal("list", new List<int> { 1, 2, 3 });
        Assert.Equal(new object?[] { 3L, true }, f.Run("return list.Count, list:Contains(2)"));
        // The list is exact: Square, Shape and Node are globals too, so their absence shows that
        // they came from tables.
        Assert.Equal([new LuaDynamicBinding(typeof(List<int>), false)], LuaBindingLog.Since(m_Mark));
    }

    [Fact]
    public void GeneratedTablesHaveTheMembersReflectionFinds()
    {
        var ours = LuaHostTypes.BoundTypes.Where(t => t.Assembly == typeof(Square).Assembly).ToList();
        // The first set is the required minimum; further bound types in this assembly are allowed.
        Assert.Superset(new HashSet<Type> { typeof(Shape), typeof(Square), typeof(Point), typeof(Node), typeof(LuaFixture) }, ours.ToHashSet());
        Assert.DoesNotContain(typeof(SampleApi), ours);
        Assert.DoesNotContain(typeof(Mode), ours);
        Assert.Empty(ours.SelectMany(ReflectionBinding.Differences));
        Assert.NotNull(LuaHostTypes.Level(typeof(object)));
    }
}
