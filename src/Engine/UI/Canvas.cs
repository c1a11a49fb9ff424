using GameHall.Engine.Rendering;

namespace GameHall.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, covering the whole screen.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Drawn with a camera, covering its viewport; falls back to overlay without a camera.</summary>
    ScreenSpaceCamera = 1,
}

/// <summary>
/// The root of a UI tree. A root canvas covers the screen (or its camera's viewport) in canvas units,
/// which its <see cref="CanvasScaler"/> maps to pixels. A canvas below another one draws with its parent
/// unless it overrides sorting; then it sorts on its own <see cref="SortingOrder"/>, higher on top.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    private CanvasRenderMode m_RenderMode;
    private Camera? m_WorldCamera;
    private bool m_OverrideSorting;
    private int m_SortingOrder;

    internal float m_ScaleFactor = 1f;
    internal Rect m_PixelRect;
    internal bool m_IsRoot;

    public CanvasRenderMode RenderMode
    {
        get => m_RenderMode;
        set => SetLayoutProperty(ref m_RenderMode, value);
    }

    /// <summary>The camera a <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas draws with.</summary>
    public Camera? WorldCamera
    {
        get => m_WorldCamera;
        set => SetLayoutProperty(ref m_WorldCamera, value);
    }

    /// <summary>For a nested canvas: sort on its own order instead of drawing with its parent.</summary>
    public bool OverrideSorting
    {
        get => m_OverrideSorting;
        set => SetLayoutProperty(ref m_OverrideSorting, value);
    }

    public int SortingOrder
    {
        get => m_SortingOrder;
        set => SetLayoutProperty(ref m_SortingOrder, value);
    }

    /// <summary>Whether no enabled canvas sits above this one (as of the last layout).</summary>
    public bool IsRootCanvas => m_IsRoot;

    /// <summary>Canvas units to pixels, from the root's scaler (as of the last layout).</summary>
    public float ScaleFactor => m_ScaleFactor;

    /// <summary>The pixels the root canvas covers (as of the last layout).</summary>
    public Rect PixelRect => m_PixelRect;

    /// <summary>The topmost enabled canvas at or above this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) root = c;
            }
            return root;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Ui.Register(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UiSystem.Existing?.Unregister(this);
    }
}
