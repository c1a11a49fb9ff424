namespace GameHall.Framework.Notify;

/// <summary>
/// Observers per notification name, kept in registration order, and the mediators by name.
/// Delivery is synchronous on the calling thread.
/// </summary>
public sealed class View
{
    private readonly Dictionary<string, List<Observer>> m_Observers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IMediator> m_Mediators = new(StringComparer.Ordinal);

    public void RegisterObserver(string notificationName, Action<INotification> callback, object context)
    {
        ArgumentNullException.ThrowIfNull(notificationName);
        if (!m_Observers.TryGetValue(notificationName, out List<Observer>? observers))
        {
            observers = new List<Observer>();
            m_Observers.Add(notificationName, observers);
        }
        observers.Add(new Observer(callback, context));
    }

    /// <summary>Removes the observers of the name that belong to the given context.</summary>
    public void RemoveObserver(string notificationName, object context)
    {
        if (!m_Observers.TryGetValue(notificationName, out List<Observer>? observers)) return;
        observers.RemoveAll(o => ReferenceEquals(o.Context, context));
        if (observers.Count == 0) m_Observers.Remove(notificationName);
    }

    /// <summary>
    /// Delivers to every observer of the name, in registration order; nobody listening drops it.
    /// The list is copied first, so observers may register or remove during delivery. An observer
    /// that throws is logged and the others still hear the notification.
    /// </summary>
    public void NotifyObservers(INotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!m_Observers.TryGetValue(notification.Name, out List<Observer>? observers)) return;
        Observer[] snapshot = observers.ToArray();
        foreach (Observer observer in snapshot)
        {
            try
            {
                observer.Callback(notification);
            }
            catch (Exception e)
            {
                Log.Error("Notification {0} failed in {1}: {2}", notification.Name, observer.Context, e);
            }
        }
    }

    /// <summary>
    /// Registers the mediator and its interests. A name that is already registered keeps the first
    /// registration; the answer is then false.
    /// </summary>
    public bool RegisterMediator(IMediator mediator)
    {
        ArgumentNullException.ThrowIfNull(mediator);
        if (m_Mediators.ContainsKey(mediator.MediatorName)) return false;
        m_Mediators.Add(mediator.MediatorName, mediator);
        foreach (string interest in mediator.ListNotificationInterests())
        {
            RegisterObserver(interest, mediator.HandleNotification, mediator);
        }
        mediator.OnRegister();
        return true;
    }

    public IMediator? RetrieveMediator(string mediatorName) =>
        m_Mediators.TryGetValue(mediatorName, out IMediator? mediator) ? mediator : null;

    public bool HasMediator(string mediatorName) => m_Mediators.ContainsKey(mediatorName);

    public IMediator? RemoveMediator(string mediatorName)
    {
        if (!m_Mediators.Remove(mediatorName, out IMediator? mediator)) return null;
        foreach (string interest in mediator.ListNotificationInterests()) RemoveObserver(interest, mediator);
        mediator.OnRemove();
        return mediator;
    }

    private readonly record struct Observer(Action<INotification> Callback, object Context);
}
