using GameHall.Framework;
using GameHall.Framework.Notify;
using GameHall.Framework.UI;

namespace Game;

/// <summary>
/// A mediator that serves one UI form and follows its life. The host makes none itself; it is the base for
/// mediators that scripts or later screens build. <see cref="SendNotification2GF"/> raises the script-to-host
/// event with this mediator as sender.
/// </summary>
public class BaseMediator : Mediator, IBaseMediator
{
    /// <summary>The UI form this mediator serves (set on init).</summary>
    protected UIForm? self_uiForm;

    /// <summary>That form's logic when it is a <see cref="UGuiForm"/>, else null.</summary>
    protected UGuiForm? ugui_Form;

    public BaseMediator(string mediatorName, object? viewComponent) : base(mediatorName, viewComponent) { }

    public UIForm? UIForm => self_uiForm;
    public UGuiForm? UGuiForm => ugui_Form;

    public virtual void OnInit(UIForm? uiForm, object? userData)
    {
        self_uiForm = uiForm;
        ugui_Form = uiForm?.GetComponent<UGuiForm>();
    }

    public virtual void OnRecycle() { }
    public virtual void OnOpen(object? userData) { }
    public virtual void OnOpenComplete() { }
    public virtual void OnClose(bool isShutdown, object? userData) { }
    public virtual void OnPause() { }
    public virtual void OnResume() { }
    public virtual void OnCover() { }
    public virtual void OnReveal() { }
    public virtual void OnRefocus(object? userData) { }
    public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }
    public virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) { }
    public virtual void OnPressEscapeKey() { }

    /// <summary>Fires the script-to-host event (next event-pool update) with the array as its parameter.</summary>
    public virtual void SendNotification2GF(Lua2GFEventType msgType, object?[]? userData)
    {
        // The event module itself, which the event component also fronts: usable before the registry is filled.
        FrameworkModules.Get<EventManager>().Pool.Fire(this, Lua2GFEventArgs.Create((int)msgType, userData));
    }
}
