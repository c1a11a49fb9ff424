/*
 * Routes an object's UI events to Lua functions, one slot per event kind, so a script can bind
 * some kinds and leave others empty. The property setters hand the slots to
 * ListenerFunction.Replace, which disposes a function when another or null takes its place. Each
 * override reads its slot at the moment of the event, so a rebinding counts from the next event
 * on.
 */
using GameHall.Engine.UI;
using GameHall.Lua;

namespace Game;

/// <summary>
/// Pointer click, down, enter, exit and up (with the pointer's position), select and update-selected (the object
/// alone) to Lua. As an event trigger it takes every UI event of its object, so they bubble no further.
/// </summary>
public sealed class EventTriggerListener : UiEventTrigger
{
    /// <summary>
    /// A slot owns its function's handle, so one instance must not sit in two slots: rebinding
    /// either would dispose it for both.
    /// </summary>
    private LuaFunction? m_OnClick;
    private LuaFunction? m_OnDown;
    private LuaFunction? m_OnEnter;
    private LuaFunction? m_OnExit;
    private LuaFunction? m_OnUp;
    private LuaFunction? m_OnSelect;
    private LuaFunction? m_OnUpdateSelect;

    public LuaFunction? onClick { get => m_OnClick; set => ListenerFunction.Replace(ref m_OnClick, value); }
    public LuaFunction? onDown { get => m_OnDown; set => ListenerFunction.Replace(ref m_OnDown, value); }
    public LuaFunction? onEnter { get => m_OnEnter; set => ListenerFunction.Replace(ref m_OnEnter, value); }
    public LuaFunction? onExit { get => m_OnExit; set => ListenerFunction.Replace(ref m_OnExit, value); }
    public LuaFunction? onUp { get => m_OnUp; set => ListenerFunction.Replace(ref m_OnUp, value); }
    public LuaFunction? onSelect { get => m_OnSelect; set => ListenerFunction.Replace(ref m_OnSelect, value); }
    public LuaFunction? onUpdateSelect { get => m_OnUpdateSelect; set => ListenerFunction.Replace(ref m_OnUpdateSelect, value); }

    /// <summary>
    /// Lua receives the object, then x and y as two separate numbers; an empty slot skips the call.
    /// </summary>
    public override void OnPointerClick(PointerEventData eventData) => m_OnClick?.Call(SceneObject, eventData.Position.X, eventData.Position.Y);
    public override void OnPointerDown(PointerEventData eventData) => m_OnDown?.Call(SceneObject, eventData.Position.X, eventData.Position.Y);
    public override void OnPointerEnter(PointerEventData eventData) => m_OnEnter?.Call(SceneObject, eventData.Position.X, eventData.Position.Y);
    public override void OnPointerExit(PointerEventData eventData) => m_OnExit?.Call(SceneObject, eventData.Position.X, eventData.Position.Y);
    public override void OnPointerUp(PointerEventData eventData) => m_OnUp?.Call(SceneObject, eventData.Position.X, eventData.Position.Y);
    /// <summary>
    /// UiEventData is passed without reading a position from it, so the function gets one argument.
    /// </summary>
    public override void OnSelect(UiEventData eventData) => m_OnSelect?.Call(SceneObject);
    public override void OnUpdateSelected(UiEventData eventData) => m_OnUpdateSelect?.Call(SceneObject);

    protected override void OnDestroy()
    {
        // Null goes through the setters to dispose each held handle; events arriving later find
        // empty slots.
        onClick = null;
        onDown = null;
        onEnter = null;
        onExit = null;
        onUp = null;
        onSelect = null;
        onUpdateSelect = null;
    }
}
