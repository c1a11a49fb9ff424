namespace GameHall.Engine.UI;

/// <summary>
/// Delivers UI events to handler components. <see cref="Execute{T}"/> calls every live handler of the
/// interface on one object; <see cref="ExecuteHierarchy{T}"/> bubbles: it finds the nearest object up
/// the tree that has such a handler and calls it there. A throwing handler is logged; the others still run.
/// </summary>
public static class UiEvents
{
    // Handlers may send events of their own, so scratch lists nest.
    private static readonly Stack<List<Component>> s_Pool = new();

    public static bool IsLive(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : !c.IsDestroyed && c.SceneObject.ActiveInHierarchy;

    /// <summary>Whether the object has a live handler of the interface.</summary>
    public static bool CanHandle<T>(SceneObject? target) where T : class, IUiEventHandler
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && IsLive(components[i])) return true;
        }
        return false;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with a live handler, or null.</summary>
    public static SceneObject? GetHandlerObject<T>(SceneObject? start) where T : class, IUiEventHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Calls the handlers of one object; true when there was at least one.</summary>
    public static bool Execute<T, TData>(SceneObject? target, TData data, Action<T, TData> call)
        where T : class, IUiEventHandler where TData : UiEventData
    {
        if (target == null || target.IsDestroyed) return false;
        var list = s_Pool.Count > 0 ? s_Pool.Pop() : new List<Component>(4);
        try
        {
            var components = target.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && IsLive(components[i])) list.Add(components[i]);
            }
            foreach (var c in list)
            {
                // An earlier handler may have switched this one off.
                if (!IsLive(c)) continue;
                try { call((T)(object)c, data); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
            return list.Count > 0;
        }
        finally
        {
            list.Clear();
            s_Pool.Push(list);
        }
    }

    /// <summary>Bubbles the event to the nearest handler object up the tree; returns that object or null.</summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? start, TData data, Action<T, TData> call)
        where T : class, IUiEventHandler where TData : UiEventData
    {
        var target = GetHandlerObject<T>(start);
        if (target == null) return null;
        Execute(target, data, call);
        return target;
    }

    // Cached calls, so dispatching allocates no delegates.
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = (h, d) => h.OnPointerExit(d);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = (h, d) => h.OnPointerClick(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> Drag = (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = (h, d) => h.OnEndDrag(d);
    public static readonly Action<IDropHandler, PointerEventData> Drop = (h, d) => h.OnDrop(d);
    public static readonly Action<IScrollHandler, PointerEventData> Scroll = (h, d) => h.OnScroll(d);
    public static readonly Action<ISelectHandler, UiEventData> Select = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, UiEventData> Deselect = (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, UiEventData> UpdateSelected = (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISubmitHandler, UiEventData> Submit = (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, UiEventData> Cancel = (h, d) => h.OnCancel(d);
}
