using GameHall.Engine;

namespace GameHall.Framework.UI;

/// <summary>
/// The behaviour of a form: the component on a form's scene object that the form manager calls. Every form of
/// the client derives from it. The hooks are public so that the few forms the client shows without the manager
/// (its built-in launch and dialog forms) can be driven the same way by their owner.
/// <para>Order the manager keeps: <see cref="OnInit"/> once per instance (a pooled instance is not initialised
/// again); <see cref="OnOpen"/>, then the depth and the stacking hooks of the group; per frame
/// <see cref="OnUpdate(float, float)"/> while open and not paused; <see cref="OnClose"/>; and
/// <see cref="OnRecycle"/> in the manager's next update, when the instance goes back to the pool.</para>
/// <para>Stacking inside a group: the top form is neither covered nor paused; every form below it is covered;
/// every form below one that pauses covered forms is paused. A form is covered before it is paused and resumed
/// before it is revealed. Paused forms get no per-frame update; whether they hide is up to the form.</para>
/// </summary>
public abstract class UIFormLogic : Behaviour
{
    /// <summary>The manager's record of this form, or null for a form shown without the manager.</summary>
    public UIForm? UIForm { get; private set; }

    /// <summary>True between opening and closing.</summary>
    public bool Available { get; private set; }

    /// <summary>Whether the form's scene object is shown.</summary>
    public bool Visible
    {
        get => Available && SceneObject.ActiveSelf;
        set
        {
            if (!Available) return;
            SceneObject.SetActive(value);
        }
    }

    public Transform CachedTransform => Transform;

    /// <summary>Once per instance, before its first opening.</summary>
    public virtual void OnInit(object? userData) => UIForm = GetComponent<UIForm>();

    /// <summary>The instance goes back to the pool after its closing.</summary>
    public virtual void OnRecycle() { }

    /// <summary>The form opens: it becomes available and its object active.</summary>
    public virtual void OnOpen(object? userData)
    {
        Available = true;
        SceneObject.SetActive(true);
    }

    /// <summary>The form closes (<paramref name="isShutdown"/> when the manager itself ends): its object is deactivated.</summary>
    public virtual void OnClose(bool isShutdown, object? userData)
    {
        SceneObject.SetActive(false);
        Available = false;
    }

    public virtual void OnPause() { }
    public virtual void OnResume() { }
    public virtual void OnCover() { }
    public virtual void OnReveal() { }

    /// <summary>The form was brought back to the top of its group.</summary>
    public virtual void OnRefocus(object? userData) { }

    /// <summary>Once per frame while open and not paused, with the frame's scaled and real seconds.</summary>
    public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

    /// <summary>The group's depth or the form's depth in its group changed (the top form has the greatest).</summary>
    public virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) { }
}
