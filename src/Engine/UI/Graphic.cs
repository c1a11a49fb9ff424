using GameHall.Engine.Rendering;

namespace GameHall.Engine.UI;

/// <summary>
/// Something a canvas draws: a colour, whether the pointer can hit it, and a tint that selectable
/// controls fade (their colour transitions, a toggle's checkmark). Where it sits, how transparent its
/// groups make it and what clips it come from the last UI layout.
/// </summary>
public abstract class Graphic : UiBehaviour
{
    private Color m_Color = Color.White;
    private bool m_RaycastTarget = true;

    private Color m_Tint = Color.White;
    private Color m_FadeFrom;
    private Color m_FadeTo;
    private double m_FadeStart;
    private float m_FadeDuration;
    private bool m_FadeUnscaled;
    internal bool m_Fading;

    // Filled in by the layout.
    internal Rect m_ScreenRect;
    internal Rect m_Clip;
    internal float m_GroupAlpha = 1f;
    internal bool m_BlocksRaycasts;
    internal float m_Scale = 1f;
    internal GraphicRaycaster? m_Raycaster;
    internal CanvasBatch? m_Batch;
    internal int m_Depth = -1;

    public Color Color
    {
        get => m_Color;
        set
        {
            if (m_Color == value) return;
            m_Color = value;
            MarkVisualsDirty();
        }
    }

    /// <summary>Whether the pointer hits this graphic (and so the object and its parents get pointer events).</summary>
    public bool RaycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    /// <summary>The transition tint multiplied into <see cref="Color"/>.</summary>
    public Color TintColor => m_Tint;

    /// <summary>Colour, tint and group alpha as drawn.</summary>
    public Color DrawColor
    {
        get
        {
            var c = m_Color * m_Tint;
            return c.WithAlpha(c.A * m_GroupAlpha);
        }
    }

    /// <summary>Where the graphic is on the screen, in pixels, as of the last layout.</summary>
    public Rect ScreenRect => m_ScreenRect;

    /// <summary>The clip (masks and the canvas's viewport) as of the last layout.</summary>
    public Rect ClipRect => m_Clip;

    /// <summary>Pixels per canvas unit here, as of the last layout.</summary>
    public float PixelScale => m_Scale;

    /// <summary>The canvas whose batch draws this graphic, as of the last layout.</summary>
    public Canvas? Canvas => m_Batch?.Canvas;

    /// <summary>Position in drawing order across all canvases (higher is on top); -1 when not drawn.</summary>
    public int Depth => m_Depth;

    /// <summary>Fades the tint to a colour over unscaled (or scaled) seconds; 0 sets it at once.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true, bool useAlpha = true)
    {
        if (!useAlpha) target = target.WithAlpha(m_Fading ? m_FadeTo.A : m_Tint.A);
        StartFade(target, duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha only.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true)
    {
        var rgb = m_Fading ? m_FadeTo : m_Tint;
        StartFade(rgb.WithAlpha(alpha), duration, ignoreTimeScale);
    }

    private void StartFade(Color target, float duration, bool unscaled)
    {
        if (duration <= 0 || m_SceneObject == null || !SceneObject.ActiveInHierarchy)
        {
            m_Fading = false;
            SetTint(target);
            return;
        }
        if (m_Fading ? m_FadeTo == target : m_Tint == target) return;
        m_FadeFrom = m_Tint;
        m_FadeTo = target;
        m_FadeDuration = duration;
        m_FadeUnscaled = unscaled;
        m_FadeStart = unscaled ? World.Clock.UnscaledTime : World.Clock.Time;
        if (!m_Fading)
        {
            m_Fading = true;
            Ui.AddFade(this);
        }
    }

    /// <summary>Advances a running fade; false when it has ended.</summary>
    internal bool StepFade()
    {
        if (!m_Fading) return false;
        double now = m_FadeUnscaled ? World.Clock.UnscaledTime : World.Clock.Time;
        float t = (float)((now - m_FadeStart) / m_FadeDuration);
        SetTint(Color.Lerp(m_FadeFrom, m_FadeTo, t));
        if (t >= 1f) m_Fading = false;
        return m_Fading;
    }

    private void SetTint(Color tint)
    {
        if (m_Tint == tint) return;
        m_Tint = tint;
        MarkVisualsDirty();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_Depth = -1;
        m_Batch = null;
        m_Raycaster = null;
    }

    /// <summary>Adds this graphic's draw commands. Called when the draw list is rebuilt, for graphics that are drawn.</summary>
    protected internal abstract void Emit(UiDrawBuilder builder);

    /// <summary>Whether a screen point hits this graphic (its rectangle, inside its clip).</summary>
    public virtual bool Contains(System.Numerics.Vector2 screenPoint) => m_Clip.Contains(screenPoint) && m_ScreenRect.Contains(screenPoint);
}
