namespace GameHall.Framework.Notify;

/// <summary>
/// The one entry to a model (proxies), a view (observers, mediators) and a controller (commands).
/// Making a facade runs, in order, the model, controller, view and facade set-up hooks.
/// </summary>
public class Facade
{
    public Facade()
    {
        Model = new Model();
        View = new View();
        Controller = new Controller(View, this);
        InitializeModel();
        InitializeController();
        InitializeView();
        InitializeFacade();
    }

    protected Model Model { get; }

    protected View View { get; }

    protected Controller Controller { get; }

    /// <summary>Registers the application's proxies.</summary>
    protected virtual void InitializeModel() { }

    /// <summary>Registers the application's commands.</summary>
    protected virtual void InitializeController() { }

    /// <summary>Registers the application's standing mediators.</summary>
    protected virtual void InitializeView() { }

    /// <summary>Last step: anything that needs the three above (event subscriptions, for example).</summary>
    protected virtual void InitializeFacade() { }

    public void RegisterProxy(IProxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        proxy.InitializeNotifier(this);
        Model.RegisterProxy(proxy);
    }

    public IProxy? RetrieveProxy(string proxyName) => Model.RetrieveProxy(proxyName);

    public T? RetrieveProxy<T>(string proxyName) where T : class, IProxy => Model.RetrieveProxy(proxyName) as T;

    public bool HasProxy(string proxyName) => Model.HasProxy(proxyName);

    public IProxy? RemoveProxy(string proxyName) => Model.RemoveProxy(proxyName);

    /// <summary>False when the name is already registered: the first registration stays.</summary>
    public bool RegisterMediator(IMediator mediator)
    {
        ArgumentNullException.ThrowIfNull(mediator);
        if (View.HasMediator(mediator.MediatorName)) return false;
        mediator.InitializeNotifier(this);
        return View.RegisterMediator(mediator);
    }

    public IMediator? RetrieveMediator(string mediatorName) => View.RetrieveMediator(mediatorName);

    public bool HasMediator(string mediatorName) => View.HasMediator(mediatorName);

    public IMediator? RemoveMediator(string mediatorName) => View.RemoveMediator(mediatorName);

    public void RegisterCommand(string notificationName, Func<ICommand> factory) =>
        Controller.RegisterCommand(notificationName, factory);

    public void RegisterCommand<TCommand>(string notificationName) where TCommand : ICommand, new() =>
        Controller.RegisterCommand(notificationName, () => new TCommand());

    public bool HasCommand(string notificationName) => Controller.HasCommand(notificationName);

    public void RemoveCommand(string notificationName) => Controller.RemoveCommand(notificationName);

    public void SendNotification(string name, object? body = null, string? type = null) =>
        NotifyObservers(new Notification(name, body, type));

    public void NotifyObservers(INotification notification) => View.NotifyObservers(notification);
}
