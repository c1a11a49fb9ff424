namespace GameHall.Framework;

/// <summary>
/// The event component: subscribe handlers to event ids, fire events for the next frame or at once.
/// Several handlers per id are allowed; an event nobody handles is dropped quietly.
/// </summary>
public sealed class EventComponent : FrameworkComponent
{
    private EventPool<GameEventArgs> Pool => FrameworkModules.Get<EventManager>().Pool;

    public int EventHandlerCount => Pool.EventHandlerCount;
    public int EventCount => Pool.EventCount;

    public int Count(int id) => Pool.Count(id);
    public bool Check(int id, EventHandler<GameEventArgs> handler) => Pool.Check(id, handler);
    public void Subscribe(int id, EventHandler<GameEventArgs> handler) => Pool.Subscribe(id, handler);
    public bool Unsubscribe(int id, EventHandler<GameEventArgs> handler) => Pool.Unsubscribe(id, handler);
    public void SetDefaultHandler(EventHandler<GameEventArgs>? handler) => Pool.SetDefaultHandler(handler);

    /// <summary>Queues the event; it is dispatched in the event module's next update. Callable from any thread.</summary>
    public void Fire(object? sender, GameEventArgs e) => Pool.Fire(sender, e);

    /// <summary>Dispatches the event now, on the calling thread.</summary>
    public void FireNow(object? sender, GameEventArgs e) => Pool.FireNow(sender, e);
}
