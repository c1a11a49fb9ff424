using System.Numerics;

namespace GameHall.Engine.UI;

public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    TopToBottom = 2,
    BottomToTop = 3,
}

/// <summary>
/// A value between a minimum and a maximum (optionally whole numbers), shown by a fill rectangle that
/// grows along the direction and a handle that sits at the value. Pressing or dragging on the slider sets
/// the value from the pointer; grabbing the handle keeps the grab offset. Listeners hear each change.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float m_Min;
    private float m_Max = 1f;
    private bool m_WholeNumbers;
    private float m_Value;
    private SliderDirection m_Direction;
    private RectTransform? m_FillRect;
    private RectTransform? m_HandleRect;
    private Vector2 m_GrabOffset;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => m_Min; set { m_Min = value; Set(m_Value, sendCallback: true); UpdateVisuals(); } }
    public float MaxValue { get => m_Max; set { m_Max = value; Set(m_Value, sendCallback: true); UpdateVisuals(); } }
    public bool WholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, sendCallback: true); UpdateVisuals(); } }

    public SliderDirection Direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }

    /// <summary>Stretched from the track's start to the value.</summary>
    public RectTransform? FillRect { get => m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }

    /// <summary>Placed at the value along the track.</summary>
    public RectTransform? HandleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }

    public float Value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, sendCallback: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, sendCallback: false);

    /// <summary>The value as a fraction from minimum to maximum.</summary>
    public float NormalizedValue
    {
        get => m_Max == m_Min ? 0f : Math.Clamp((Value - m_Min) / (m_Max - m_Min), 0f, 1f);
        set => Value = m_Min + (m_Max - m_Min) * value;
    }

    private bool Horizontal => m_Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = m_Min;
        float lo = Math.Min(m_Min, m_Max), hi = Math.Max(m_Min, m_Max);
        v = Math.Clamp(v, lo, hi);
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool sendCallback)
    {
        float v = Clamp(value);
        if (m_Value == v) return;
        m_Value = v;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Value = Clamp(m_Value);
        UpdateVisuals();
    }

    /// <summary>Moves the fill's and the handle's anchors to the value.</summary>
    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        // y runs down, so "bottom to top" fills up from the bottom edge (anchor y 1).
        bool fromStart = m_Direction is SliderDirection.LeftToRight or SliderDirection.TopToBottom;
        float start = fromStart ? 0f : 1f - n;
        if (m_FillRect != null && !m_FillRect.IsDestroyed)
        {
            if (Horizontal)
            {
                m_FillRect.AnchorMin = new Vector2(start, 0);
                m_FillRect.AnchorMax = new Vector2(start + n, 1);
            }
            else
            {
                m_FillRect.AnchorMin = new Vector2(0, start);
                m_FillRect.AnchorMax = new Vector2(1, start + n);
            }
        }
        if (m_HandleRect != null && !m_HandleRect.IsDestroyed)
        {
            float at = fromStart ? n : 1f - n;
            if (Horizontal)
            {
                m_HandleRect.AnchorMin = new Vector2(at, 0);
                m_HandleRect.AnchorMax = new Vector2(at, 1);
            }
            else
            {
                m_HandleRect.AnchorMin = new Vector2(0, at);
                m_HandleRect.AnchorMax = new Vector2(1, at);
            }
        }
    }

    /// <summary>The rectangle the value runs along: the handle's container, else the fill's, else the slider.</summary>
    private Rect Track()
    {
        if (m_HandleRect?.Parent is RectTransform handleArea) return handleArea.ScreenRect;
        if (m_FillRect?.Parent is RectTransform fillArea) return fillArea.ScreenRect;
        return RectTransform.ScreenRect;
    }

    private bool CanDrag(PointerEventData data) => IsActiveAndEnabled && IsInteractable() && data.Button == PointerButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!CanDrag(eventData)) return;
        base.OnPointerDown(eventData);
        m_GrabOffset = Vector2.Zero;
        if (m_HandleRect != null && m_HandleRect.ScreenRect.Contains(eventData.PressPosition))
            m_GrabOffset = eventData.PressPosition - m_HandleRect.ScreenRect.Center;
        else
            DragTo(eventData.Position);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (CanDrag(eventData)) DragTo(eventData.Position);
    }

    /// <summary>A slider follows the pointer at once, without the drag threshold.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void DragTo(Vector2 screen)
    {
        var track = Track();
        var p = screen - m_GrabOffset;
        float length = Horizontal ? track.Width : track.Height;
        if (length <= 0) return;
        float t = Horizontal ? (p.X - track.X) / length : (p.Y - track.Y) / length;
        t = Math.Clamp(t, 0f, 1f);
        if (m_Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop) t = 1f - t;
        NormalizedValue = t;
    }
}
