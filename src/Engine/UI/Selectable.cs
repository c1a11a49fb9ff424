using GameHall.Engine.Rendering;

namespace GameHall.Engine.UI;

/// <summary>
/// The base of the controls the user works with: it can be interactable or not (its own switch and every
/// canvas group above), becomes the event system's selected object when pressed, and tints its target
/// graphic for its state (normal, highlighted under the pointer, pressed, selected, disabled).
/// </summary>
public class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool m_Interactable = true;
    private bool m_GroupsAllowInteraction = true;
    private SelectableTransition m_Transition = SelectableTransition.ColorTint;
    private ColorBlock m_Colors = ColorBlock.Default;
    private Graphic? m_TargetGraphic;

    /// <summary>Drawing order across canvases at the last layout, for keyboard navigation.</summary>
    internal int m_Order = -1;

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            if (!value && HasSelection && UiSystem.Existing?.Events.SelectedObject == SceneObject) UiSystem.Existing.Events.SetSelected(null);
            OnInteractableChanged();
        }
    }

    public SelectableTransition Transition
    {
        get => m_Transition;
        set { m_Transition = value; UpdateTransition(instant: true); }
    }

    public ColorBlock Colors
    {
        get => m_Colors;
        set { m_Colors = value; UpdateTransition(instant: true); }
    }

    /// <summary>The graphic that shows the state; the object's own graphic when none is set.</summary>
    public Graphic? TargetGraphic
    {
        get => m_TargetGraphic;
        set { m_TargetGraphic = value; UpdateTransition(instant: true); }
    }

    /// <summary>Interactable itself and allowed by every canvas group above (as of the last layout).</summary>
    public bool IsInteractable() => m_Interactable && m_GroupsAllowInteraction;

    protected override void OnAwake()
    {
        base.OnAwake();
        m_TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (UiSystem.Existing?.Events.SelectedObject == SceneObject) HasSelection = true;
        UpdateTransition(instant: true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        IsPointerInside = IsPointerDown = HasSelection = false;
        m_Order = -1;
        DoStateTransition(SelectionState.Normal, instant: true);
    }

    internal void SetGroupsAllowInteraction(bool allowed)
    {
        if (m_GroupsAllowInteraction == allowed) return;
        m_GroupsAllowInteraction = allowed;
        OnInteractableChanged();
    }

    protected virtual void OnInteractableChanged() => UpdateTransition(instant: false);

    /// <summary>The state as the tint shows it.</summary>
    protected SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected void UpdateTransition(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        DoStateTransition(CurrentSelectionState, instant);
    }

    /// <summary>Shows a state on the target graphic (a colour tint fading over the block's duration).</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (m_Transition != SelectableTransition.ColorTint || m_TargetGraphic == null || m_TargetGraphic.IsDestroyed) return;
        var tint = m_Colors.For(state) * m_Colors.ColorMultiplier;
        m_TargetGraphic.CrossFadeColor(tint, instant ? 0f : m_Colors.FadeDuration, ignoreTimeScale: true, useAlpha: true);
    }

    /// <summary>Makes this the selected object of the event system.</summary>
    public virtual void Select()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Ui.Events.SetSelected(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable()) eventData.EventSystem.SetSelected(SceneObject);
        IsPointerDown = true;
        UpdateTransition(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = false;
        UpdateTransition(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        UpdateTransition(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        UpdateTransition(instant: false);
    }

    public virtual void OnSelect(UiEventData eventData)
    {
        HasSelection = true;
        UpdateTransition(instant: false);
    }

    public virtual void OnDeselect(UiEventData eventData)
    {
        HasSelection = false;
        UpdateTransition(instant: false);
    }
}
