using GameHall.Engine;
using GameHall.Engine.UI;
using GameHall.Lua;

namespace Game;

/// <summary>Pointer clicks on the object to Lua: the right button to <see cref="onRightClick"/>, every other one to <see cref="onClick"/>.</summary>
public sealed class ClickTriggerListener : Behaviour, IPointerClickHandler
{
    /// <summary>The pointer id of the right mouse button.</summary>
    public const int RightButtonPointerId = -2;

    private LuaFunction? m_OnClick;
    private LuaFunction? m_OnRightClick;

    public LuaFunction? onClick { get => m_OnClick; set => ListenerFunction.Replace(ref m_OnClick, value); }
    public LuaFunction? onRightClick { get => m_OnRightClick; set => ListenerFunction.Replace(ref m_OnRightClick, value); }

    public void OnPointerClick(PointerEventData eventData)
    {
        var fn = eventData.PointerId == RightButtonPointerId ? m_OnRightClick : m_OnClick;
        fn?.Call(SceneObject, eventData.Position.X, eventData.Position.Y);
    }

    protected override void OnDestroy()
    {
        onClick = null;
        onRightClick = null;
    }
}
