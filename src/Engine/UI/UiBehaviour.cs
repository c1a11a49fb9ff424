namespace GameHall.Engine.UI;

/// <summary>
/// The base of the toolkit's components. Switching one on or off changes what the UI layout sees, so
/// it marks the layout dirty; subclasses that override <see cref="OnEnable"/> or <see cref="OnDisable"/>
/// call the base. UI components live on rect transforms: one is given to the object on awake.
/// </summary>
public abstract class UiBehaviour : Behaviour
{
    public RectTransform RectTransform => SceneObject.RectTransform ?? SceneObject.EnsureRectTransform();

    protected override void OnAwake() => SceneObject.EnsureRectTransform();

    protected override void OnEnable() => MarkLayoutDirty();

    protected override void OnDisable() => MarkLayoutDirty();

    /// <summary>Asks the UI layout to place this object's canvas again in this frame's layout step.</summary>
    protected void MarkLayoutDirty()
    {
        if (m_SceneObject != null && !IsDestroyed) Transform.MarkLayoutDirty();
    }

    /// <summary>Asks for the draw list to be built again (a colour, text or sprite changed), without a relayout.</summary>
    protected static void MarkVisualsDirty() => UiSystem.Existing?.MarkVisualsDirty();

    /// <summary>Sets a field that the layout reads; marks the layout dirty when the value changed.</summary>
    protected bool SetLayoutProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        MarkLayoutDirty();
        return true;
    }

    /// <summary>Sets a field that only the drawing reads; asks for a new draw list when the value changed.</summary>
    protected static bool SetVisualProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        MarkVisualsDirty();
        return true;
    }

    /// <summary>Called by the layout when this object's rectangle got a new size.</summary>
    protected internal virtual void OnRectTransformSizeChanged() { }

    /// <summary>The UI system of the current world.</summary>
    protected static UiSystem Ui => UiSystem.Current;
}
