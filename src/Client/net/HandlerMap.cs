namespace Game;

/// <summary>Handlers by id, several per id, kept in registration order (the channel's event and message hand-offs).</summary>
public sealed class HandlerMap<T>
{
    private readonly Dictionary<int, List<EventHandler<T>>> m_Handlers = new();

    public int Count(int id) => m_Handlers.TryGetValue(id, out var list) ? list.Count : 0;

    public void Add(int id, EventHandler<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_Handlers.TryGetValue(id, out var list)) m_Handlers[id] = list = new List<EventHandler<T>>();
        list.Add(handler);
    }

    /// <summary>Removes one registration of the handler; false when it had none.</summary>
    public bool Remove(int id, EventHandler<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_Handlers.TryGetValue(id, out var list) || !list.Remove(handler)) return false;
        if (list.Count == 0) m_Handlers.Remove(id);
        return true;
    }

    /// <summary>A copy of the id's handlers, so a handler may (un)register while they run; null when there are none.</summary>
    public EventHandler<T>[]? Snapshot(int id) => m_Handlers.TryGetValue(id, out var list) && list.Count > 0 ? list.ToArray() : null;
}
