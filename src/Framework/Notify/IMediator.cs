namespace GameHall.Framework.Notify;

/// <summary>Connects a view component to the notifications it is interested in.</summary>
public interface IMediator : INotifier
{
    string MediatorName { get; }

    object? ViewComponent { get; set; }

    /// <summary>Names this mediator hears; read once, when it is registered.</summary>
    IReadOnlyList<string> ListNotificationInterests();

    void HandleNotification(INotification notification);

    void OnRegister();

    void OnRemove();
}
