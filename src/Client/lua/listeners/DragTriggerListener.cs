/*
 * Passes the drag events of one object on to Lua, with one function slot for each phase of the
 * drag. Scripts fill the slots through the properties, whose setters dispose the function they
 * replace. An event whose slot is empty does nothing.
 */
using GameHall.Engine;
using GameHall.Engine.UI;
using GameHall.Lua;

namespace Game;

/// <summary>Drag begin, drag and drag end on the object to Lua, with the pointer's current position.</summary>
public sealed class DragTriggerListener : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private LuaFunction? m_OnDrag;
    private LuaFunction? m_OnDragBegin;
    private LuaFunction? m_OnDragEnd;

    /// <summary>
    /// Setting the instance already held keeps its handle alive; null disposes it and empties the
    /// slot.
    /// </summary>
    public LuaFunction? onDrag { get => m_OnDrag; set => ListenerFunction.Replace(ref m_OnDrag, value); }
    public LuaFunction? onDragBegin { get => m_OnDragBegin; set => ListenerFunction.Replace(ref m_OnDragBegin, value); }
    public LuaFunction? onDragEnd { get => m_OnDragEnd; set => ListenerFunction.Replace(ref m_OnDragEnd, value); }

    public void OnBeginDrag(PointerEventData eventData) => m_OnDragBegin?.Call(SceneObject, eventData.Position.X, eventData.Position.Y);
    public void OnDrag(PointerEventData eventData) => m_OnDrag?.Call(SceneObject, eventData.Position.X, eventData.Position.Y);
    public void OnEndDrag(PointerEventData eventData) => m_OnDragEnd?.Call(SceneObject, eventData.Position.X, eventData.Position.Y);

    protected override void OnDestroy()
    {
        // Assigned through the property, since clearing the field alone would leave the handle
        // undisposed.
        onDrag = null;
        onDragBegin = null;
        onDragEnd = null;
    }
}
