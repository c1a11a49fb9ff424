namespace GameHall.Engine.Hosting;

/// <summary>
/// The steps of a frame that other layers fill in. The fixed steps (input poll, clocks, behaviours,
/// routines, end of frame) belong to the <see cref="FrameRunner"/> itself.
/// </summary>
public enum FrameStage
{
    /// <summary>The framework's modules: procedures, events, network dispatch, resource loading, downloads, web requests, forms, entities, sounds.</summary>
    FrameworkModules = 0,
    /// <summary>The game components' per-frame work: timers, the Lua tick, the download scheduler, agent helpers.</summary>
    GameComponents = 1,
    /// <summary>UI layout: canvases size themselves to the screen, layout groups place their children.</summary>
    UILayout = 2,
    /// <summary>Drawing, between the backend's begin-draw and its end of frame.</summary>
    Draw = 3,
    /// <summary>The UI event system: this frame's pointer and key input becomes UI events, right after the clocks.</summary>
    UIEvents = 4,
    /// <summary>
    /// What the frame queued for the network is written, after everything that can queue it ran (end-of-frame
    /// actions included) and before the backend waits out the frame: an answer can then arrive in time
    /// for the next frame instead of the one after.
    /// </summary>
    Sends = 5,
}

/// <summary>
/// The work registered for each <see cref="FrameStage"/>, and one-shot actions for the end of the frame.
/// Steps of one stage run by ascending order number, then in the order they were added.
/// Reached as <see cref="World.Frame"/>; a world reset drops every registration.
/// </summary>
public sealed class FrameSchedule
{
    private readonly List<Step>[] m_Stages = { new(), new(), new(), new(), new(), new() };
    private readonly List<Action> m_EndOfFrame = new();
    private readonly List<Step> m_Snapshot = new();
    private long m_Sequence;

    /// <summary>Adds a step; dispose the returned handle to remove it.</summary>
    public IDisposable Add(FrameStage stage, Action step, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(step);
        var entry = new Step(this, stage, order, m_Sequence++, step);
        var list = m_Stages[(int)stage];
        int at = list.FindIndex(s => s.Order > order);
        if (at < 0) list.Add(entry);
        else list.Insert(at, entry);
        return entry;
    }

    public int Count(FrameStage stage) => m_Stages[(int)stage].Count;

    /// <summary>Runs an action once at the end of the current frame (or of the next one, when called during end of frame).</summary>
    public void AtEndOfFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        m_EndOfFrame.Add(action);
    }

    internal void Run(FrameStage stage)
    {
        var list = m_Stages[(int)stage];
        if (list.Count == 0) return;
        m_Snapshot.AddRange(list);
        try
        {
            foreach (var step in m_Snapshot)
            {
                if (step.Removed) continue;
                try { step.Action(); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
        finally { m_Snapshot.Clear(); }
    }

    internal void RunEndOfFrame()
    {
        if (m_EndOfFrame.Count == 0) return;
        var actions = m_EndOfFrame.ToArray();
        m_EndOfFrame.Clear();
        foreach (var action in actions)
        {
            try { action(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    private sealed class Step : IDisposable
    {
        private readonly FrameSchedule m_Owner;
        private readonly FrameStage m_Stage;

        public Step(FrameSchedule owner, FrameStage stage, int order, long sequence, Action action)
        {
            m_Owner = owner;
            m_Stage = stage;
            Order = order;
            Sequence = sequence;
            Action = action;
        }

        public int Order { get; }
        public long Sequence { get; }
        public Action Action { get; }
        public bool Removed { get; private set; }

        public void Dispose()
        {
            if (Removed) return;
            Removed = true;
            m_Owner.m_Stages[(int)m_Stage].Remove(this);
        }
    }
}
