/*
 * Checks that Lua functions can replace static C# methods and that C# callers then reach the
 * replacement. SampleApi.Patch puts a function into the slot of one overload, and nil empties it
 * so the C# body runs again. Slots are shared by the whole process while each test has its own
 * fixture, so a test must empty what it fills; disposing the Lua environment clears its patches as
 * well.
 */
using GameHall.Lua;

namespace GameHall.Tests;

// Patch slots are static: these tests share one collection so they never run in parallel.
[Collection("patch slots")]
public sealed class PatchTests : IDisposable
{
    private readonly LuaFixture m_F = new();
    public void Dispose() => m_F.Dispose();

    [Fact]
    public void AnInstalledReplacementRunsAlsoWhenCalledFromCSharp()
    {
        var child = new Node("c");
        var parent = new Node("p");
        m_F.Run("""
            SampleApi.Patch('SetParent', '(Node, Node)', function(c, p)
                c.Name = 'patched under ' .. p.Name
            end)
            """);
        SampleApi.SetParent(child, parent);
        Assert.Equal("patched under p", child.Name);
        // The parent is still null, so the C# body did not run beside the replacement.
        Assert.Null(child.Parent);

        // The signature has no space here but had one when the patch was set; both must name the
        // same slot, or the patch would stay.
        m_F.Run("SampleApi.Patch('SetParent', '(Node,Node)', nil)");
        SampleApi.SetParent(child, parent);
        Assert.Same(parent, child.Parent);
    }

    [Fact]
    public void TheOriginalReachesOtherReplacementsThroughThePublicFunctions()
    {
        var child = new Node("c") { X = 9 };
        m_F.Run("SampleApi.Patch('SetLocalPosition', function(n, x, y, z) n.X = 100 end)");
        m_F.Env.SetGlobal("child", child);
        // SetParent itself is not patched. Its C# body calls SetLocalPosition, whose replacement
        // turns X from 9 into 100.
        m_F.Run("SampleApi.SetParent(child, nil)");
        Assert.Equal(100f, child.X);
        m_F.Run("SampleApi.Patch('SetLocalPosition', nil)");
    }

    [Fact]
    public void ReplacementsReturnResultsAndOutValues()
    {
        // Lua results fill the return value first, then the ref and out parameters in order.
        // TryDiv(7, 2) gives true and 7 * 1000 + 2 = 7002; ScreenToWorld returns nothing in C#, so
        // its first result, 2 * 10 = 20, goes to z.
        m_F.Run("""
            SampleApi.Patch('TryDiv', function(a, b) return true, a * 1000 + b end)
            SampleApi.Patch('Kind', '(int)', function(v) return 'patched ' .. v end)
            SampleApi.Patch('ScreenToWorld', function(cam, x, y, z) return z * 10, -1, -2 end)
            SampleApi.Patch('EchoNullableInt', function(v) if v == 1 then return nil end return v * 2 end)
            """);
        try
        {
            Assert.True(SampleApi.TryDiv(7, 2, out int q));
            Assert.Equal(7002, q);
            Assert.Equal("patched 5", SampleApi.Kind(5));
            Assert.Equal("double", SampleApi.Kind(5.5)); // other overloads keep their slot empty
            float z = 2;
            SampleApi.ScreenToWorld("main", 1, 1, ref z, out float wx, out float wy);
            Assert.Equal((20f, -1f, -2f), (z, wx, wy));
            Assert.Equal(new object?[] { true, 3004L }, m_F.Run("return SampleApi.TryDiv(3, 4)"));
            Assert.Null(SampleApi.EchoNullableInt(1));
            Assert.Equal(8, SampleApi.EchoNullableInt(4));
        }
        finally
        {
            m_F.Run("SampleApi.Patch('TryDiv', nil); SampleApi.Patch('Kind', '(int)', nil); SampleApi.Patch('ScreenToWorld', nil); SampleApi.Patch('EchoNullableInt', nil)");
        }
        // The replacement returned true for any input, so false shows that the C# body is back.
        Assert.False(SampleApi.TryDiv(1, 0, out _));
    }

    [Fact]
    public void AFailingReplacementIsReportedAndTheCallReturnsDefaults()
    {
        m_F.Run("SampleApi.Patch('Add3', function() error('patch broke') end)");
        try
        {
            // The C# body would give 6; 0 is the default that stands in for the failed call.
            Assert.Equal(0.0, SampleApi.Add3(1, 2, 3));
            Assert.Contains(m_F.Errors, e => e.Contains("patch broke"));
        }
        finally { m_F.Run("SampleApi.Patch('Add3', nil)"); }
        Assert.Equal(6.0, SampleApi.Add3(1, 2, 3));
    }

    /// <summary>
    /// A name alone is enough for a method with one overload, but Kind needs a signature.
    /// Signatures must match exactly: (float) is not taken for (double). These requests are
    /// refused, so no slot needs emptying afterwards.
    /// </summary>
    [Theory]
    [InlineData("SampleApi.Patch('Nope', function() end)", "no patchable function 'Nope'")]
    [InlineData("SampleApi.Patch('Kind', function() end)", "has several overloads, name one: (int) (double)")]
    [InlineData("SampleApi.Patch('Kind', '(float)', function() end)", "has no overload (float)")]
    [InlineData("SampleApi.Patch('Kind', '(int)', 5)", "expected (name, [signature,] function or nil)")]
    public void BadPatchRequestsAreScriptErrors(string code, string expected)
    {
        Assert.Contains(expected, m_F.Fail(code));
    }

    [Fact]
    public void SignaturesListTheOverloadsAndDisposingTheEnvironmentClearsItsPatches()
    {
        var r = m_F.Run("local s = SampleApi.Signatures('Kind'); return #s, s[1], s[8]");
        Assert.Equal(new object?[] { 8L, "(int)", "(Node,int)" }, r);
        var otherErrors = new List<string>();
        using (var other = new LuaEnv(otherErrors.Add))
        {
            other.RegisterStaticClass(typeof(SampleApi), "SampleApi");
            other.DoString("SampleApi.Patch('Optional', function(a, b) return -1 end)");
            // Written as True with a message so that a failure prints the Lua errors collected by
            // this second environment.
            Assert.True(-1 == SampleApi.Optional(1), string.Join("\n", otherErrors));
        }
        // The patch was never removed by name; leaving the using block emptied the slot.
        Assert.Equal(6, SampleApi.Optional(1));
    }
}
