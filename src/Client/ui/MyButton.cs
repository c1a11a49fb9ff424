using System.Collections;
using GameHall.Engine;
using GameHall.Engine.UI;

namespace Game;

/// <summary>
/// A button with three events: click (and submit), double click and long press. Holding it for
/// <see cref="LongPressTime"/> seconds of game time fires the long press once, while still held, and the click
/// that the release then makes is dropped; releasing earlier or moving the pointer off the button cancels the
/// long press. A double click fires the click on its first click and the double click on its second.
/// </summary>
public class MyButton : Selectable, IPointerClickHandler, ISubmitHandler
{
    public const float DefaultLongPressTime = 0.6f;

    private UiEvent m_OnClick = new();
    private UiEvent m_onLongPress = new();
    private UiEvent m_onDoubleClick = new();

    private bool my_isStartPress;
    private double my_curPointDownTime;
    private float my_longPressTime = DefaultLongPressTime;
    private bool my_longPressTrigger;

    public UiEvent onClick { get => m_OnClick; set => m_OnClick = value ?? new UiEvent(); }
    public UiEvent onLongPress { get => m_onLongPress; set => m_onLongPress = value ?? new UiEvent(); }
    public UiEvent OnDoubleClick { get => m_onDoubleClick; set => m_onDoubleClick = value ?? new UiEvent(); }

    /// <summary>Seconds of game time a press lasts before it counts as long.</summary>
    public float LongPressTime { get => my_longPressTime; set => my_longPressTime = value; }

    /// <summary>A press is in progress and may still become a long press.</summary>
    public bool IsPressing => my_isStartPress;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left) return;
        my_curPointDownTime = World.Clock.Time;
        my_isStartPress = true;
        my_longPressTrigger = false;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (eventData.Button == PointerButton.Left) my_isStartPress = false;
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        my_isStartPress = false;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A press the button never saw end must not fire a long press when it comes back.
        my_isStartPress = false;
    }

    protected override void OnUpdate()
    {
        if (!my_isStartPress || my_longPressTrigger) return;
        if (World.Clock.Time <= my_curPointDownTime + my_longPressTime) return;
        my_longPressTrigger = true;
        my_isStartPress = false;
        m_onLongPress.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || my_longPressTrigger) return;
        switch (eventData.ClickCount)
        {
            case 1:
                m_OnClick.Invoke();
                break;
            case 2:
                m_onDoubleClick.Invoke();
                break;
        }
    }

    public virtual void OnSubmit(UiEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        m_OnClick.Invoke();
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, instant: false);
        StartRoutine(ShowStateAfterFade());
    }

    /// <summary>Keeps the pressed tint for the transition's fade time (unscaled), then shows the current state again.</summary>
    private IEnumerator ShowStateAfterFade()
    {
        double until = World.Clock.UnscaledTime + Colors.FadeDuration;
        while (World.Clock.UnscaledTime < until) yield return null;
        DoStateTransition(CurrentSelectionState, instant: false);
    }
}
