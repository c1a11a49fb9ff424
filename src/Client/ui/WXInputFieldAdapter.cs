using GameHall.Engine;
using GameHall.Engine.UI;

namespace Game;

/// <summary>
/// The input-field adapter that content refers to. A desktop has its own keyboard, so there is nothing to
/// show or hide: its select and click handlers do nothing.
/// </summary>
public sealed class WXInputFieldAdapter : Behaviour, IPointerClickHandler, ISelectHandler
{
    private InputField? _inputField;
    private bool _isShowKeyboard = false;

    public InputField? InputField => _inputField;
    public bool IsShowKeyboard => _isShowKeyboard;

    protected override void OnStart() => _inputField = GetComponent<InputField>();

    public void OnPointerClick(PointerEventData eventData) { }

    public void OnSelect(UiEventData eventData) { }
}
