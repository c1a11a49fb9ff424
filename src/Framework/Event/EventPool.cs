using System.Buffers;
using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>How strict an <see cref="EventPool{T}"/> is about its handlers.</summary>
[Flags]
public enum EventPoolMode
{
    /// <summary>Every event id has exactly one handler.</summary>
    Default = 0,
    /// <summary>An event without handler (and without default handler) is not an error.</summary>
    AllowNoHandler = 1,
    /// <summary>An id may have several handlers, called in subscription order.</summary>
    AllowMultiHandler = 2,
    /// <summary>The same handler may be subscribed to one id more than once.</summary>
    AllowDuplicateHandler = 4,
}

/// <summary>
/// Handlers per event id, and a queue. <see cref="Fire"/> queues an event for the next <see cref="Update"/>
/// (it may be called from any thread); <see cref="FireNow"/> dispatches at once on the caller's thread.
/// An id without subscribers goes to the default handler. After dispatch the arguments are released to the
/// <see cref="ReferencePool"/>. A handler that throws is logged; the other handlers still run.
/// </summary>
public sealed class EventPool<T> where T : BaseEventArgs
{
    private readonly Dictionary<int, List<EventHandler<T>>> m_Handlers = new();
    private readonly Queue<(object? Sender, T Args)> m_Queue = new();
    private readonly EventPoolMode m_Mode;
    private EventHandler<T>? m_DefaultHandler;

    public EventPool(EventPoolMode mode) => m_Mode = mode;

    /// <summary>Number of event ids with at least one handler.</summary>
    public int EventHandlerCount => m_Handlers.Count;

    /// <summary>Number of queued events.</summary>
    public int EventCount
    {
        get { lock (m_Queue) return m_Queue.Count; }
    }

    public int Count(int id) => m_Handlers.TryGetValue(id, out var list) ? list.Count : 0;

    public bool Check(int id, EventHandler<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return m_Handlers.TryGetValue(id, out var list) && list.Contains(handler);
    }

    /// <summary>Adds a handler for an id. Refused by exception when the pool's mode forbids a second or duplicate handler.</summary>
    public void Subscribe(int id, EventHandler<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_Handlers.TryGetValue(id, out var list))
        {
            m_Handlers.Add(id, new List<EventHandler<T>> { handler });
            return;
        }
        if ((m_Mode & EventPoolMode.AllowMultiHandler) == 0)
            throw new InvalidOperationException($"Event '{id}' does not allow more than one handler.");
        if ((m_Mode & EventPoolMode.AllowDuplicateHandler) == 0 && list.Contains(handler))
            throw new InvalidOperationException($"Event '{id}' does not allow the same handler twice.");
        list.Add(handler);
    }

    /// <summary>Removes a handler; false when it was not subscribed.</summary>
    public bool Unsubscribe(int id, EventHandler<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_Handlers.TryGetValue(id, out var list) || !list.Remove(handler)) return false;
        if (list.Count == 0) m_Handlers.Remove(id);
        return true;
    }

    /// <summary>The handler for events whose id has no subscribers; null removes it.</summary>
    public void SetDefaultHandler(EventHandler<T>? handler) => m_DefaultHandler = handler;

    public void Fire(object? sender, T e)
    {
        ArgumentNullException.ThrowIfNull(e);
        lock (m_Queue) m_Queue.Enqueue((sender, e));
    }

    public void FireNow(object? sender, T e)
    {
        GameHall.Engine.MainThread.Assert("EventPool.FireNow");
        ArgumentNullException.ThrowIfNull(e);
        Dispatch(sender, e);
    }

    /// <summary>Dispatches the events that were queued before this update began; events they fire wait for the next one.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        GameHall.Engine.MainThread.Assert("EventPool.Update");
        int pending;
        lock (m_Queue) pending = m_Queue.Count;
        while (pending-- > 0)
        {
            (object? Sender, T Args) next;
            lock (m_Queue)
            {
                if (!m_Queue.TryDequeue(out next)) return;
            }
            Dispatch(next.Sender, next.Args);
        }
    }

    /// <summary>Drops every queued event (releasing its arguments) and every handler.</summary>
    public void Shutdown()
    {
        Clear();
        m_Handlers.Clear();
        m_DefaultHandler = null;
    }

    /// <summary>Drops the queued events, releasing their arguments.</summary>
    public void Clear()
    {
        (object? Sender, T Args)[] dropped;
        lock (m_Queue)
        {
            dropped = m_Queue.ToArray();
            m_Queue.Clear();
        }
        foreach (var (_, args) in dropped) Recycle(args);
    }

    private void Dispatch(object? sender, T e)
    {
        bool handled = false;
        if (m_Handlers.TryGetValue(e.Id, out var list) && list.Count > 0)
        {
            handled = true;
            int count = list.Count;
            if (count == 1)
            {
                Invoke(list[0], sender, e);
            }
            else
            {
                // Handlers may (un)subscribe while we walk; walk a copy, skipping those removed meanwhile.
                var handlers = ArrayPool<EventHandler<T>>.Shared.Rent(count);
                list.CopyTo(handlers);
                try
                {
                    for (int i = 0; i < count; i++)
                    {
                        if (list.Contains(handlers[i])) Invoke(handlers[i], sender, e);
                    }
                }
                finally
                {
                    Array.Clear(handlers, 0, count);
                    ArrayPool<EventHandler<T>>.Shared.Return(handlers);
                }
            }
        }
        else if (m_DefaultHandler != null)
        {
            handled = true;
            Invoke(m_DefaultHandler, sender, e);
        }
        if (!handled && (m_Mode & EventPoolMode.AllowNoHandler) == 0)
            Log.Error("Event '{0}' has no handler.", e.Id);
        Recycle(e);
    }

    private static void Invoke(EventHandler<T> handler, object? sender, T e)
    {
        try { handler(sender, e); }
        catch (Exception ex) { EngineLog.LogException(ex); }
    }

    private static void Recycle(T e)
    {
        try { ReferencePool.Release(e); }
        catch (InvalidOperationException ex) { Log.Error("Event '{0}' arguments were recycled twice: {1}", e.Id, ex.Message); }
    }
}
