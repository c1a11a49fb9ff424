/*
 * Turns a canvas tree into screen-pixel rectangles and per-canvas draw lists in one depth-first
 * walk. Layout readies the root, takes its first batch and starts Visit, which writes results onto
 * each graphic and selectable, appends them to the current batch and recurses into active
 * children. Inherited settings travel in State, while size changes gather in m_Resized until the
 * walk ends. A root's PixelRect and Scale must be set before Layout is called, since everything
 * below derives from them.
 */
using System.Numerics;

namespace GameHall.Engine.UI;

/// <summary>
/// Places one root canvas's tree: rect transforms from anchors, pivot, offsets and scale down the tree,
/// canvas groups, masks, raycasters and nested canvases passed down as state, layout groups arranging
/// their children first. Fills the root's batches and the layout fields of graphics and selectables.
/// Rotation is not applied to UI rectangles.
/// </summary>
internal sealed class UiLayout
{
    /// <summary>
    /// Filled by Visit and emptied at the end of Layout, so it holds entries only while a pass
    /// runs.
    /// </summary>
    private readonly List<UiBehaviour> m_Resized = new();

    /// <summary>
    /// Being a struct passed by value, each Visit changes its own copy: a mask or group affects its
    /// object and descendants, and siblings visited later still get the parent's values.
    /// </summary>
    private struct State
    {
        public float Alpha;
        public bool Interactable;
        public bool BlocksRaycasts;
        public Rect Clip;
        public GraphicRaycaster? Raycaster;
        public CanvasBatch Batch;
    }

    public void Layout(RootLayout root)
    {
        var canvas = root.Canvas;
        var rt = canvas.RectTransform;
        // Has to precede the first TakeBatch, which appends at BatchCount; without it, batches
        // from the last layout would stay counted.
        root.ClearBatches();
        float scale = root.Scale;
        var pixel = root.PixelRect;
        canvas.m_IsRoot = true;
        canvas.m_ScaleFactor = scale;
        canvas.m_PixelRect = pixel;

        // The root covers its pixels; its transform is driven so world positions read as screen pixels.
        var size = scale > 0 ? pixel.Size / scale : Vector2.Zero;
        rt.SetDriven(Vector2.Zero, Vector2.Zero, pixel.Position, size);
        rt.SetDrivenPivot(Vector2.Zero);
        rt.LocalScale = new Vector3(scale, scale, 1f);

        var state = new State
        {
            Alpha = 1f,
            Interactable = true,
            BlocksRaycasts = true,
            Clip = pixel,
            Batch = root.TakeBatch(canvas, canvas.SortingOrder),
        };
        var localRect = new Rect(Vector2.Zero, size);
        Visit(rt, localRect, pixel.Position, new Vector2(scale, scale), state, root, isRoot: true);

        // Size hooks run after the pass; what they change is laid out in the next pass of this frame.
        foreach (var b in m_Resized)
        {
            // Hooks wait until here because Visit clears m_LayoutDirty on its way down, so a mark
            // set mid-walk could be wiped. Catching per hook lets the rest run and the list be
            // cleared.
            try { b.OnRectTransformSizeChanged(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        m_Resized.Clear();
    }

    private void Visit(RectTransform rt, Rect localRect, Vector2 origin, Vector2 scale, State state, RootLayout root, bool isRoot)
    {
        rt.m_LayoutDirty = false;
        // With origin (100, 50), scale 2 and a local rect from (-10, -5) sized 20 × 10, this gives
        // (80, 40) sized 40 × 20.
        var screen = Normalise(new Rect(origin + scale * localRect.Min, scale * localRect.Size));
        rt.m_ScreenRect = screen;
        bool resized = rt.m_LayoutSize != localRect.Size;
        rt.m_LayoutSize = localRect.Size;

        var so = rt.SceneObject;
        var components = so.Components;
        GridLayoutGroup? grid = null;
        // State is settled in a first loop and applied in a second, so a mask or group governs
        // graphics on its own object whatever the component order.
        for (int i = 1; i < components.Count; i++)
        {
            if (components[i] is not UiBehaviour ui || !ui.IsActiveAndEnabled) continue;
            switch (ui)
            {
                case Canvas nested when !isRoot:
                    nested.m_IsRoot = false;
                    nested.m_ScaleFactor = root.Scale;
                    nested.m_PixelRect = root.PixelRect;
                    // Descendants now collect in the new batch and sort separately; the caller's
                    // copy still points at the enclosing one.
                    if (nested.OverrideSorting) state.Batch = root.TakeBatch(nested, nested.SortingOrder);
                    break;
                case CanvasGroup group:
                    if (group.IgnoreParentGroups)
                    {
                        state.Alpha = group.Alpha;
                        state.Interactable = group.Interactable;
                        state.BlocksRaycasts = group.BlocksRaycasts;
                    }
                    else
                    {
                        // Nested alphas multiply: 0.5 inside 0.5 gives 0.25, whereas a group
                        // ignoring its parents would stay at 0.5.
                        state.Alpha *= group.Alpha;
                        state.Interactable &= group.Interactable;
                        state.BlocksRaycasts &= group.BlocksRaycasts;
                    }
                    break;
                case RectMask:
                    state.Clip = Intersect(state.Clip, screen);
                    break;
                case GraphicRaycaster raycaster:
                    state.Raycaster = raycaster;
                    break;
                case GridLayoutGroup g:
                    grid = g;
                    break;
            }
        }
        for (int i = 1; i < components.Count; i++)
        {
            if (components[i] is not UiBehaviour ui || !ui.IsActiveAndEnabled) continue;
            if (ui is Graphic graphic)
            {
                graphic.m_ScreenRect = screen;
                graphic.m_Clip = state.Clip;
                graphic.m_GroupAlpha = state.Alpha;
                graphic.m_BlocksRaycasts = state.BlocksRaycasts;
                graphic.m_Raycaster = state.Raycaster;
                // The absolute value keeps a mirrored element's scale from going negative; Label
                // multiplies its font size by it.
                graphic.m_Scale = MathF.Abs(scale.Y);
                graphic.m_Batch = state.Batch;
                state.Batch.Graphics.Add(graphic);
            }
            else if (ui is Selectable selectable)
            {
                selectable.SetGroupsAllowInteraction(state.Interactable);
                state.Batch.Selectables.Add(selectable);
            }
            if (resized) m_Resized.Add(ui);
        }

        // Must run before the loop below reads the children's rectangles.
        grid?.Arrange(rt, localRect.Size);

        var children = rt.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child is RectTransform crt && child.SceneObject.ActiveSelf)
            {
                var childLocal = crt.LocalRectIn(localRect);
                var childOrigin = origin + scale * crt.LocalPositionIn(localRect);
                var s = crt.LocalScale;
                Visit(crt, childLocal, childOrigin, scale * new Vector2(s.X, s.Y), state, root, isRoot: false);
            }
            else if (child.m_LayoutDirty)
            {
                // Visit never reaches this child, so its dirty flag is cleared here instead.
                child.ClearLayoutDirty();
            }
        }
    }

    /// <summary>
    /// Negative scale yields negative sizes: X 100 with width -40 becomes X 60 with width 40.
    /// </summary>
    private static Rect Normalise(Rect r)
    {
        float x = r.Width < 0 ? r.X + r.Width : r.X, y = r.Height < 0 ? r.Y + r.Height : r.Y;
        return new Rect(x, y, MathF.Abs(r.Width), MathF.Abs(r.Height));
    }

    /// <summary>
    /// Disjoint inputs give zero size, not negative: spans 0–10 and 20–30 yield start 20, width 0.
    /// </summary>
    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.XMin, b.XMin), y0 = Math.Max(a.YMin, b.YMin);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
