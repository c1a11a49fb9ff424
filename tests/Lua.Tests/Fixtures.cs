/*
 * Supplies the host types that scripts work on and the environment wrapper used by the tests.
 * LuaFixture creates a LuaEnv that reports into its Errors list, then registers SampleApi and
 * PlainApi under their own names. Scripts call a SampleApi function by its method name without the
 * Impl suffix, unless LuaExport gives another name. Many members return something that reveals
 * which overload, default or conversion was used, so changing a constant here changes what tests
 * expect.
 */
using GameHall.Lua;
using GameHall.Lua.Binding;

namespace GameHall.Tests;

/// <summary>
/// Blink is third but has the value 7, so passing a position instead of the value would show.
/// </summary>
public enum Mode { Off = 0, On = 1, Blink = 7 }

/// <summary>A host object standing in for a scene transform.</summary>
public sealed class Node
{
    public string Name { get; set; } = "";
    public Node? Parent { get; set; }
    public float X, Y, Z;
    public int Count { get; set; }
    public long Big { get; set; }
    public byte[]? Data { get; set; }
    public Mode Mode { get; set; }
    public double ReadOnly => 1.5;
    /// <summary>
    /// This is a plain field and not an event, so a script can assign a function to it directly.
    /// </summary>
    public Action<int>? OnChanged;
    public Node(string name) => Name = name;
    public int Sum(int a, int b) => a + b;
    /// <summary>
    /// The extra 0.5 shows which overload ran: for 1 and 2 the int version gives 3, this one 3.5.
    /// </summary>
    public double Sum(double a, double b) => a + b + 0.5;
    public string Describe() => $"{Name}@{X},{Y},{Z}";
    public void Fire(int v) => OnChanged?.Invoke(v);
}

[LuaStaticClass]
public static partial class SampleApi
{
    /// <summary>
    /// The count is static and nothing in this class resets it, so compare it with a value read
    /// beforehand.
    /// </summary>
    public static int LocalPositionCalls;

    [LuaExport] private static void SetParentImpl(Node child, Node? parent)
    {
        child.Parent = parent;
        // Through the public functions, so that their replacements apply too.
        SetLocalPosition(child, 0, 0, 0);
    }

    [LuaExport] private static void SetLocalPositionImpl(Node n, float x, float y, float z)
    {
        LocalPositionCalls++;
        (n.X, n.Y, n.Z) = (x, y, z);
    }

    /// <summary>
    /// Each overload names its own parameter types, so the returned text tells which one a call was
    /// resolved to.
    /// </summary>
    [LuaExport] private static string KindImpl(int v) => "int";
    [LuaExport] private static string KindImpl(double v) => "double";
    [LuaExport] private static string KindImpl(string v) => "string";
    [LuaExport] private static string KindImpl(bool v) => "bool";
    /// <summary>
    /// The handle belongs to this method once it is passed in; without Dispose its reference would
    /// stay until the finalizer ran.
    /// </summary>
    [LuaExport] private static string KindImpl(LuaTable v) { v.Dispose(); return "table"; }
    [LuaExport] private static string KindImpl(LuaFunction v) { v.Dispose(); return "function"; }
    [LuaExport] private static string KindImpl(Node v) => "node";
    [LuaExport] private static string KindImpl(Node a, int b) => "node,int";

    [LuaExport] private static long EchoLongImpl(long v) => v;
    [LuaExport] private static int? EchoNullableIntImpl(int? v) => v;
    [LuaExport] private static byte[]? EchoBytesImpl(byte[]? b) => b;
    [LuaExport] private static string? EchoStringImpl(string? s) => s;
    [LuaExport] private static Mode EchoModeImpl(Mode m) => m;
    [LuaExport] private static object? EchoAnyImpl(object? o) => o;
    [LuaExport] private static double Add3Impl(double a, double b, double c) => a + b + c;
    [LuaExport] private static Node MakeNodeImpl(string name) => new(name);

    [LuaExport] private static bool TryDivImpl(int a, int b, out int quotient)
    {
        // An out parameter must be set on every path; a zero divisor gives 0 and false without a
        // division.
        quotient = b == 0 ? 0 : a / b;
        return b != 0;
    }

    /// <summary>
    /// The ref parameter z is both an argument and a result, while wx and wy are results only. The
    /// camera text plays no part in the values.
    /// </summary>
    [LuaExport] private static void ScreenToWorldImpl(string camera, float x, float y, ref float z, out float wx, out float wy)
    {
        wx = x * 2;
        wy = y * 2;
        z += 1;
    }

    [LuaExport] private static int ApplyImpl(Func<int, int> f, int v) => f(v);
    [LuaExport] private static void ThrowImpl(string message) => throw new InvalidOperationException(message);
    [LuaExport] private static int OptionalImpl(int a, int b = 5) => a + b;
    /// <summary>
    /// The explicit name replaces the one taken from the method, so scripts call Renamed.
    /// </summary>
    [LuaExport("Renamed")] private static int SomethingElse() => 42;
}

/// <summary>A static class without generated code, bound through compiled invokers.</summary>
public static class PlainApi
{
    public static int Twice(int v) => v * 2;
    /// <summary>
    /// Twice(4) is 8 but Twice('4') is "44", so a string that looks like a number must keep its
    /// type.
    /// </summary>
    public static string Twice(string s) => s + s;
    public static Node Named(string n) => new(n);
}

/// <summary>An environment that collects its errors.</summary>
public sealed class LuaFixture : IDisposable
{
    /// <summary>
    /// Filled by the environment through Errors.Add and emptied only by Fail or by a test.
    /// </summary>
    public readonly List<string> Errors = new();
    public readonly LuaEnv Env;

    public LuaFixture(bool generatedBindings = true)
    {
        // The initializer sets the flag before the classes are registered.
        Env = new LuaEnv(Errors.Add) { UseGeneratedBindings = generatedBindings };
        Env.RegisterStaticClass(typeof(SampleApi), "SampleApi");
        Env.RegisterStaticClass(typeof(PlainApi), "PlainApi");
    }

    /// <summary>Runs code that must succeed and returns its results.</summary>
    public object?[] Run(string code)
    {
        var r = Env.DoStringWithResults(code);
        // Null means that the chunk failed; one that merely returns nothing passes. The message
        // joins everything collected so far, so it can include earlier errors.
        Assert.True(r != null, "Lua error: " + string.Join("\n", Errors));
        return r!;
    }

    /// <summary>Runs code that must fail and returns the error message.</summary>
    public string Fail(string code)
    {
        // Cleared first so that Assert.Single counts just this run, which must report exactly one
        // error.
        Errors.Clear();
        Assert.False(Env.DoString(code), "expected a Lua error");
        return Assert.Single(Errors);
    }

    public void Dispose() => Env.Dispose();
}

/// <summary>A base host type: overloads, defaults, out / ref, enum, nullable and delegate parameters.</summary>
public class Shape
{
    public string Label { get; set; } = "";
    public virtual string Area() => "shape";
    public virtual string Area(int scale) => "shape x" + scale;
    public int Scale(int f, int by = 2) => f * by;
    public string Pick(Mode m = Mode.On) => m.ToString();
    public int? Maybe(int? v) => v;
    public bool TryHalf(int v, out int half)
    {
        // The result is written for odd input too: 7 gives 3 and false.
        half = v / 2;
        return v % 2 == 0;
    }
    /// <summary>
    /// An optional parameter follows the ref one, so a script may pass one argument and still gets
    /// the new value back.
    /// </summary>
    public void Bump(ref int v, int by = 1) => v += by;
    public int Call(Func<int, int> f, int v) => f(v);
    public virtual string Kind { get; set; } = "shape";
    public int Sides;
    public readonly int Corners = 4;
}

/// <summary>A derived host type: an override, a hiding method, an extra overload and a read-only override of a property.</summary>
public sealed class Square : Shape
{
    public override string Area() => "square";
    /// <summary>
    /// Hides the base method and does not override it: Scale(5) is 5 * 3 * 10 = 150 here, but 10
    /// through a Shape reference.
    /// </summary>
    public new int Scale(int f, int by = 3) => f * by * 10;
    public string Scale(string s) => s + s;
    /// <summary>
    /// Only the getter is overridden, and it ignores the value stored by Shape.
    /// </summary>
    public override string Kind => "square";
    /// <summary>
    /// Reading the property copies the struct, so changing the copy does not touch the square until
    /// it is assigned back.
    /// </summary>
    public Point Corner { get; set; } = new() { X = 1, Y = 2 };
}

/// <summary>A host struct: a field or property written by a script changes the boxed value the script holds.</summary>
public struct Point
{
    public float X;
    public float Y;
    public int Tag { get; set; }
    public readonly float Sum() => X + Y;
}
