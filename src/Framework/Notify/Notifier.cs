namespace GameHall.Framework.Notify;

/// <summary>Base of mediators, proxies and commands: knows its facade once registered.</summary>
public abstract class Notifier : INotifier
{
    private Facade? m_Facade;

    /// <summary>The facade this object is registered with.</summary>
    protected Facade Facade =>
        m_Facade ?? throw new InvalidOperationException($"{GetType().Name} is not registered with a facade yet.");

    public virtual void InitializeNotifier(Facade facade) => m_Facade = facade ?? throw new ArgumentNullException(nameof(facade));

    public virtual void SendNotification(string name, object? body = null, string? type = null) =>
        Facade.SendNotification(name, body, type);
}
