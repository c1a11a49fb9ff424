using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>The state-machine module: makes machines, updates the running ones each frame, ends them on shutdown.</summary>
public sealed class FsmManager : FrameworkModule
{
    private readonly List<FsmBase> m_Fsms = new();

    // Reused each frame so a state that makes or destroys machines can't disturb the pass, without a per-frame copy.
    private readonly List<FsmBase> m_UpdateBuffer = new();

    public override int Priority => ModulePriority.Fsm;

    public int Count => m_Fsms.Count;

    /// <summary>Makes a machine; the name must be unique among machines of the same owner type.</summary>
    public Fsm<T> CreateFsm<T>(string name, T owner, params FsmState<T>[] states) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        if (HasFsm<T>(name)) throw new InvalidOperationException($"FSM '{typeof(T).Name}.{name}' already exists.");
        var fsm = new Fsm<T>(name, owner, states);
        m_Fsms.Add(fsm);
        return fsm;
    }

    public bool HasFsm<T>(string name) where T : class => GetFsm<T>(name) != null;

    public Fsm<T>? GetFsm<T>(string name) where T : class
    {
        foreach (var f in m_Fsms)
        {
            if (f is Fsm<T> typed && f.Name == name) return typed;
        }
        return null;
    }

    public bool DestroyFsm(FsmBase fsm)
    {
        if (!m_Fsms.Remove(fsm)) return false;
        fsm.Shutdown();
        return true;
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        m_UpdateBuffer.Clear();
        m_UpdateBuffer.AddRange(m_Fsms);
        try
        {
            for (int i = 0; i < m_UpdateBuffer.Count; i++)
            {
                var fsm = m_UpdateBuffer[i];
                if (fsm.IsDestroyed) continue;
                // One machine's failing state must not stop the others.
                try { fsm.Update(elapseSeconds, realElapseSeconds); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
        finally { m_UpdateBuffer.Clear(); }
    }

    public override void Shutdown()
    {
        var all = m_Fsms.ToArray();
        m_Fsms.Clear();
        foreach (var fsm in all)
        {
            try { fsm.Shutdown(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}
