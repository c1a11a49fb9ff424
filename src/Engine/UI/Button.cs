using GameHall.Engine.Rendering;
using System.Collections;

namespace GameHall.Engine.UI;

/// <summary>
/// A selectable that runs its <see cref="OnClick"/> listeners on a left click and on submit (Enter while
/// selected); on submit it also flashes its pressed tint for the fade duration.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(UiEventData eventData)
    {
        Press();
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, instant: false);
        StartRoutine(FlashPressed());
    }

    /// <summary>Keeps the pressed tint for the fade duration (unscaled), then shows the current state again.</summary>
    protected IEnumerator FlashPressed()
    {
        double until = World.Clock.UnscaledTime + Colors.FadeDuration;
        while (World.Clock.UnscaledTime < until) yield return null;
        DoStateTransition(CurrentSelectionState, instant: false);
    }
}
