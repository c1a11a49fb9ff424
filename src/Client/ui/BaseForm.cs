using GameHall.Framework.Notify;

namespace Game;

/// <summary>
/// A form that is also a mediator of the notification layer while it is open: opening registers it with
/// <see cref="GameFacade"/> under its object's name (a name already taken keeps its registration), closing
/// removes that registration again.
/// </summary>
public abstract class BaseForm : UGuiForm, IMediator
{
    private Facade? m_Facade;

    public object? ViewComponent { get; set; }

    /// <summary>The name of the form's scene object.</summary>
    public string MediatorName => SceneObject.Name;

    public virtual IReadOnlyList<string> ListNotificationInterests() => Array.Empty<string>();

    public virtual void HandleNotification(INotification notification) { }

    public virtual void OnRegister() { }

    public virtual void OnRemove() { }

    public void InitializeNotifier(Facade facade) => m_Facade = facade ?? throw new ArgumentNullException(nameof(facade));

    public void SendNotification(string name, object? body = null, string? type = null) =>
        (m_Facade ?? GameFacade.GetInstance()).SendNotification(name, body, type);

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameFacade.GetInstance().RegisterMediator(this);
    }

    public override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        // Only this form's own registration: a second open instance of the same name never registered, and
        // closing it must not silence the first.
        // A facade that was never made (or went with its world) has nothing to remove, and none is made for it.
        var facade = GameFacade.Existing;
        if (facade != null && ReferenceEquals(facade.RetrieveMediator(MediatorName), this)) facade.RemoveMediator(MediatorName);
    }
}
