/*
 * Base mediator whose hooks do nothing and whose interest list is empty until overridden.
 */
namespace GameHall.Framework.Notify;

public class Mediator : Notifier, IMediator
{
    public const string NAME = "Mediator";

    public Mediator(string? mediatorName = null, object? viewComponent = null)
    {
        // Unnamed mediators share "Mediator", so the facade refuses a second one while the first
        // is registered.
        MediatorName = mediatorName ?? NAME;
        ViewComponent = viewComponent;
    }

    public string MediatorName { get; }

    public object? ViewComponent { get; set; }

    public virtual IReadOnlyList<string> ListNotificationInterests() => Array.Empty<string>();

    public virtual void HandleNotification(INotification notification) { }

    public virtual void OnRegister() { }

    public virtual void OnRemove() { }
}
