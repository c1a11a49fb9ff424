using System.Numerics;

namespace GameHall.Engine;

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle. Anchors pick a region of the parent
/// (fractions, (0,0) top-left to (1,1) bottom-right in the engine's y-down space); the pivot is the point of
/// the rectangle that the anchored position moves; the size delta is how much larger the rectangle is than the
/// anchor region. A parent without a rectangle counts as an empty rectangle at its origin.
/// The local position is derived from these values, so moving the parent's rectangle moves the child.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_AnchoredPosition;
    private Vector2 m_SizeDelta = new(100f, 100f);
    private float m_LocalZ;

    public Vector2 AnchorMin { get => m_AnchorMin; set => m_AnchorMin = value; }
    public Vector2 AnchorMax { get => m_AnchorMax; set => m_AnchorMax = value; }
    public Vector2 Pivot { get => m_Pivot; set => m_Pivot = value; }
    public Vector2 AnchoredPosition { get => m_AnchoredPosition; set => m_AnchoredPosition = value; }
    public Vector2 SizeDelta { get => m_SizeDelta; set => m_SizeDelta = value; }

    /// <summary>Offset of the rectangle's min corner from the anchor region's min corner.</summary>
    public Vector2 OffsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var shift = value - OffsetMin;
            m_SizeDelta -= shift;
            m_AnchoredPosition += shift * (Vector2.One - m_Pivot);
        }
    }

    /// <summary>Offset of the rectangle's max corner from the anchor region's max corner.</summary>
    public Vector2 OffsetMax
    {
        get => m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var shift = value - OffsetMax;
            m_SizeDelta += shift;
            m_AnchoredPosition += shift * m_Pivot;
        }
    }

    private Rect ParentRect => m_Parent is RectTransform parent ? parent.Rect : Rect.Zero;

    /// <summary>The rectangle in this transform's own local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-m_Pivot * size, size);
        }
    }

    public Vector2 Size => ParentRect.Size * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;

    public override Vector3 LocalPosition
    {
        get
        {
            var reference = AnchorReference();
            return new Vector3(reference + m_AnchoredPosition, m_LocalZ);
        }
        set
        {
            m_AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            m_LocalZ = value.Z;
        }
    }

    /// <summary>The point in the parent's space that the pivot sits on when the anchored position is zero.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        var min = parent.Min + parent.Size * m_AnchorMin;
        var max = parent.Min + parent.Size * m_AnchorMax;
        return min + (max - min) * m_Pivot;
    }

    /// <summary>Makes the rectangle cover its parent exactly: anchors (0,0) to (1,1), offsets zero.</summary>
    public void StretchToParent()
    {
        m_AnchorMin = Vector2.Zero;
        m_AnchorMax = Vector2.One;
        m_AnchoredPosition = Vector2.Zero;
        m_SizeDelta = Vector2.Zero;
    }

    /// <summary>Sets the size along the axes while keeping the anchors; the pivot stays in place.</summary>
    public void SetSize(Vector2 size) => m_SizeDelta = size - ParentRect.Size * (m_AnchorMax - m_AnchorMin);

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
