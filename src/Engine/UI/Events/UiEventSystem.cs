using System.Numerics;

namespace GameHall.Engine.UI;

/// <summary>
/// Turns each frame's input (<see cref="World.Input"/>, in the order it happened) into UI events: the
/// pointer's enter and exit along the tree, down, up and click with a click count, drag begin, drag and
/// end after a threshold, drop and scroll; one selected object that gets select, deselect, update-selected
/// every frame, submit on Enter and cancel on Escape; Tab moves the selection. Hits come from the last
/// layout, which is what the user saw. Runs right after the clocks; a frame without input allocates nothing.
/// </summary>
public sealed class UiEventSystem
{
    private readonly UiSystem m_Ui;
    private readonly PointerEventData[] m_Buttons;
    private readonly UiEventData m_BaseData;
    private SceneObject? m_Selected;
    private bool m_Selecting;
    private bool m_HasPointer;
    private Vector2 m_Pointer;
    private SceneObject? m_Hover;
    private int m_HoverLayoutVersion = -1;
    private InputField? m_Editing;

    internal UiEventSystem(UiSystem ui)
    {
        m_Ui = ui;
        m_Buttons = new[]
        {
            new PointerEventData(this, PointerButton.Left),
            new PointerEventData(this, PointerButton.Right),
            new PointerEventData(this, PointerButton.Middle),
        };
        m_BaseData = new UiEventData(this);
    }

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Unscaled seconds within which a second press on the same object counts as a double click.</summary>
    public double MultiClickInterval { get; set; } = 0.3;

    /// <summary>Whether Tab and Shift+Tab move the selection between interactable controls.</summary>
    public bool TabNavigation { get; set; } = true;

    public SceneObject? SelectedObject => m_Selected is { IsDestroyed: false } ? m_Selected : null;

    /// <summary>The object under the pointer (the top hit), or null.</summary>
    public SceneObject? HoveredObject => m_Hover;

    public bool IsPointerOverUi => m_Hover != null;

    public Vector2 PointerPosition => m_Pointer;

    /// <summary>The state of one pointer button.</summary>
    public PointerEventData Pointer(PointerButton button) => m_Buttons[(int)button];

    /// <summary>Raised when Escape was pressed and the selected object did not use it (forms close on it).</summary>
    public event Action? EscapePressed;

    /// <summary>Makes an object the selected one: the old one hears deselect, the new one select.</summary>
    public void SetSelected(SceneObject? selected)
    {
        if (m_Selecting)
        {
            EngineLog.LogError($"Selection of '{selected?.Name}' refused: a selection change is already running.");
            return;
        }
        if (selected is { IsDestroyed: true }) selected = null;
        if (selected == m_Selected) return;
        m_Selecting = true;
        try
        {
            var old = m_Selected;
            m_Selected = null;
            m_BaseData.Reset();
            UiEvents.Execute(old, m_BaseData, UiEvents.Deselect);
            m_Selected = selected;
            m_BaseData.Reset();
            UiEvents.Execute(selected, m_BaseData, UiEvents.Select);
        }
        finally { m_Selecting = false; }
    }

    /// <summary>Every hittable graphic under a point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results) => m_Ui.RaycastAll(screenPosition, results);

    internal void SetEditing(InputField? field) => m_Editing = field;
    internal InputField? Editing => m_Editing;

    internal void AnimateEditing()
    {
        if (m_Editing != null && (m_Editing.IsDestroyed || !m_Editing.IsFocused)) m_Editing = null;
        m_Editing?.AnimateCaret();
    }

    /// <summary>The event step of the frame.</summary>
    internal void Process()
    {
        MainThread.Assert("UiEventSystem.Process");
        m_Ui.EnsureLayout();
        if (m_Selected != null && m_Selected.IsDestroyed) m_Selected = null;
        var input = World.Input;
        var events = input.Events;
        bool moved = false;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // The UI follows the mouse (pointer 0); further touch points are for code that reads them.
            if (!e.IsPrimaryPointer) continue;
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    MoveTo(e.Position);
                    moved = true;
                    break;
                case InputEventKind.PointerDown:
                    MoveTo(e.Position);
                    moved = true;
                    Press(m_Buttons[(int)e.Button]);
                    break;
                case InputEventKind.PointerUp:
                    MoveTo(e.Position);
                    moved = true;
                    Release(m_Buttons[(int)e.Button]);
                    break;
                case InputEventKind.Wheel:
                    Scroll(e.Wheel);
                    break;
            }
        }
        // Things may have moved under a still pointer.
        if (!moved && m_HasPointer && m_HoverLayoutVersion != m_Ui.LayoutVersion) MoveTo(m_Pointer);

        bool used = false;
        if (SelectedObject is { } selected)
        {
            m_BaseData.Reset();
            UiEvents.Execute(selected, m_BaseData, UiEvents.UpdateSelected);
            used = m_BaseData.Used;
        }
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind != InputEventKind.KeyDown) continue;
            switch (e.Key)
            {
                case Key.Enter when !used:
                    if (SelectedObject is { } target)
                    {
                        m_BaseData.Reset();
                        UiEvents.Execute(target, m_BaseData, UiEvents.Submit);
                    }
                    break;
                case Key.Escape when !used:
                    Cancel();
                    break;
                case Key.Tab when TabNavigation:
                    Navigate(backwards: input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift));
                    break;
            }
        }
    }

    private void Cancel()
    {
        bool handled = false;
        if (SelectedObject is { } target)
        {
            m_BaseData.Reset();
            UiEvents.Execute(target, m_BaseData, UiEvents.Cancel);
            handled = m_BaseData.Used;
        }
        if (handled) return;
        try { EscapePressed?.Invoke(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    private void Navigate(bool backwards)
    {
        var current = SelectedObject?.GetComponent<Selectable>();
        var next = m_Ui.NextSelectable(current, backwards);
        if (next == null || next == current) return;
        SetSelected(next.SceneObject);
        if (next is InputField field) field.ActivateInputField(selectAll: true);
    }

    private void MoveTo(Vector2 position)
    {
        var delta = m_HasPointer ? position - m_Pointer : Vector2.Zero;
        m_HasPointer = true;
        m_Pointer = position;
        m_HoverLayoutVersion = m_Ui.LayoutVersion;
        var hit = m_Ui.Raycast(position);
        var left = m_Buttons[0];
        foreach (var data in m_Buttons)
        {
            data.Position = position;
            data.Delta = delta;
            data.CurrentRaycast = hit;
        }
        UpdateHover(left, hit.Object);
        foreach (var data in m_Buttons)
        {
            if (data.IsPressed && delta != Vector2.Zero) ProcessDrag(data);
        }
    }

    /// <summary>Exit for the objects the pointer left, enter for those it came to, up to the common parent.</summary>
    private void UpdateHover(PointerEventData data, SceneObject? target)
    {
        if (m_Hover is { IsDestroyed: true }) m_Hover = null;
        if (target == m_Hover) return;
        var common = CommonAncestor(m_Hover, target);
        for (var t = m_Hover?.Transform; t != null && t.SceneObject != common; t = t.Parent)
            UiEvents.Execute(t.SceneObject, data, UiEvents.PointerExit);
        m_Hover = target;
        foreach (var d in m_Buttons) d.PointerEnter = target;
        for (var t = target?.Transform; t != null && t.SceneObject != common; t = t.Parent)
            UiEvents.Execute(t.SceneObject, data, UiEvents.PointerEnter);
    }

    private static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var ta = a.Transform; ta != null; ta = ta.Parent)
        {
            for (var tb = b.Transform; tb != null; tb = tb.Parent)
            {
                if (ta == tb) return ta.SceneObject;
            }
        }
        return null;
    }

    private void Press(PointerEventData data)
    {
        var target = data.CurrentRaycast.Object;
        data.Reset();
        data.IsPressed = true;
        data.PressPosition = data.Position;
        data.PressRaycast = data.CurrentRaycast;
        data.EligibleForClick = true;
        data.UseDragThreshold = true;
        data.Dragging = false;
        data.Delta = Vector2.Zero;

        // Pressing something that can not be selected clears the selection.
        if (UiEvents.GetHandlerObject<ISelectHandler>(target) != SelectedObject) SetSelected(null);

        var pressed = UiEvents.ExecuteHierarchy(target, data, UiEvents.PointerDown) ?? UiEvents.GetHandlerObject<IPointerClickHandler>(target);
        double now = World.Clock.UnscaledTime;
        if (pressed != null && pressed == data.LastPress && now - data.ClickTime < MultiClickInterval) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.LastPress = pressed;
        data.PointerPress = pressed;
        data.RawPointerPress = target;

        data.PointerDrag = UiEvents.GetHandlerObject<IDragHandler>(target);
        if (data.PointerDrag != null) UiEvents.Execute(data.PointerDrag, data, UiEvents.InitializePotentialDrag);
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is not { } drag) return;
        if (drag.IsDestroyed)
        {
            data.PointerDrag = null;
            data.Dragging = false;
            return;
        }
        if (!data.Dragging)
        {
            if (data.UseDragThreshold && Vector2.Distance(data.PressPosition, data.Position) < DragThreshold) return;
            UiEvents.Execute(drag, data, UiEvents.BeginDrag);
            data.Dragging = true;
            // Dragging something other than what was pressed takes the press (and the click) away.
            if (data.PointerPress != null && data.PointerPress != drag)
            {
                UiEvents.Execute(data.PointerPress, data, UiEvents.PointerUp);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        UiEvents.Execute(drag, data, UiEvents.Drag);
    }

    private void Release(PointerEventData data)
    {
        if (!data.IsPressed) return;
        var target = data.CurrentRaycast.Object;
        var pressed = data.PointerPress is { IsDestroyed: false } p ? p : null;
        if (pressed != null) UiEvents.Execute(pressed, data, UiEvents.PointerUp);
        var clickHandler = UiEvents.GetHandlerObject<IPointerClickHandler>(target);
        if (pressed != null && pressed == clickHandler && data.EligibleForClick)
            UiEvents.Execute(pressed, data, UiEvents.PointerClick);
        else if (data.Dragging)
            UiEvents.ExecuteHierarchy(target, data, UiEvents.Drop);
        if (data.Dragging && data.PointerDrag is { IsDestroyed: false } drag)
            UiEvents.Execute(drag, data, UiEvents.EndDrag);
        data.IsPressed = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void Scroll(float wheel)
    {
        if (m_Hover == null) return;
        var data = m_Buttons[0];
        data.ScrollDelta = new Vector2(0, wheel);
        UiEvents.ExecuteHierarchy(m_Hover, data, UiEvents.Scroll);
        data.ScrollDelta = Vector2.Zero;
    }
}
