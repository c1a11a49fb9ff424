using System.Collections;

namespace GameHall.Engine;

/// <summary>
/// A per-frame routine: an enumerator that a behaviour runs a step at a time. What it yields decides when
/// it goes on: null (next frame), a <see cref="RoutineWait"/>, another <see cref="Routine"/> (until that one
/// ends) or a nested <see cref="IEnumerator"/> (run in place, at once, until it ends). Any other value waits
/// one frame. A routine never resumes in the frame in which it yielded.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> m_Stack = new(2);
    private object? m_Waiting;
    private long m_YieldFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        m_Stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine has ended, by finishing or by being cancelled.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when it ended early: stopped, or its object was deactivated or destroyed.</summary>
    public bool IsCancelled { get; private set; }

    /// <summary>Whether the routine may take a step in the given frame.</summary>
    internal bool IsReady(long frame)
    {
        if (IsDone || m_YieldFrame >= frame) return false;
        switch (m_Waiting)
        {
            case RoutineWait wait:
                bool waiting;
                try { waiting = wait.KeepWaiting; }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                    Finish(cancelled: true);
                    return false;
                }
                return !waiting;
            case Routine other:
                return other.IsDone;
            default:
                return true;
        }
    }

    /// <summary>Runs the routine up to its next yield.</summary>
    internal void Step(long frame)
    {
        while (!IsDone)
        {
            var top = m_Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                Finish(cancelled: true);
                return;
            }
            // The step itself may have ended the routine (it deactivated or destroyed its own object).
            if (IsDone) return;
            if (!moved)
            {
                m_Stack.Pop();
                if (m_Stack.Count == 0)
                {
                    Finish(cancelled: false);
                    return;
                }
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                m_Stack.Push(nested);
                continue;
            }
            if (yielded is RoutineWait wait) wait.Begin();
            m_Waiting = yielded;
            m_YieldFrame = frame;
            return;
        }
    }

    internal void Finish(bool cancelled)
    {
        if (IsDone) return;
        IsDone = true;
        IsCancelled = cancelled;
        m_Waiting = null;
        m_Stack.Clear();
        Owner.ForgetRoutine(this);
    }
}

/// <summary>The routines of one world, stepped once per frame in the order they were started.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> m_Routines = new();
    private readonly List<Routine> m_Snapshot = new();

    public int Count => m_Routines.Count;

    public void Add(Routine routine) => m_Routines.Add(routine);

    public void Run(long frame)
    {
        m_Routines.RemoveAll(r => r.IsDone);
        m_Snapshot.AddRange(m_Routines);
        foreach (var r in m_Snapshot)
        {
            if (r.IsReady(frame)) r.Step(frame);
        }
        m_Snapshot.Clear();
    }

    public void Clear()
    {
        foreach (var r in m_Routines.ToArray()) r.Finish(cancelled: true);
        m_Routines.Clear();
    }
}
