using GameHall.Engine;
using GameHall.Lua;

namespace Game;

/// <summary>
/// Carries the Lua functions bound to a <see cref="MyButton"/>'s click, long press and double click. Taking over
/// the button removes every listener code had added to those three events, so the button calls only this one.
/// </summary>
public sealed class ClickMyTriggerListener : Behaviour
{
    private LuaFunction? m_OnClick;
    private LuaFunction? m_OnLongPress;
    private LuaFunction? m_OnDoubleClick;

    public MyButton? myButton { get; private set; }

    public LuaFunction? onClick { get => m_OnClick; set => ListenerFunction.Replace(ref m_OnClick, value); }
    public LuaFunction? onLongPress { get => m_OnLongPress; set => ListenerFunction.Replace(ref m_OnLongPress, value); }
    public LuaFunction? onDoubleClick { get => m_OnDoubleClick; set => ListenerFunction.Replace(ref m_OnDoubleClick, value); }

    /// <summary>Finds the object's button when none is held yet and makes this listener its only handler.</summary>
    public void Attach(MyButton button)
    {
        // A button removed since the last binding counts as none.
        if (myButton == null || myButton.IsDestroyed) myButton = button;
        myButton.onClick.RemoveAllListeners();
        myButton.onLongPress.RemoveAllListeners();
        myButton.OnDoubleClick.RemoveAllListeners();
        myButton.onClick.AddListener(HandleClick);
        myButton.onLongPress.AddListener(HandleLongPress);
        myButton.OnDoubleClick.AddListener(HandleDoubleClick);
    }

    private void HandleClick() => m_OnClick?.Call(SceneObject);
    private void HandleLongPress() => m_OnLongPress?.Call(SceneObject);
    private void HandleDoubleClick() => m_OnDoubleClick?.Call(SceneObject);

    protected override void OnDestroy()
    {
        onClick = null;
        onLongPress = null;
        onDoubleClick = null;
    }
}
