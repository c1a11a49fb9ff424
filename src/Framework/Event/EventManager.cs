namespace GameHall.Framework;

/// <summary>The framework's event module: one pool of <see cref="GameEventArgs"/> that allows several handlers and none.</summary>
public sealed class EventManager : FrameworkModule
{
    public EventPool<GameEventArgs> Pool { get; } = new(EventPoolMode.AllowNoHandler | EventPoolMode.AllowMultiHandler);

    public override int Priority => ModulePriority.Event;

    public override void Update(float elapseSeconds, float realElapseSeconds) => Pool.Update(elapseSeconds, realElapseSeconds);

    public override void Shutdown() => Pool.Shutdown();
}
