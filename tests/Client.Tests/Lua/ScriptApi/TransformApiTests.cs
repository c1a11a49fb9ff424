/*
 * Drives the placement, rect, layer and material functions from Lua and reads the results back
 * through script getters or directly from the scene objects. The constructor builds a parent, a
 * child below it and a separate rect on the canvas, and publishes them as the globals P, C, R and
 * O, which the script tables rely on by name. The fixture is rebuilt for each test case, so a row
 * may move these objects freely. The last theory repeats the setters and getters with nil and with
 * a destroyed object, and checks that nothing raises and that the live objects stay as they were.
 */
using System.Numerics;
using Game;
using GameHall.Engine;
using GameHall.Engine.Rendering;
using GameHall.Engine.UI;

namespace GameHall.Tests.Lua.ScriptApi;

/// <summary>Moving and shaping objects from scripts: world and local placement, rect transforms, layers, materials; gone targets.</summary>
[Collection(ProcessStatics.Name)]
public sealed class TransformApiTests : IDisposable
{
    private readonly ScriptApiHost m_Api = new();
    /// <summary>
    /// Stays a root object; its offset along x is what makes the world and local values of the
    /// child differ.
    /// </summary>
    private readonly SceneObject m_Parent;
    private readonly SceneObject m_Child;
    /// <summary>
    /// Hangs below the canvas of m_Api and not below m_Parent, so moving the parent does not affect
    /// it.
    /// </summary>
    private readonly SceneObject m_Rect;

    /// <summary>
    /// P, C and R are transforms, as the placement functions expect, while O is the child's
    /// SceneObject, which the layer functions take. The expected numbers in Placements build on the
    /// values set here: the parent at x = 10 and a rect of 50 x 50.
    /// </summary>
    public TransformApiTests()
    {
        m_Parent = new SceneObject("P");
        m_Parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        m_Child = new SceneObject("C", m_Parent.Transform);
        m_Rect = m_Api.Rect("R", 100, 100, 50, 50);
        m_Api.Set("P", m_Parent.Transform);
        m_Api.Set("C", m_Child.Transform);
        m_Api.Set("R", m_Rect.RectTransform);
        m_Api.Set("O", m_Child);
    }

    public void Dispose() => m_Api.Dispose();

    /// <summary>
    /// Traces: SetPosition to x = 1 below a parent at 10 leaves the local x at 1 - 10 = -9, and a
    /// local x of 5 reads as 15 in the world. The Copy functions take the source first:
    /// CopyPosition(P, C) puts C at world x = 10, which is local 0. Setters for one axis must leave
    /// the others alone, so SetSizeDeltaX(R, 7) still reads the 50 from the constructor as y.
    /// </summary>
    public static TheoryData<string, double[]> Placements => new()
    {
        // World setters go through the parent at (10, 0, 0); local getters show it.
        { "LuaCallCS.SetPosition(C, 1, 2, 3) return LuaCallCS.GetLocalPositionX(C), LuaCallCS.GetLocalPositionY(C), LuaCallCS.GetLocalPositionZ(C)", new double[] { -9, 2, 3 } },
        { "LuaCallCS.SetPositionY(C, 7) return LuaCallCS.GetPositionX(C), LuaCallCS.GetPositionY(C), LuaCallCS.GetPositionZ(C)", new double[] { 10, 7, 0 } },
        { "LuaCallCS.SetPosition(C, 1, 2, 3) LuaCallCS.SetPositionX(C, 4) LuaCallCS.SetPositionZ(C, 6) return LuaCallCS.GetPositionX(C), LuaCallCS.GetPositionY(C), LuaCallCS.GetPositionZ(C)", new double[] { 4, 2, 6 } },
        { "LuaCallCS.SetLocalPositionZ(C, 9) LuaCallCS.SetLocalPositionXY(C, 1, 2) return LuaCallCS.GetLocalPositionX(C), LuaCallCS.GetLocalPositionY(C), LuaCallCS.GetLocalPositionZ(C)", new double[] { 1, 2, 9 } },
        { "LuaCallCS.SetLocalPositionXYZ(C, 1, 2, 3) LuaCallCS.SetLocalPositionX(C, 5) LuaCallCS.SetLocalPositionY(C, 6) return LuaCallCS.GetLocalPositionX(C), LuaCallCS.GetLocalPositionY(C), LuaCallCS.GetPositionX(C)", new double[] { 5, 6, 15 } },
        { "LuaCallCS.SetLocalPosition(C, 3, 3, 3) LuaCallCS.CopyPosition(P, C) return LuaCallCS.GetPositionX(C), LuaCallCS.GetLocalPositionX(C), LuaCallCS.GetLocalPositionY(C)", new double[] { 10, 0, 0 } },
        { "LuaCallCS.SetLocalPosition(C, 3, 4, 5) LuaCallCS.CopyLocalPosition(C, P) return LuaCallCS.GetLocalPositionX(P), LuaCallCS.GetLocalPositionY(P), LuaCallCS.GetLocalPositionZ(P)", new double[] { 3, 4, 5 } },
        { "LuaCallCS.SetAnchoredPositionXY(R, 3, 4) LuaCallCS.SetAnchoredPositionX(R, 8) return LuaCallCS.GetAnchoredPositionX(R), LuaCallCS.GetAnchoredPositionY(R)", new double[] { 8, 4 } },
        { "LuaCallCS.SetUILocalPosition(R, 1, 2) LuaCallCS.SetAnchoredPositionY(R, -5) return LuaCallCS.GetAnchoredPositionX(R), LuaCallCS.GetAnchoredPositionY(R)", new double[] { 1, -5 } },
        { "LuaCallCS.SetAnchoredPosition(R, 0.5, 0.25) return LuaCallCS.GetAnchoredPositionX(R), LuaCallCS.GetAnchoredPositionY(R)", new double[] { 0.5, 0.25 } },
        { "LuaCallCS.SetSizeDelta(R, 10, 20) LuaCallCS.SetSizeDeltaY(R, 5) return LuaCallCS.GetSizeDeltaX(R), LuaCallCS.GetSizeDeltaY(R)", new double[] { 10, 5 } },
        { "LuaCallCS.SetSizeDeltaX(R, 7) return LuaCallCS.GetSizeDeltaX(R), LuaCallCS.GetSizeDeltaY(R)", new double[] { 7, 50 } },
        // Integers are taken for floats.
        { "LuaCallCS.SetLocalPosition(C, 1, 2, 3) return LuaCallCS.GetLocalPositionX(C) + LuaCallCS.GetLocalPositionY(C)", new double[] { 3 } },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void PlacementSettersAndGettersAgree(string script, double[] expected)
    {
        var results = m_Api.Run(script);
        // Checked before the loop, which runs over the expected values only and would not notice
        // extra results.
        Assert.Equal(expected.Length, results.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], Convert.ToDouble(results[i]), 4);
    }

    [Fact]
    public void RotationScaleAndOffsetsReachTheTransform()
    {
        // Each vector uses different numbers per axis, so swapped arguments would show.
        m_Api.Run("""
            LuaCallCS.SetLocalScale(C, 2, 3, 4)
            LuaCallCS.SetLocalEulerAngle(C, 0, 90, 0)
            LuaCallCS.SetOffsetMin(R, 1, 2)
            LuaCallCS.SetOffsetMax(R, -3, -4)
            """);
        Assert.Equal(new Vector3(2, 3, 4), m_Child.Transform.LocalScale);
        // Angles go through a quaternion and back, so they are compared to three decimals and not
        // exactly.
        Assert.Equal(90f, m_Child.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector2(1, 2), m_Rect.RectTransform!.OffsetMin);
        Assert.Equal(new Vector2(-3, -4), m_Rect.RectTransform.OffsetMax);

        // Rotate turns relative to the object; the world angles add the parent's turn.
        m_Parent.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        // The parent is already turned by 30 here, yet the local angle is simply 10 + 5 = 15,
        // because both calls work relative to the object's own frame.
        m_Api.Run("LuaCallCS.SetLocalEulerAngle(C, 0, 0, 10) LuaCallCS.SetRotate(C, 0, 0, 5)");
        Assert.Equal(15f, m_Child.Transform.LocalEulerAngles.Z, 3);
        // Here the angle is a world one: 50 minus the parent's 30 leaves a local 20.
        m_Api.Run("LuaCallCS.SetEulerAngle(C, 0, 0, 50)");
        Assert.Equal(20f, m_Child.Transform.LocalEulerAngles.Z, 3);

        // A quarter turn about y is the quaternion (0, sin 45, 0, cos 45), and both of these equal
        // the square root of one half, about 0.7071.
        var half = MathF.Sqrt(0.5f);
        m_Api.Run($"LuaCallCS.SetLocalRotation(C, 0, {half}, 0, {half})");
        Assert.Equal(90f, m_Child.Transform.LocalEulerAngles.Y, 3);
        // A zero quaternion has no direction: the rotation stays as it was rather than turning into NaNs.
        m_Api.Run("LuaCallCS.SetLocalRotation(C, 0, 0, 0, 0)");
        Assert.Equal(90f, m_Child.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void SetParentWithNilMovesToTheRootAndStillResetsThroughThePublicFunctions()
    {
        // Position and scale start away from their defaults, so that the reset done by SetParent
        // can be seen.
        m_Child.Transform.LocalPosition = new Vector3(1, 2, 3);
        m_Child.Transform.LocalScale = new Vector3(5, 5, 5);
        // A nil parent is a valid request here and not a missing target: the object becomes a root
        // of the scene.
        m_Api.Run("LuaCallCS.SetParent(C, nil)");
        Assert.Null(m_Child.Transform.Parent);
        Assert.Contains(m_Child, World.Scene.Roots);
        Assert.Equal(Vector3.Zero, m_Child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, m_Child.Transform.LocalScale);

        // The reset goes through SetLocalPosition's slot: a replacement sees the call.
        m_Api.Run("""
            seen = nil
            LuaCallCS.Patch('SetLocalPosition', function(t, x, y, z) seen = { x, y, z } end)
            LuaCallCS.SetParent(C, P)
            LuaCallCS.Patch('SetLocalPosition', nil)
            """);
        Assert.Equal(m_Parent.Transform, m_Child.Transform.Parent);
        // The replacement only records its arguments, so seen holds the position SetParent asked
        // for. The zeros are doubles because they pass through float parameters.
        Assert.Equal(new object?[] { 0.0, 0.0, 0.0 }, m_Api.Run("return seen[1], seen[2], seen[3]"));
        Assert.Equal(Vector3.One, m_Child.Transform.LocalScale);
    }

    [Fact]
    public void SetLayerSkipsInactiveDescendantsAndSetLayerRecursivelyDoesNot()
    {
        // SetLayer looks a layer up by name, so number 8 needs a name before the script can use
        // it; SetLayerRecursively takes the number itself.
        LayerNames.SetName(8, "Board");
        var active = new SceneObject("Active", m_Child.Transform);
        var inactive = new SceneObject("Inactive", m_Child.Transform);
        // Active in its own right but below an inactive object, so it shows whether a walk stops
        // at the inactive parent.
        var below = new SceneObject("Below", inactive.Transform);
        inactive.SetActive(false);

        m_Api.Run("LuaCallCS.SetLayer(O, 'Board', false)");
        // With false as last argument only the object itself changes and its children stay on
        // layer 0.
        Assert.Equal((8, 0, 0, 0), (m_Child.Layer, active.Layer, inactive.Layer, below.Layer));
        m_Api.Run("LuaCallCS.SetLayer(O, 'UI', true)");
        // With true the active child follows to UI, which is layer 5; the inactive child is
        // skipped together with everything below it.
        Assert.Equal((5, 5, 0, 0), (m_Child.Layer, active.Layer, inactive.Layer, below.Layer));
        m_Api.Run("LuaCallCS.SetLayerRecursively(O, 8)");
        // The recursive function reaches all four objects, whether they are active or not.
        Assert.Equal((8, 8, 8, 8), (m_Child.Layer, active.Layer, inactive.Layer, below.Layer));
    }

    [Fact]
    public void GridMaterialAndRendererFunctionsSetTheirTargetsAndLogTheMissingOnes()
    {
        var grid = m_Rect.AddComponent<GridLayoutGroup>();
        var meshObject = new SceneObject("Mesh");
        var mesh = meshObject.AddComponent<MeshRenderer>();
        var skinned = meshObject.AddComponent<SkinnedMeshRenderer>();
        skinned.LocalBounds = new Bounds(Vector3.Zero, new Vector3(1, 2, 1));
        meshObject.Transform.LocalScale = new Vector3(1, 3, 1);
        var material = new Material("m");
        var texture = new Texture("t", 1, 1);
        // Components and assets are handed over as globals in the same way as scene objects, so
        // the script works on these very instances, as the Same checks below confirm.
        m_Api.Set("G", grid);
        m_Api.Set("MR", mesh);
        m_Api.Set("SK", skinned);
        m_Api.Set("MAT", material);
        m_Api.Set("TEX", texture);

        var results = m_Api.Run("""
            LuaCallCS.SetGridLayoutGroupCellSize(G, 40, 30)
            LuaCallCS.SetGridLayoutGroupSpacing(G, 2, 3)
            LuaCallCS.SetMaterial(MR, MAT)
            LuaCallCS.SetMatColor(MAT, '_Color', 1, 0.5, 0, 0.25)
            LuaCallCS.SetMatTex(MAT, '_MainTex', TEX)
            return LuaCallCS.GetRenderBoundsSize(SK)
            """);
        // GetRenderBoundsSize returns a single number, not a vector, and the scale of the mesh
        // object enters into it.
        Assert.Equal(12.0, Convert.ToDouble(results[0]), 4);
        Assert.Equal(new Vector2(40, 30), grid.CellSize);
        Assert.Equal(new Vector2(2, 3), grid.Spacing);
        Assert.Same(material, mesh.Material);
        Assert.Equal(new Color(1, 0.5f, 0, 0.25f), material.GetColor("_Color"));
        Assert.Same(texture, material.GetTexture("_MainTex"));

        // Taken after the successful calls, so only errors caused by the nil targets are compared.
        int mark = m_Api.Fixture.Mark;
        m_Api.Run("LuaCallCS.SetMaterial(nil, MAT) LuaCallCS.SetMatTex(nil, '_MainTex', TEX) LuaCallCS.SetMatColor(nil, '_Color', 1, 1, 1, 1)");
        // Three calls but two lines: SetMaterial and SetMatTex report a nil target, while
        // SetMatColor passes over it silently. None of them raises, or Run would have failed.
        Assert.Equal(new[] { "SetMaterial error,meshRenderer == null!", "SetMatTex mat == null" }, m_Api.Fixture.LinesSince(mark, LogType.Error));
    }

    /// <summary>
    /// X stands for the gone transform, XR for its rect transform and XO for the object; C and R
    /// are live ones that a call might change by mistake. CopyPosition appears with X on either
    /// side, covering a gone source and a gone target. Rows that read values check them with Lua's
    /// assert, whose error makes Run fail the test.
    /// </summary>
    public static TheoryData<string> GoneTargetCalls => new()
    {
        "LuaCallCS.SetPosition(X, 1, 2, 3)", "LuaCallCS.SetPositionX(X, 1)", "LuaCallCS.SetPositionY(X, 1)", "LuaCallCS.SetPositionZ(X, 1)",
        "LuaCallCS.CopyPosition(X, C)", "LuaCallCS.CopyPosition(C, X)", "LuaCallCS.SetLocalPosition(X, 1, 2, 3)",
        "LuaCallCS.SetLocalPositionXYZ(X, 1, 2, 3)", "LuaCallCS.SetLocalPositionX(X, 1)", "LuaCallCS.SetLocalPositionY(X, 1)",
        "LuaCallCS.SetLocalPositionZ(X, 1)", "LuaCallCS.SetLocalPositionXY(X, 1, 2)", "LuaCallCS.CopyLocalPosition(X, C)",
        "LuaCallCS.SetLocalScale(X, 1, 2, 3)", "LuaCallCS.SetLocalRotation(X, 0, 0, 0, 1)", "LuaCallCS.SetLocalEulerAngle(X, 1, 2, 3)",
        "LuaCallCS.SetEulerAngle(X, 1, 2, 3)", "LuaCallCS.SetRotate(X, 1, 2, 3)", "LuaCallCS.SetParent(X, C)",
        "LuaCallCS.SetUILocalPosition(XR, 1, 2)", "LuaCallCS.SetAnchoredPosition(XR, 1, 2)", "LuaCallCS.SetAnchoredPositionXY(XR, 1, 2)",
        "LuaCallCS.SetAnchoredPositionX(XR, 1)", "LuaCallCS.SetAnchoredPositionY(XR, 1)", "LuaCallCS.CopyAnchoredPosition(XR, R)",
        "LuaCallCS.SetSizeDelta(XR, 1, 2)", "LuaCallCS.SetSizeDeltaX(XR, 1)", "LuaCallCS.SetSizeDeltaY(XR, 1)",
        "LuaCallCS.SetOffsetMin(XR, 1, 2)", "LuaCallCS.SetOffsetMax(XR, 1, 2)", "LuaCallCS.SetChildCanvasSortLayer(X, 10, true)",
        "LuaCallCS.SetInstantiateParent(XO)",
        "assert(LuaCallCS.GetPositionX(X) == 0 and LuaCallCS.GetPositionY(X) == 0 and LuaCallCS.GetPositionZ(X) == 0)",
        "assert(LuaCallCS.GetLocalPositionX(X) == 0 and LuaCallCS.GetLocalPositionY(X) == 0 and LuaCallCS.GetLocalPositionZ(X) == 0)",
        "assert(LuaCallCS.GetAnchoredPositionX(XR) == 0 and LuaCallCS.GetAnchoredPositionY(XR) == 0)",
        "assert(LuaCallCS.GetSizeDeltaX(XR) == 0 and LuaCallCS.GetSizeDeltaY(XR) == 0)",
        "assert(LuaCallCS.Instantiate(XO) == nil and LuaCallCS.Instantiate(XO, C) == nil)",
        "assert(LuaCallCS.IsNull(XO) and LuaCallCS.IsNull(X))",
    };

    [Theory]
    [MemberData(nameof(GoneTargetCalls))]
    public void NilAndDestroyedTargetsAreLeftAloneAndReadAsZero(string call)
    {
        var gone = m_Api.Rect("Gone", 10, 10, 10, 10);
        // The C# reference outlives the object, and with it scripts can still be handed a target
        // that exists as a value but is destroyed.
        gone.DestroyNow();
        // A snapshot of the live child and rect, compared again after both passes, so a call that
        // fell through to them would be caught.
        var before = (m_Child.Transform.Position, m_Child.Transform.LocalScale, m_Rect.RectTransform!.AnchoredPosition, m_Rect.RectTransform.SizeDelta);
        // Every call runs twice, first with nil and then with the destroyed object, since the two
        // reach the functions as different values and must be treated alike.
        foreach (var target in new object?[] { null, gone })
        {
            // The pattern tests only the type, so the destroyed object matches and its transform
            // is passed on, while null gives nil. Each pass overwrites the globals of the one
            // before.
            m_Api.Set("X", target is SceneObject o ? o.Transform : null);
            m_Api.Set("XR", target is SceneObject r ? r.RectTransform : null);
            m_Api.Set("XO", target);
            m_Api.Run(call);
        }
        Assert.Equal(before, (m_Child.Transform.Position, m_Child.Transform.LocalScale, m_Rect.RectTransform.AnchoredPosition, m_Rect.RectTransform.SizeDelta));
    }
}
