using System.Collections;

namespace GameHall.Engine;

/// <summary>
/// A component with lifecycle hooks. Awake runs once when the object is first active in the hierarchy;
/// enable and disable bracket every period in which the behaviour is enabled on an active object;
/// start runs once before the first update; destroy runs once at the end, if awake ran.
/// Per-frame hooks run in the frame runner's behaviour step, routines in the step after it.
/// An exception thrown by a hook is logged and does not stop the frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_Enabled = true;
    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_Live;
    internal bool m_InLiveList;
    private List<Routine>? m_Routines;

    /// <summary>Whether the behaviour wants to run. It runs while it is enabled and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value || m_Destroyed) return;
            m_Enabled = value;
            if (m_SceneObject == null || !m_SceneObject.ActiveInHierarchy) return;
            if (value) GoLive();
            else GoDormant();
        }
    }

    /// <summary>True between the enable hook and the disable hook.</summary>
    public bool IsActiveAndEnabled => m_Live;

    protected virtual void OnAwake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a routine owned by this behaviour. It runs at once up to its first yield, then once per frame
    /// in the routines step. It ends when it finishes, is stopped, or the object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, body);
        if (m_Destroyed || m_SceneObject == null || !m_SceneObject.ActiveInHierarchy)
        {
            EngineLog.LogError($"Routine can not start on '{(m_SceneObject?.Name ?? GetType().Name)}': the object is inactive or destroyed.");
            routine.Finish(cancelled: true);
            return routine;
        }
        (m_Routines ??= new List<Routine>()).Add(routine);
        m_SceneObject.Graph.Routines.Add(routine);
        routine.Step(World.Clock.FrameCount);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Finish(cancelled: true);
    }

    public void StopAllRoutines()
    {
        if (m_Routines == null || m_Routines.Count == 0) return;
        var running = m_Routines.ToArray();
        m_Routines.Clear();
        foreach (var r in running) r.Finish(cancelled: true);
    }

    internal void ForgetRoutine(Routine routine) => m_Routines?.Remove(routine);

    internal void Wake()
    {
        if (m_Awoken || m_Destroyed) return;
        m_Awoken = true;
        Invoke(Hook.Awake);
    }

    internal void GoLive()
    {
        if (m_Live || m_Destroyed) return;
        m_Live = true;
        m_SceneObject!.Graph.AddLive(this);
        Invoke(Hook.Enable);
    }

    internal void GoDormant()
    {
        if (!m_Live) return;
        m_Live = false;
        Invoke(Hook.Disable);
    }

    internal override void TearDown()
    {
        StopAllRoutines();
        GoDormant();
        bool awoken = m_Awoken;
        m_Destroyed = true;
        if (awoken) Invoke(Hook.Destroy);
    }

    internal enum Hook { Awake, Enable, Start, Update, LateUpdate, Disable, Destroy, Focus, Pause, Quit }

    internal void Invoke(Hook hook, bool flag = false)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: OnAwake(); break;
                case Hook.Enable: OnEnable(); break;
                case Hook.Start: OnStart(); break;
                case Hook.Update: OnUpdate(); break;
                case Hook.LateUpdate: OnLateUpdate(); break;
                case Hook.Disable: OnDisable(); break;
                case Hook.Destroy: OnDestroy(); break;
                case Hook.Focus: OnApplicationFocus(flag); break;
                case Hook.Pause: OnApplicationPause(flag); break;
                case Hook.Quit: OnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
