/*
 * Checks where rectangles end up on screen and when the layout is worked out again. The tests set
 * anchors, scales, grids or cameras, call Host.Step(), and compare ScreenRect with numbers worked
 * out by hand, mostly for a 1280×720 screen. The step must come between a change and its check,
 * because the new rectangles are there only after it. Two tests also compare Ui.LayoutCount before
 * and after, so needless layout passes fail here even if the rectangles are right.
 */
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Rendering;
using GameHall.Engine.UI;

namespace GameHall.Tests.UI;

public class LayoutTests : UiFixture
{
    // Screen 1280×720, y down; expected rectangles in screen pixels.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 590, 335, 100, 50)]        // centred
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 10, 20, 100, 50)]                            // top-left corner
    [InlineData(1, 1, 1, 1, 1, 1, -10, -20, 100, 50, 1170, 650, 100, 50)]                       // bottom-right corner
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 1, 0, 0, 100, 50, 640, 310, 100, 50)]                // pivot bottom-left on the centre
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 1280, 720)]                           // stretch
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, 10, 20, 1260, 680)]                     // stretch with margins
    [InlineData(0, 0, 1, 1, 0, 0, 5, 5, -20, -40, 5, 5, 1260, 680)]                             // stretch, pivot top-left, moved
    [InlineData(0, 0.5f, 1, 0.5f, 0.5f, 0.5f, 0, 10, -100, 60, 50, 340, 1180, 60)]              // horizontal stretch
    [InlineData(0.25f, 0, 0.75f, 1, 0.5f, 0, 0, 0, 0, -100, 320, 0, 640, 620)]                  // partial anchors, pivot top
    public void Rect_transforms_place_children_from_anchors_pivot_position_and_size(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var canvas = NewCanvas();
        var rt = SceneObject.CreateRect("Child", canvas.Transform).RectTransform!;
        rt.AnchorMin = new(minX, minY);
        rt.AnchorMax = new(maxX, maxY);
        rt.Pivot = new(pivotX, pivotY);
        rt.AnchoredPosition = new(posX, posY);
        // The size is the span between the anchors plus SizeDelta, and the pivot lies
        // AnchoredPosition away from the same fraction of that span. Pivot bottom-left on the
        // centre: x is 640 - 0 × 100 = 640 and y is 360 - 1 × 50 = 310. Stretch with margins: the
        // width is 1280 - 20 = 1260, starting at 640 - 630 = 10.
        rt.SizeDelta = new(sizeX, sizeY);

        Host.Step();

        Near(new Rect(x, y, w, h), rt.ScreenRect);
        // The transform chain agrees with the layout: world space is screen pixels.
        var corners = rt.GetWorldCorners();
        Assert.True(Vector2.Distance(new Vector2(corners[0].X, corners[0].Y), rt.ScreenRect.Min) < 0.01f);
        Assert.True(Vector2.Distance(new Vector2(corners[2].X, corners[2].Y), rt.ScreenRect.Max) < 0.01f);
    }

    [Fact]
    public void Offsets_nesting_and_scale_compose_down_the_tree()
    {
        var canvas = NewCanvas();
        var panel = Stretch("Panel", canvas.Transform);
        panel.OffsetMin = new Vector2(10, 20);
        // Each offset counts from its own anchor: 10,20 in from the top left and 30,40 in from the
        // bottom right, which leaves 1240×660.
        panel.OffsetMax = new Vector2(-30, -40);
        var scaled = Place("Scaled", panel, 90, 80, 200, 100);
        scaled.LocalScale = new Vector3(2, 2, 1);
        // The parent's scale of 2 acts on the position as well as the size: 100 + 2 × 10 = 120,
        // and 50 becomes 100.
        var inner = Place("Inner", scaled, 10, 10, 50, 50);

        Host.Step();

        Near(new Rect(10, 20, 1240, 660), panel.ScreenRect);
        Near(new Rect(100, 100, 400, 200), scaled.ScreenRect);
        Near(new Rect(120, 120, 100, 100), inner.ScreenRect);
        Assert.Equal(new Vector2(1240, 660), panel.Size);
    }

    [Theory]
    [InlineData(1280, 720, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 0.6667f)]
    [InlineData(1920, 540, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(1920, 540, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, 0.5f)]
    [InlineData(1920, 540, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0.7071f)]
    [InlineData(1920, 540, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f, 0.5f)]
    [InlineData(1920, 540, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0f, 1f)]
    [InlineData(1280, 720, CanvasScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    public void Canvas_scaler_maps_the_reference_resolution_to_the_screen(int width, int height, CanvasScaleMode mode, ScreenMatchMode match, float blend, float expected)
    {
        Host.Backend.Screen = new ScreenFacts(width, height);
        var canvas = NewCanvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.Mode = mode;
        // Set in every case but seen only with ConstantPixelSize; ScaleWithScreenSize goes by the
        // resolution.
        scaler.ScaleFactor = 2f;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchMode = match;
        // On 1920×540 the width ratio is 1 and the height ratio 0.5. The blend picks width at 0
        // and height at 1, and at 0.5 gives 0.7071, the square root of 1 × 0.5 and not the average
        // 0.75. Expand takes the smaller ratio, Shrink the larger.
        scaler.MatchWidthOrHeight = blend;
        var full = Stretch("Full", canvas.Transform);
        var fixedBox = Place("Box", canvas.Transform, 100, 100, 100, 100);

        Host.Step();

        Assert.Equal(expected, canvas.ScaleFactor, 3);
        // Canvas units cover the screen whatever the scale; a fixed box scales with it.
        Near(new Rect(0, 0, width, height), full.ScreenRect, 0.05f);
        // The tolerance is there because the expected factors have four digits: 100 × 0.6667 is
        // 66.67, not 66.667.
        Near(new Rect(100 * expected, 100 * expected, 100 * expected, 100 * expected), fixedBox.ScreenRect, 0.05f);
    }

    [Fact]
    public void Layout_runs_only_when_something_changed()
    {
        var canvas = NewCanvas();
        var box = Box("Box", canvas.Transform, 0, 0, 100, 100);
        var label = Place("Label", canvas.Transform, 0, 200, 300, 40).SceneObject.AddComponent<Label>();
        label.Text = "hello";
        var bystander = new SceneObject("Bystander");
        Host.Step();
        int layouts = Ui.LayoutCount, draws = Ui.DrawList.Version, wraps = label.LayoutCount;

        Host.RunFrames(5);
        box.RectTransform.AnchoredPosition = Vector2.Zero;   // the value it already has
        // The bystander belongs to no canvas, so moving it must not cause any UI work.
        bystander.Transform.LocalPosition = new Vector3(5, 5, 5);
        Host.RunFrames(2);
        Assert.Equal((layouts, draws, wraps), (Ui.LayoutCount, Ui.DrawList.Version, label.LayoutCount));

        box.RectTransform.AnchoredPosition = new Vector2(50, 0);
        Host.Step();
        Assert.Equal(layouts + 1, Ui.LayoutCount);
        Assert.Equal(50, box.ScreenRect.X);

        // Text and colour need a new draw list, not a new layout; only the changed label wraps again.
        label.Text = "changed";
        box.Color = new Color(1, 0, 0);
        Host.Step();
        Assert.Equal(layouts + 1, Ui.LayoutCount);
        // One new version for the move and one for text and colour together, since those two
        // changes fall in the same step.
        Assert.Equal(draws + 2, Ui.DrawList.Version);
        Assert.Equal(wraps + 1, label.LayoutCount);

        box.SceneObject.SetActive(false);
        Host.Step();
        Assert.Equal(layouts + 2, Ui.LayoutCount);
        Assert.Empty(Ui.DrawList.For(box));
    }

    [Fact]
    public void Screen_resize_relayouts_and_size_hooks_see_the_new_size()
    {
        var canvas = NewCanvas();
        var panel = Stretch("Panel", canvas.Transform);
        var watcher = panel.SceneObject.AddComponent<SizeWatcher>();
        Host.Step();
        Host.Backend.Screen = new ScreenFacts(800, 600);
        Host.Step();

        Near(new Rect(0, 0, 800, 600), panel.ScreenRect);
        Assert.Equal(new[] { new Vector2(1280, 720), new Vector2(800, 600) }, watcher.Sizes);
    }

    [Theory]
    [InlineData(GridConstraint.Flexible, 0, GridAxis.Horizontal, GridCorner.UpperLeft, TextAnchor.UpperLeft, "10,10 70,10 130,10 10,60 70,60")]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridAxis.Horizontal, GridCorner.UpperLeft, TextAnchor.UpperLeft, "10,10 70,10 10,60 70,60 10,110")]
    [InlineData(GridConstraint.FixedRowCount, 2, GridAxis.Vertical, GridCorner.UpperLeft, TextAnchor.UpperLeft, "10,10 10,60 70,10 70,60 130,10")]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridAxis.Horizontal, GridCorner.UpperRight, TextAnchor.UpperLeft, "70,10 10,10 70,60 10,60 70,110")]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridAxis.Horizontal, GridCorner.UpperLeft, TextAnchor.MiddleCenter, "45,30 105,30 45,80 105,80 45,130")]
    public void Grid_places_active_children_in_cells(GridConstraint constraint, int count, GridAxis axis, GridCorner corner, TextAnchor align, string expected)
    {
        // 200×200 with padding 10: three 50-wide columns with 10 spacing fit a row.
        var canvas = NewCanvas();
        var grid = Place("Grid", canvas.Transform, 0, 0, 200, 200);
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.Padding = new RectOffset(10, 10, 10, 10);
        g.CellSize = new Vector2(50, 40);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = constraint;
        // The flexible case passes 0, which is raised to 1; its three columns show that the count
        // has no effect there.
        g.ConstraintCount = Math.Max(1, count);
        g.StartAxis = axis;
        // UpperRight reverses the filling inside the block of cells but does not push the block to
        // the right: the first cell is at x 70 and the second at 10.
        g.StartCorner = corner;
        // Alignment moves the block as a whole. Centred, two columns and three rows take 110×140
        // of the 180×180 inside the padding, leaving 70 and 40, so the first cell starts at 10 +
        // 35 = 45 and 10 + 20 = 30.
        g.ChildAlignment = align;
        var cells = Enumerable.Range(0, 6).Select(i => Place("Cell" + i, grid, 0, 0, 1, 1)).ToArray();
        cells[2].SceneObject.SetActive(false);   // inactive children take no cell

        Host.Step();

        var placed = cells.Where(c => c.SceneObject.ActiveSelf).Select(c => $"{c.ScreenRect.X:0},{c.ScreenRect.Y:0}");
        Assert.Equal(expected, string.Join(" ", placed));
        Assert.All(cells.Where(c => c.SceneObject.ActiveSelf), c => Assert.Equal(new Vector2(50, 40), c.ScreenRect.Size));

        // Driven children do not keep the layout busy.
        int layouts = Ui.LayoutCount;
        // The group sets its children's rectangles itself; if that counted as a change, each frame
        // would cause another layout.
        Host.RunFrames(3);
        Assert.Equal(layouts, Ui.LayoutCount);
    }

    [Fact]
    public void A_camera_canvas_covers_the_camera_viewport()
    {
        var camObject = new SceneObject("UGUICamera");
        var camera = camObject.AddComponent<Camera>();
        // These are fractions of the screen: half of 1280 and of 720 give 640×360, starting at x
        // 640 and at the top, since y runs down.
        camera.ViewportRect = new Rect(0.5f, 0, 0.5f, 0.5f);
        var canvas = NewCanvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var full = Stretch("Full", canvas.Transform);
        Host.Step();
        Near(new Rect(640, 0, 640, 360), full.ScreenRect);

        // Only the camera changes here; the canvas has to follow it in the next step without being
        // touched.
        camera.ViewportRect = new Rect(0, 0, 1, 1);
        Host.Step();
        Near(new Rect(0, 0, 1280, 720), full.ScreenRect);
    }

    private sealed class SizeWatcher : UiBehaviour
    {
        public readonly List<Vector2> Sizes = new();

        /// <summary>
        /// Reads ScreenRect inside the hook, so the resize test also shows that the new rectangle
        /// is in place before the hook is called.
        /// </summary>
        protected internal override void OnRectTransformSizeChanged() => Sizes.Add(RectTransform.ScreenRect.Size);
    }
}
