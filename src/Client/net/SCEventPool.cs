using GameHall.Framework;

namespace Game;

/// <summary>
/// Decoded server messages by message id: several handlers per id, called at once in subscription
/// order, else the default handler. Messages are not pooled (each is made for its dispatch), so
/// nothing is recycled after it. A throwing handler is logged; the others still run.
/// </summary>
public sealed class SCEventPool
{
    private readonly Dictionary<int, List<EventHandler<SCMessage>>> m_Handlers = new();
    private readonly EventHandler<SCMessage> m_DefaultHandler;

    public SCEventPool(EventHandler<SCMessage> defaultHandler) => m_DefaultHandler = defaultHandler;

    public int Count(int id) => m_Handlers.TryGetValue(id, out var list) ? list.Count : 0;

    public void Subscribe(int id, EventHandler<SCMessage> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_Handlers.TryGetValue(id, out var list)) m_Handlers[id] = list = new List<EventHandler<SCMessage>>();
        list.Add(handler);
    }

    public bool Unsubscribe(int id, EventHandler<SCMessage> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_Handlers.TryGetValue(id, out var list) || !list.Remove(handler)) return false;
        if (list.Count == 0) m_Handlers.Remove(id);
        return true;
    }

    public void FireNow(object? sender, SCMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!m_Handlers.TryGetValue(message.Id, out var list) || list.Count == 0)
        {
            Invoke(m_DefaultHandler, sender, message);
            return;
        }
        foreach (var handler in list.ToArray()) Invoke(handler, sender, message);
    }

    private static void Invoke(EventHandler<SCMessage> handler, object? sender, SCMessage message)
    {
        try { handler(sender, message); }
        catch (Exception e) { Log.Error("Handler of server message {0} failed: {1}", message.Id, e); }
    }
}
