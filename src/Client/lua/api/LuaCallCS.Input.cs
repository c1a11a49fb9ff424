/*
 * Scripts bind Lua functions to input events of scene objects here, and ask whether this frame's
 * press or release missed the UI. Each binder first passes its arguments through Unbindable, then
 * finds or adds a listener component on the object and stores the function in it. The press
 * queries take a position from touch or mouse, raycast the UI there and report whether nothing was
 * hit, sharing one result list that is emptied after each use.
 */
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.UI;
using GameHall.Lua;
using GameHall.Lua.Binding;

namespace Game;

/// <summary>
/// Binding input events of scene objects to Lua functions, and the press queries. A binding on a nil or destroyed
/// object, or of a nil function, does nothing; a new binding replaces the earlier function of that event.
/// </summary>
public static partial class LuaCallCS
{
    /// <summary>
    /// Reused so that a query needs no new list. Each user reads the count and clears the list
    /// before returning, so hits are not held until the next query; a second query must not start
    /// between another's raycast and its clear.
    /// </summary>
    private static readonly List<RaycastResult> s_RaycastResults = new();

    /// <summary>
    /// False promises a live object and a non-null function, which is what lets the binders write
    /// obj! and fn! afterwards. After true the function is already disposed, so the binder must
    /// return without touching it.
    /// </summary>
    private static bool Unbindable(SceneObject? obj, LuaFunction? fn)
    {
        if (!Gone(obj) && fn is not null) return false;
        // The handle was made for this call only; give it back at once.
        fn?.Dispose();
        return true;
    }

    /// <summary>
    /// The button is looked up before the listener is added, so an object without a MyButton throws
    /// without gaining a component. Attach runs on every bind, also when the listener was there
    /// before.
    /// </summary>
    private static ClickMyTriggerListener MyListener(SceneObject obj)
    {
        var button = obj.GetComponent<MyButton>()
            ?? throw new InvalidOperationException($"'{obj.Name}' has no MyButton to bind");
        var listener = obj.GetOrAddComponent<ClickMyTriggerListener>();
        listener.Attach(button);
        return listener;
    }

    [LuaExport] private static void BindMyClickEventImpl(SceneObject? obj, LuaFunction? fn)
    {
        if (Unbindable(obj, fn)) return;
        // Click, long press and double click are separate slots of one listener, so binding one
        // leaves the other two in place.
        MyListener(obj!).onClick = fn;
    }

    [LuaExport] private static void BindMyLongPressEventImpl(SceneObject? obj, LuaFunction? fn)
    {
        if (Unbindable(obj, fn)) return;
        MyListener(obj!).onLongPress = fn;
    }

    [LuaExport] private static void BindMyDoubleClickEventImpl(SceneObject? obj, LuaFunction? fn)
    {
        if (Unbindable(obj, fn)) return;
        MyListener(obj!).onDoubleClick = fn;
    }

    [LuaExport] private static void BindClickEventImpl(SceneObject? obj, LuaFunction? fn)
    {
        if (Unbindable(obj, fn)) return;
        obj!.GetOrAddComponent<ClickTriggerListener>().onClick = fn;
    }

    [LuaExport] private static void BindRightClickEventImpl(SceneObject? obj, LuaFunction? fn)
    {
        if (Unbindable(obj, fn)) return;
        obj!.GetOrAddComponent<ClickTriggerListener>().onRightClick = fn;
    }

    [LuaExport] private static void BindDownEventImpl(SceneObject? obj, LuaFunction? fn)
    {
        if (Unbindable(obj, fn)) return;
        obj!.GetOrAddComponent<EventTriggerListener>().onDown = fn;
    }

    [LuaExport] private static void BindUpEventImpl(SceneObject? obj, LuaFunction? fn)
    {
        if (Unbindable(obj, fn)) return;
        obj!.GetOrAddComponent<EventTriggerListener>().onUp = fn;
    }

    [LuaExport] private static void BindEnterEventImpl(SceneObject? obj, LuaFunction? fn)
    {
        if (Unbindable(obj, fn)) return;
        obj!.GetOrAddComponent<EventTriggerListener>().onEnter = fn;
    }

    [LuaExport] private static void BindExitEventImpl(SceneObject? obj, LuaFunction? fn)
    {
        if (Unbindable(obj, fn)) return;
        obj!.GetOrAddComponent<EventTriggerListener>().onExit = fn;
    }

    [LuaExport] private static void BindDragEventImpl(SceneObject? obj, LuaFunction? fn)
    {
        if (Unbindable(obj, fn)) return;
        obj!.GetOrAddComponent<DragTriggerListener>().onDrag = fn;
    }

    [LuaExport] private static void BindDragBeginEventImpl(SceneObject? obj, LuaFunction? fn)
    {
        if (Unbindable(obj, fn)) return;
        obj!.GetOrAddComponent<DragTriggerListener>().onDragBegin = fn;
    }

    [LuaExport] private static void BindDragEndEventImpl(SceneObject? obj, LuaFunction? fn)
    {
        if (Unbindable(obj, fn)) return;
        obj!.GetOrAddComponent<DragTriggerListener>().onDragEnd = fn;
    }

    [LuaExport] private static void BindSliderChangedImpl(SceneObject? obj, LuaFunction? fn)
    {
        if (Unbindable(obj, fn)) return;
        var slider = obj!.GetComponent<Slider>();
        if (slider == null)
        {
            // Unbindable let the function through, but without a slider no listener will hold it,
            // so it is released here. Checking before GetOrAddComponent also keeps a useless
            // listener off the object.
            fn!.Dispose();
            return;
        }
        var listener = obj.GetOrAddComponent<SliderTriggerListener>();
        listener.Attach(slider);
        listener.onValueChanged = fn;
    }

    [LuaExport] private static void BindToggleChangedImpl(SceneObject? obj, LuaFunction? fn)
    {
        if (Unbindable(obj, fn)) return;
        var toggle = obj!.GetComponent<Toggle>();
        if (toggle == null)
        {
            fn!.Dispose();
            return;
        }
        var listener = obj.GetOrAddComponent<ToggleTriggerListener>();
        listener.Attach(toggle);
        listener.onValueChanged = fn;
    }

    /// <summary>Whether a press began in this frame outside every UI element of the transform's canvas.</summary>
    [LuaExport] private static bool IsPressDownTriggerOutsideImpl(Transform? trans, LuaTable? exceptions)
    {
        // The finally covers the early returns too, so the exceptions table is released even in
        // frames without a press.
        try
        {
            if (!TouchInput.TryTouchBegan(out var pos))
            {
                // The mouse is asked only when no touch began, so a touch position wins if both
                // occur in one frame.
                if (!World.Input.WasButtonPressed(PointerButton.Left)) return false;
                pos = World.Input.PointerPosition;
            }
            return PressIsOutside(trans, exceptions, pos);
        }
        finally { exceptions?.Dispose(); }
    }

    /// <summary>Whether a release happened in this frame outside every UI element of the transform's canvas.</summary>
    [LuaExport] private static bool IsPressUpTriggerOutsideImpl(Transform? trans, LuaTable? exceptions)
    {
        try
        {
            if (!TouchInput.TryTouchEnded(out var pos))
            {
                if (!World.Input.WasButtonReleased(PointerButton.Left)) return false;
                pos = World.Input.PointerPosition;
            }
            return PressIsOutside(trans, exceptions, pos);
        }
        finally { exceptions?.Dispose(); }
    }

    /// <summary>
    /// False also covers the cases that cannot be judged: the transform is gone or its object has
    /// no raycaster.
    /// </summary>
    private static bool PressIsOutside(Transform? trans, LuaTable? exceptions, Vector2 pos)
    {
        if (Gone(trans)) return false;
        var selected = UiSystem.Current.Events.SelectedObject;
        if (selected != null && exceptions != null)
        {
            int n = exceptions.Length;
            // Lua lists start at 1, so the last index is n itself. With exceptions {A, B} and B
            // selected, i = 2 matches and the answer is false without a raycast; entries that are
            // not scene objects are passed over.
            for (int i = 1; i <= n; i++)
            {
                if (exceptions[i] is SceneObject o && o == selected) return false;
            }
        }
        // The raycaster is taken from the transform's own object, so callers should pass the
        // transform of the canvas object that carries it.
        var raycaster = trans!.SceneObject.GetComponent<GraphicRaycaster>();
        if (raycaster == null) return false;
        raycaster.Raycast(pos, s_RaycastResults);
        bool outside = s_RaycastResults.Count == 0;
        s_RaycastResults.Clear();
        return outside;
    }

    /// <summary>Whether a press began in this frame where no UI element of any canvas is.</summary>
    [LuaExport] private static bool IsPressEmptyPosImpl()
    {
        Vector2 pos;
        // Here the mouse is asked first and touch second, the reverse of the two queries above, so
        // the pointer position wins when both report a press.
        if (World.Input.WasButtonPressed(PointerButton.Left)) pos = World.Input.PointerPosition;
        else if (!TouchInput.TryTouchBegan(out pos)) return false;
        UiSystem.Current.Events.RaycastAll(pos, s_RaycastResults);
        bool empty = s_RaycastResults.Count == 0;
        s_RaycastResults.Clear();
        return empty;
    }
}
