using GameHall.Framework;

namespace Game;

/// <summary>
/// Decoded server messages by message id: several handlers per id, called at once in subscription
/// order, else the default handler. Messages are not pooled (each is made for its dispatch), so
/// nothing is recycled after it. A throwing handler is logged; the others still run.
/// </summary>
public sealed class SCEventPool
{
    private readonly HandlerMap<SCMessage> m_Handlers = new();
    private readonly EventHandler<SCMessage> m_DefaultHandler;

    public SCEventPool(EventHandler<SCMessage> defaultHandler) => m_DefaultHandler = defaultHandler;

    public int Count(int id) => m_Handlers.Count(id);

    public void Subscribe(int id, EventHandler<SCMessage> handler) => m_Handlers.Add(id, handler);

    public bool Unsubscribe(int id, EventHandler<SCMessage> handler) => m_Handlers.Remove(id, handler);

    public void FireNow(object? sender, SCMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var handlers = m_Handlers.Snapshot(message.Id);
        if (handlers == null)
        {
            Invoke(m_DefaultHandler, sender, message);
            return;
        }
        foreach (var handler in handlers) Invoke(handler, sender, message);
    }

    private static void Invoke(EventHandler<SCMessage> handler, object? sender, SCMessage message)
    {
        try { handler(sender, message); }
        catch (Exception e) { Log.Error("Handler of server message {0} failed: {1}", message.Id, e); }
    }
}
