/*
 * Checks the scene hierarchy: finding objects by path, combining local placement with that of the
 * parents, reparenting, sibling order, anchored rectangles and Euler conversion. The tests build
 * small trees of SceneObject, change one transform and read the result from it or its relatives.
 * World comes from the WorldFixture base class and gives access to the scene the objects join.
 * Placements are compared through the Near helpers, since rotation and scale leave rounding
 * errors.
 */
using System.Numerics;
using GameHall.Engine;

namespace GameHall.Tests;

public class TransformTests : WorldFixture
{
    /// <summary>
    /// Compares by distance, so small errors on several axes add up. A NaN coordinate fails,
    /// because its comparison with the tolerance is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void FindWalksNamePathsIncludingInactiveChildren()
    {
        var form = new SceneObject("UILaunchForm");
        var bg = new SceneObject("BG", form.Transform);
        var hint = new SceneObject("Hint", bg.Transform);
        bg.SetActive(false);

        Assert.Same(hint.Transform, form.Transform.Find("BG/Hint"));
        Assert.Same(bg.Transform, form.Transform.Find("BG"));
        Assert.Null(form.Transform.Find("BG/Missing"));
        // Hint is a grandchild of the form, so its bare name finds nothing: Find follows the path
        // from direct children and does not search deeper.
        Assert.Null(form.Transform.Find("Hint"));
        Assert.Same(hint, World.Scene.Find("UILaunchForm/BG/Hint"));
        Assert.Same(form, World.Scene.Find("/UILaunchForm"));
        Assert.Equal("UILaunchForm/BG/Hint", hint.Transform.Path);
    }

    [Fact]
    public void WorldPlacementFollowsTheParentChain()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale comes first, then rotation, then translation: (1, 0, 0) doubles to (2, 0, 0), a
        // quarter turn about z makes it (0, 2, 0), and adding the parent's position gives (10, 2,
        // 0).
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        child.Transform.Position = new Vector3(10, 0, 0);
        Near(Vector3.Zero, child.Transform.LocalPosition);
        // The inverse runs backwards: (11, 0, 0) minus the parent's position is (1, 0, 0), turned
        // back it is (0, -1, 0), and halved (0, -0.5, 0).
        Near(new Vector3(0, -0.5f, 0), parent.Transform.InverseTransformPoint(new Vector3(11, 0, 0)));
    }

    [Fact]
    public void ReparentingKeepsWorldPlacementOnlyWhenAsked()
    {
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(5, 5, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 1);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        b.Transform.LocalEulerAngles = new Vector3(0, 0, 30);

        var worldRotation = b.Transform.Rotation;
        b.Transform.SetParent(a.Transform, keepWorldPlacement: true);
        Near(new Vector3(1, 2, 3), b.Transform.Position);
        // The world position is re-expressed under a: (1 - 5) / 2 = -2, (2 - 5) / 2 = -1.5 and 3 /
        // 1 = 3. The local scale halves on x and y to cancel the parent's 2.
        Near(new Vector3(-2, -1.5f, 3), b.Transform.LocalPosition);
        Near(new Vector3(0.5f, 0.5f, 1), b.Transform.LocalScale);
        Assert.True(Quaternion.Dot(worldRotation, b.Transform.Rotation) > 0.9999f);

        var c = new SceneObject("c");
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        c.Transform.SetParent(a.Transform, keepWorldPlacement: false);
        Near(new Vector3(1, 0, 0), c.Transform.LocalPosition);
        // Here the local position is kept, so the object moves in the world: 5 + 2 * 1 = 7 on x.
        Near(new Vector3(7, 5, 0), c.Transform.Position);

        // By now c is a child of a, so this would close a loop in the hierarchy and has to be
        // refused.
        Assert.Throws<ArgumentException>(() => a.Transform.SetParent(c.Transform));
    }

    [Fact]
    public void SiblingOrderCanBeChangedForChildrenAndRoots()
    {
        var root = new SceneObject("root");
        var x = new SceneObject("x", root.Transform);
        var y = new SceneObject("y", root.Transform);
        var z = new SceneObject("z", root.Transform);

        // The order goes from x, y, z to z, x, y, and after the next call to z, y, x.
        z.Transform.SetAsFirstSibling();
        x.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "z", "y", "x" }, root.Transform.Children.Select(t => t.Name));
        y.Transform.SiblingIndex = 0;
        Assert.Equal(new[] { "y", "z", "x" }, root.Transform.Children.Select(t => t.Name));
        Assert.Equal(2, x.Transform.SiblingIndex);

        var other = new SceneObject("other");
        other.Transform.SiblingIndex = 0;
        Assert.Same(other, World.Scene.Roots[0]);
    }

    [Fact]
    public void RectTransformsPlaceThemselvesInTheParentRectangle()
    {
        var canvas = SceneObject.CreateRect("canvas");
        var rc = canvas.RectTransform!;
        // With anchors and pivot at zero the canvas covers (0, 0) to (200, 100), so the world
        // coordinates below can be read as offsets from its corner.
        rc.AnchorMin = rc.AnchorMax = Vector2.Zero;
        rc.Pivot = Vector2.Zero;
        rc.SizeDelta = new Vector2(200, 100);

        var full = SceneObject.CreateRect("full", canvas.Transform).RectTransform!;
        full.StretchToParent();
        // The rectangle is relative to the pivot, which is at the centre; hence it starts at half
        // the size below zero and the position is (100, 50).
        Assert.Equal(new Rect(-100, -50, 200, 100), full.Rect);
        Near(new Vector3(100, 50, 0), full.Position);

        // Anchored to the top-right corner with a 10 px margin, pivot at its own top-right.
        var badge = SceneObject.CreateRect("badge", full.Transform).RectTransform!;
        badge.AnchorMin = badge.AnchorMax = new Vector2(1, 0);
        badge.Pivot = new Vector2(1, 0);
        badge.SizeDelta = new Vector2(20, 20);
        badge.AnchoredPosition = new Vector2(-10, 10);
        var corners = badge.GetWorldCorners();
        // The anchor is at (200, 0) and the offset moves the pivot to (190, 10). The box extends
        // 20 left and 20 down from there, so corner 0 is (170, 10) and corner 2 is (190, 30).
        Near(new Vector3(170, 10, 0), corners[0]);
        Near(new Vector3(190, 30, 0), corners[2]);

        // Offsets from the anchor region: stretched with a 5 px inset on every side.
        var inset = SceneObject.CreateRect("inset", full.Transform).RectTransform!;
        inset.AnchorMin = Vector2.Zero;
        inset.AnchorMax = Vector2.One;
        inset.OffsetMin = new Vector2(5, 5);
        inset.OffsetMax = new Vector2(-5, -5);
        Near(new Vector2(190, 90), inset.Size);
        Near(new Vector2(5, 5), inset.OffsetMin);
        Near(new Vector2(-5, -5), inset.OffsetMax);

        // Growing the parent moves and grows children with it.
        rc.SizeDelta = new Vector2(400, 100);
        // The inset keeps its 5 px margins, 400 - 10 = 390, while the badge keeps its size and
        // follows the right edge: 400 - 10 - 20 = 370.
        Near(new Vector2(390, 90), inset.Size);
        Near(new Vector3(370, 10, 0), badge.GetWorldCorners()[0]);
    }

    [Fact]
    public void EnsureRectTransformKeepsThePlaceInTheHierarchy()
    {
        var parent = new SceneObject("p");
        var first = new SceneObject("first", parent.Transform);
        var plain = new SceneObject("plain", parent.Transform);
        var grandchild = new SceneObject("g", plain.Transform);
        plain.Transform.LocalPosition = new Vector3(3, 4, 5);

        // The object gets a different transform instance, so the parent's child list and the
        // grandchild's parent link must both point to the new one.
        var rect = plain.EnsureRectTransform();
        Assert.Same(rect, plain.Transform);
        Assert.Same(parent.Transform, rect.Parent);
        Assert.Equal(1, rect.SiblingIndex);
        Assert.Same(rect, grandchild.Transform.Parent);
        Near(new Vector3(3, 4, 5), rect.LocalPosition);
        Assert.Same(first.Transform, parent.Transform.GetChild(0));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(0, 270, 90)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        // Orientations are compared rather than angles, because different angle triples can
        // describe one rotation, such as 350 and -10 degrees. Abs is needed since q and -q are the
        // same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
        // A pure z turn keeps its angle.
        Near(new Vector3(0, 0, 30), EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new Vector3(0, 0, 30))));
    }
}
