namespace GameHall.Engine.UI;

public enum ToggleTransition
{
    None = 0,
    Fade = 1,
}

/// <summary>
/// An on/off control: a left click or submit flips it, its <see cref="Graphic"/> (the checkmark) shows
/// while it is on, and <see cref="OnValueChanged"/> hears every change. In a <see cref="ToggleGroup"/> at
/// most one toggle is on, and unless the group allows it, the last one on can not be switched off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool m_IsOn;
    private ToggleGroup? m_Group;
    private Graphic? m_Graphic;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public ToggleTransition ToggleTransition { get; set; } = ToggleTransition.Fade;

    /// <summary>The checkmark, shown while on.</summary>
    public Graphic? Graphic
    {
        get => m_Graphic;
        set
        {
            m_Graphic = value;
            ShowGraphic(instant: true);
        }
    }

    public ToggleGroup? Group
    {
        get => m_Group;
        set
        {
            if (m_Group == value) return;
            m_Group?.Unregister(this);
            m_Group = value;
            if (m_Group != null && IsActiveAndEnabled) m_Group.Register(this);
            // Joining a group with one already on may turn this one off.
            if (m_Group != null && m_IsOn && IsActiveAndEnabled) m_Group.NotifyToggleOn(this, sendCallback: true);
        }
    }

    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, sendCallback: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    private void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value) return;
        // The last toggle on in a group that does not allow switching off stays on.
        if (!value && m_Group is { IsActiveAndEnabled: true } g && IsActiveAndEnabled && !g.AllowSwitchOff && g.OnlyOn(this)) return;
        m_IsOn = value;
        if (value && m_Group is { IsActiveAndEnabled: true } group && IsActiveAndEnabled) group.NotifyToggleOn(this, sendCallback);
        ShowGraphic(instant: ToggleTransition == ToggleTransition.None);
        if (sendCallback) OnValueChanged.Invoke(m_IsOn);
    }

    private void ShowGraphic(bool instant)
    {
        if (m_Graphic == null || m_Graphic.IsDestroyed) return;
        m_Graphic.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, ignoreTimeScale: true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Group?.Register(this);
        ShowGraphic(instant: true);
    }

    protected override void OnDisable()
    {
        m_Group?.Unregister(this);
        base.OnDisable();
    }

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !m_IsOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Flip();
    }

    public virtual void OnSubmit(UiEventData eventData) => Flip();
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : UiBehaviour
{
    private readonly List<Toggle> m_Toggles = new();

    /// <summary>Whether the toggle that is on may be switched off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => m_Toggles;

    internal void Register(Toggle t)
    {
        if (!m_Toggles.Contains(t)) m_Toggles.Add(t);
    }

    internal void Unregister(Toggle t) => m_Toggles.Remove(t);

    public bool AnyTogglesOn()
    {
        foreach (var t in m_Toggles)
        {
            if (t.IsOn) return true;
        }
        return false;
    }

    internal bool OnlyOn(Toggle toggle)
    {
        foreach (var t in m_Toggles)
        {
            if (t != toggle && t.IsOn) return false;
        }
        return true;
    }

    /// <summary>The toggles that are on (normally at most one).</summary>
    public IEnumerable<Toggle> ActiveToggles() => m_Toggles.Where(t => t.IsOn);

    internal void NotifyToggleOn(Toggle on, bool sendCallback)
    {
        foreach (var t in m_Toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            bool allow = AllowSwitchOff;
            AllowSwitchOff = true;
            try
            {
                if (sendCallback) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
            finally { AllowSwitchOff = allow; }
        }
    }

    /// <summary>Switches every toggle off, even when the group does not allow it.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in m_Toggles.ToArray())
            {
                if (sendCallback) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally { AllowSwitchOff = allow; }
    }
}
