using System.Numerics;
using GameHall.Engine.Hosting;
using GameHall.Engine.Rendering;

namespace GameHall.Engine.UI;

/// <summary>
/// The UI of the current world: its canvases, the event system, the layout and the draw list.
/// Made when the first canvas appears; it adds two frame steps: the event system right after the
/// clocks, and in the UI layout step: running fades, layout of the canvases that changed, and a new draw
/// list when anything visible changed. A frame in which nothing changed does no layout and allocates nothing.
/// </summary>
public sealed class UiSystem
{
    private static readonly WorldLocal<UiSystem> s_Current = new(() => new UiSystem());

    /// <summary>Layout passes per frame at most; a pass is repeated when size hooks changed something.</summary>
    private const int MaxPasses = 4;

    private readonly List<Canvas> m_Canvases = new();
    private readonly List<RootLayout> m_Roots = new();
    private readonly List<RootLayout> m_SpareRoots = new();
    private readonly List<CanvasBatch> m_Ordered = new();
    private readonly List<Graphic> m_Fades = new();
    private readonly UiLayout m_Layout = new();
    private readonly UiDrawBuilder m_Builder;
    private readonly BatchOrder m_BatchOrder = new();
    private bool m_CanvasSetChanged = true;
    private bool m_OrderDirty = true;
    private bool m_VisualsDirty = true;
    private bool m_InLayout;
    private int m_CameraVersion = -1;
    private int m_LastScreenWidth = -1, m_LastScreenHeight = -1;

    private UiSystem()
    {
        Events = new UiEventSystem(this);
        m_Builder = new UiDrawBuilder(DrawList);
        World.Frame.Add(FrameStage.UIEvents, Events.Process);
        World.Frame.Add(FrameStage.UILayout, Update);
    }

    /// <summary>The UI of the current world, made on first use.</summary>
    public static UiSystem Current => s_Current.Value;

    internal static UiSystem? Existing => s_Current.Existing;

    public UiEventSystem Events { get; }

    /// <summary>What the canvases draw, rebuilt only when something changed.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Counts root canvas layouts; it stays put in frames where nothing changed.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Changes whenever a layout ran or the drawing order changed; hover is re-tested when it moves.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => m_Canvases;

    internal void Register(Canvas canvas)
    {
        if (m_Canvases.Contains(canvas)) return;
        m_Canvases.Add(canvas);
        m_CanvasSetChanged = true;
    }

    internal void Unregister(Canvas canvas)
    {
        if (m_Canvases.Remove(canvas)) m_CanvasSetChanged = true;
    }

    internal void MarkVisualsDirty() => m_VisualsDirty = true;

    internal void AddFade(Graphic g) => m_Fades.Add(g);

    /// <summary>The UI layout step: fades and blinking advance, then <see cref="EnsureLayout"/>.</summary>
    public void Update()
    {
        for (int i = m_Fades.Count - 1; i >= 0; i--)
        {
            var g = m_Fades[i];
            if (g.IsDestroyed || !g.StepFade()) m_Fades.RemoveAt(i);
        }
        Events.AnimateEditing();
        EnsureLayout();
    }

    /// <summary>Lays out the canvases that changed and rebuilds the draw list when anything visible changed.</summary>
    public void EnsureLayout()
    {
        // A size hook or a graphic asking for hits while the layout runs sees the layout as it stands.
        if (m_InLayout) return;
        m_InLayout = true;
        try { LayoutAndBuild(); }
        finally { m_InLayout = false; }
    }

    private void LayoutAndBuild()
    {
        bool laidOut = false;
        for (int pass = 0; pass < MaxPasses; pass++)
        {
            if (!LayoutDirtyRoots()) break;
            laidOut = true;
        }
        if (laidOut || m_CameraVersion != Camera.Version)
        {
            m_CameraVersion = Camera.Version;
            m_OrderDirty = true;
        }
        if (m_OrderDirty)
        {
            SortBatches();
            m_OrderDirty = false;
            m_VisualsDirty = true;
            LayoutVersion++;
        }
        if (m_VisualsDirty)
        {
            m_VisualsDirty = false;
            BuildDrawList();
        }
    }

    /// <summary>One layout pass over the roots that need it; false when none did.</summary>
    private bool LayoutDirtyRoots()
    {
        if (m_CanvasSetChanged || AnyCanvasMoved()) RefreshRoots();
        var display = World.Display;
        bool screenChanged = display.Width != m_LastScreenWidth || display.Height != m_LastScreenHeight;
        m_LastScreenWidth = display.Width;
        m_LastScreenHeight = display.Height;
        bool any = false;
        foreach (var root in m_Roots)
        {
            if (!UpdateTarget(root) && !root.NeedsLayout && !root.Canvas.Transform.m_LayoutDirty && !screenChanged) continue;
            root.NeedsLayout = false;
            m_Layout.Layout(root);
            LayoutCount++;
            any = true;
        }
        return any;
    }

    private bool AnyCanvasMoved()
    {
        foreach (var c in m_Canvases)
        {
            if (c.Transform.m_LayoutDirty) return true;
        }
        return false;
    }

    /// <summary>Finds which enabled canvases are roots (no enabled canvas above), keeping their layouts.</summary>
    private void RefreshRoots()
    {
        m_CanvasSetChanged = false;
        m_SpareRoots.AddRange(m_Roots);
        m_Roots.Clear();
        foreach (var canvas in m_Canvases)
        {
            if (!IsRoot(canvas)) continue;
            RootLayout? layout = null;
            for (int i = 0; i < m_SpareRoots.Count; i++)
            {
                if (m_SpareRoots[i].Canvas != canvas) continue;
                layout = m_SpareRoots[i];
                m_SpareRoots.RemoveAt(i);
                break;
            }
            layout ??= new RootLayout(canvas);
            layout.Sequence = m_Roots.Count;
            m_Roots.Add(layout);
        }
        foreach (var gone in m_SpareRoots) gone.ClearBatches();
        m_SpareRoots.Clear();
        m_OrderDirty = true;
    }

    private static bool IsRoot(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 1; i < components.Count; i++)
            {
                if (components[i] is Canvas c && c.IsActiveAndEnabled) return false;
            }
        }
        return true;
    }

    /// <summary>Works out where a root canvas goes this frame; true when that moved.</summary>
    private static bool UpdateTarget(RootLayout root)
    {
        var canvas = root.Canvas;
        Camera? camera = null;
        bool visible = true;
        Rect pixel;
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpaceCamera && canvas.WorldCamera is { IsDestroyed: false } cam)
        {
            camera = cam;
            visible = cam.IsActiveAndEnabled && cam.ShowsLayer(canvas.SceneObject.Layer);
            pixel = cam.PixelRect;
        }
        else
        {
            pixel = new Rect(0, 0, World.Display.Width, World.Display.Height);
        }
        var scaler = canvas.GetComponent<CanvasScaler>();
        float scale = scaler is { IsActiveAndEnabled: true } ? scaler.ComputeScale(pixel.Size) : 1f;
        if (!(scale > 0) || float.IsInfinity(scale)) scale = 1f;
        bool changed = root.Camera != camera || root.Visible != visible || root.PixelRect != pixel || root.Scale != scale;
        root.Camera = camera;
        root.Visible = visible;
        root.PixelRect = pixel;
        root.Scale = scale;
        return changed;
    }

    /// <summary>Puts every batch in drawing order and numbers graphics and selectables in that order.</summary>
    private void SortBatches()
    {
        m_Ordered.Clear();
        foreach (var root in m_Roots)
        {
            for (int i = 0; i < root.BatchCount; i++) m_Ordered.Add(root.Batch(i));
        }
        m_Ordered.Sort(m_BatchOrder);
        int depth = 0, order = 0;
        foreach (var batch in m_Ordered)
        {
            bool drawn = batch.Root.Visible;
            foreach (var g in batch.Graphics) g.m_Depth = drawn ? depth++ : -1;
            foreach (var s in batch.Selectables) s.m_Order = drawn ? order++ : -1;
        }
    }

    private void BuildDrawList()
    {
        var list = DrawList;
        list.Begin();
        var cameras = Camera.AllCameras;
        int nextCamera = 0;
        foreach (var batch in m_Ordered)
        {
            if (!batch.Root.Visible) continue;
            var camera = batch.Root.Camera;
            // Cameras clear in depth order before the canvases they carry; overlay canvases come after all.
            while (nextCamera < cameras.Count && (camera == null || BatchOrder.CompareCameras(cameras[nextCamera], camera) <= 0))
                EmitClear(list, cameras[nextCamera++]);
            foreach (var g in batch.Graphics)
            {
                if (g.m_GroupAlpha <= 0 || g.IsDestroyed) continue;
                m_Builder.BeginGraphic(g);
                try { g.Emit(m_Builder); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
        while (nextCamera < cameras.Count) EmitClear(list, cameras[nextCamera++]);
    }

    private static void EmitClear(DrawList list, Camera camera)
    {
        if (camera.ClearMode == CameraClearMode.SolidColor) list.Add(DrawCommand.ClearViewport(camera.PixelRect, camera.BackgroundColor, camera));
    }

    /// <summary>The top graphic under a screen point that the pointer can hit, or an invalid result.</summary>
    public RaycastResult Raycast(Vector2 screenPosition)
    {
        EnsureLayout();
        return FindHit(screenPosition, null, null);
    }

    /// <summary>Every hittable graphic under a screen point, topmost first; <paramref name="results"/> is cleared first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        EnsureLayout();
        Raycast(screenPosition, results, null, firstOnly: false);
    }

    internal void Raycast(Vector2 p, List<RaycastResult> results, GraphicRaycaster? only, bool firstOnly) => FindHit(p, results, only, firstOnly);

    private RaycastResult FindHit(Vector2 p, List<RaycastResult>? results, GraphicRaycaster? only, bool firstOnly = true)
    {
        for (int b = m_Ordered.Count - 1; b >= 0; b--)
        {
            var batch = m_Ordered[b];
            if (!batch.Root.Visible || !batch.Root.PixelRect.Contains(p)) continue;
            var graphics = batch.Graphics;
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                var raycaster = g.m_Raycaster;
                if (!g.RaycastTarget || !g.m_BlocksRaycasts || raycaster == null || !raycaster.IsActiveAndEnabled || g.IsDestroyed) continue;
                if (only != null && raycaster != only) continue;
                if (!g.Contains(p)) continue;
                var hit = new RaycastResult(g.SceneObject, g, raycaster, p, batch.SortingOrder, g.m_Depth);
                if (results == null) return hit;
                results.Add(hit);
                if (firstOnly) return hit;
            }
        }
        return default;
    }

    /// <summary>Interactable selectables in drawing order, for keyboard navigation.</summary>
    internal Selectable? NextSelectable(Selectable? from, bool backwards)
    {
        Selectable? first = null, last = null, before = null, after = null;
        int at = from?.m_Order ?? -1;
        foreach (var batch in m_Ordered)
        {
            if (!batch.Root.Visible) continue;
            foreach (var s in batch.Selectables)
            {
                if (s == from || !s.IsActiveAndEnabled || !s.IsInteractable() || s.m_Order < 0) continue;
                first ??= s;
                last = s;
                if (s.m_Order < at) before = s;
                if (s.m_Order > at && after == null) after = s;
            }
        }
        if (from == null) return backwards ? last : first;
        return backwards ? before ?? last : after ?? first;
    }

    private sealed class BatchOrder : IComparer<CanvasBatch>
    {
        public int Compare(CanvasBatch? a, CanvasBatch? b)
        {
            var ra = a!.Root;
            var rb = b!.Root;
            // Camera canvases draw with their camera, in camera order; overlay canvases draw last.
            int byOverlay = (ra.Camera == null).CompareTo(rb.Camera == null);
            if (byOverlay != 0) return byOverlay;
            if (ra.Camera != null && rb.Camera != null && ra.Camera != rb.Camera)
            {
                int byCamera = CompareCameras(ra.Camera, rb.Camera);
                if (byCamera != 0) return byCamera;
            }
            int bySorting = a.SortingOrder.CompareTo(b.SortingOrder);
            if (bySorting != 0) return bySorting;
            int byRoot = ra.Sequence.CompareTo(rb.Sequence);
            return byRoot != 0 ? byRoot : a.Sequence.CompareTo(b.Sequence);
        }

        public static int CompareCameras(Camera a, Camera b)
        {
            int byDepth = a.Depth.CompareTo(b.Depth);
            return byDepth != 0 ? byDepth : a.m_Sequence.CompareTo(b.m_Sequence);
        }
    }
}
