using System.Collections.Concurrent;

namespace GameHall.DevServer.Handlers;

/// <summary>The handlers of client message ids; one handler per id, replaceable while the server runs.</summary>
public sealed class MessageHandlerTable
{
    private readonly ConcurrentDictionary<int, GameMessageHandler> m_Handlers = new();

    /// <summary>Serves <paramref name="msgId"/> with <paramref name="handler"/>, replacing any earlier one.</summary>
    public void Register(int msgId, GameMessageHandler handler)
    {
        if (msgId is <= 0 or > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(msgId), msgId, "client message ids are 1..65535");
        ArgumentNullException.ThrowIfNull(handler);
        m_Handlers[msgId] = handler;
    }

    public bool Unregister(int msgId) => m_Handlers.TryRemove(msgId, out _);

    public bool TryGet(int msgId, out GameMessageHandler handler) => m_Handlers.TryGetValue(msgId, out handler!);

    public IReadOnlyCollection<int> Ids => m_Handlers.Keys.ToArray();
}
