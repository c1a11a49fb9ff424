using System.Numerics;

namespace GameHall.Engine;

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle. Anchors pick a region of the parent
/// (fractions, (0,0) top-left to (1,1) bottom-right in the engine's y-down space); the pivot is the point of
/// the rectangle that the anchored position moves; the size delta is how much larger the rectangle is than the
/// anchor region. A parent without a rectangle counts as an empty rectangle at its origin.
/// The local position is derived from these values, so moving the parent's rectangle moves the child.
/// Every change marks the UI layout dirty; setting a value it already has does not.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_AnchoredPosition;
    private Vector2 m_SizeDelta = new(100f, 100f);
    private float m_LocalZ;

    /// <summary>Where the last UI layout put this rectangle on the screen, in pixels (rotation is not applied).</summary>
    internal Rect m_ScreenRect;

    /// <summary>The size in the parent's units at the last UI layout; a change is reported to the UI components here.</summary>
    internal Vector2 m_LayoutSize = new(float.NaN, float.NaN);

    public Vector2 AnchorMin { get => m_AnchorMin; set => Set(ref m_AnchorMin, value); }
    public Vector2 AnchorMax { get => m_AnchorMax; set => Set(ref m_AnchorMax, value); }
    public Vector2 Pivot { get => m_Pivot; set => Set(ref m_Pivot, value); }
    public Vector2 AnchoredPosition { get => m_AnchoredPosition; set => Set(ref m_AnchoredPosition, value); }
    public Vector2 SizeDelta { get => m_SizeDelta; set => Set(ref m_SizeDelta, value); }

    /// <summary>The rectangle on the screen in pixels as of the last UI layout (zero before the first).</summary>
    public Rect ScreenRect => m_ScreenRect;

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        MarkLayoutDirty();
    }

    /// <summary>The depth component of the local position, which anchors do not touch.</summary>
    public float LocalZ
    {
        get => m_LocalZ;
        set
        {
            if (m_LocalZ == value) return;
            m_LocalZ = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>Offset of the rectangle's min corner from the anchor region's min corner.</summary>
    public Vector2 OffsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var shift = value - OffsetMin;
            SizeDelta = m_SizeDelta - shift;
            AnchoredPosition = m_AnchoredPosition + shift * (Vector2.One - m_Pivot);
        }
    }

    /// <summary>Offset of the rectangle's max corner from the anchor region's max corner.</summary>
    public Vector2 OffsetMax
    {
        get => m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var shift = value - OffsetMax;
            SizeDelta = m_SizeDelta + shift;
            AnchoredPosition = m_AnchoredPosition + shift * m_Pivot;
        }
    }

    private Rect ParentRect => m_Parent is RectTransform parent ? parent.Rect : Rect.Zero;

    /// <summary>The rectangle in this transform's own local space (the pivot at the origin).</summary>
    public Rect Rect => LocalRectIn(ParentRect);

    public Vector2 Size => SizeIn(ParentRect);

    public override Vector3 LocalPosition
    {
        get => new(LocalPositionIn(ParentRect), m_LocalZ);
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference(ParentRect);
            LocalZ = value.Z;
        }
    }

    /// <summary>The size this rectangle has inside a parent rectangle.</summary>
    internal Vector2 SizeIn(Rect parent) => parent.Size * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;

    /// <summary>The rectangle in its own space (pivot at the origin) inside a parent rectangle.</summary>
    internal Rect LocalRectIn(Rect parent)
    {
        var size = SizeIn(parent);
        return new Rect(-m_Pivot * size, size);
    }

    /// <summary>Where the pivot sits in the parent's space.</summary>
    internal Vector2 LocalPositionIn(Rect parent) => AnchorReference(parent) + m_AnchoredPosition;

    /// <summary>The point in the parent's space that the pivot sits on when the anchored position is zero.</summary>
    private Vector2 AnchorReference(Rect parent)
    {
        var min = parent.Min + parent.Size * m_AnchorMin;
        var max = parent.Min + parent.Size * m_AnchorMax;
        return min + (max - min) * m_Pivot;
    }

    /// <summary>Makes the rectangle cover its parent exactly: anchors (0,0) to (1,1), offsets zero.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Sets the size along the axes while keeping the anchors; the pivot stays in place.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentRect.Size * (m_AnchorMax - m_AnchorMin);

    /// <summary>
    /// Placement written by a layout owner (a layout group, the canvas itself) while the layout runs:
    /// it does not mark the layout dirty again, so a driven child does not relayout every frame.
    /// </summary>
    internal void SetDriven(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        m_AnchorMin = anchorMin;
        m_AnchorMax = anchorMax;
        m_AnchoredPosition = anchoredPosition;
        m_SizeDelta = sizeDelta;
    }

    internal void SetDrivenPivot(Vector2 pivot) => m_Pivot = pivot;

    /// <summary>The four corners in world space: min/min, min-x/max-y, max/max, max-x/min-y.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }
}
