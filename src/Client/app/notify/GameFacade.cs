using GameHall.Engine;
using GameHall.Framework;
using GameHall.Framework.Notify;
using GameHall.Framework.UI;

namespace Game;

/// <summary>
/// The one facade of the application, made on the first <see cref="GetInstance"/> and kept for the run. Making it
/// registers the version proxy, then the back-to-menu command, then (after the view's own set-up) subscribes to
/// the UI form manager's opened and open-failed events on the event pool, which it passes on as notifications.
/// A world reset drops it with the world's event pool, so a new world gets a new facade on first use.
/// </summary>
public sealed class GameFacade : Facade
{
    private static GameFacade? s_Instance;
    private EventPool<GameEventArgs>? m_SubscribedPool;

    static GameFacade() => World.AddResetHandler(DropInstance);

    private GameFacade() { }

    /// <summary>The facade; made now when this is the first call of the run.</summary>
    public static GameFacade GetInstance() => s_Instance ??= new GameFacade();

    /// <summary>The facade when it has been made, without making it (for work during shutdown).</summary>
    internal static GameFacade? Existing => s_Instance;

    protected override void InitializeModel()
    {
        base.InitializeModel();
        RegisterProxy(new VersionResourceUpdateProxy());
    }

    protected override void InitializeController()
    {
        base.InitializeController();
        RegisterCommand<BackToMenuCommand>(Constant.CmdMessage.CMD_BACKTOMENU);
    }

    protected override void InitializeFacade()
    {
        base.InitializeFacade();
        // The module itself rather than the registry slot: the facade may be made before the registry is filled.
        var pool = FrameworkModules.Get<EventManager>().Pool;
        pool.Subscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess);
        pool.Subscribe(OpenUIFormFailureEventArgs.EventId, OnOpenUIFormFailure);
        m_SubscribedPool = pool;
    }

    private void OnOpenUIFormSuccess(object? sender, GameEventArgs e) =>
        SendNotification(Constant.ViewMessage.OPEN_UIFORM_SUCCESS, e);

    private void OnOpenUIFormFailure(object? sender, GameEventArgs e)
    {
        if (e is OpenUIFormFailureEventArgs failure)
            Log.Error("OnOpenUIFormFailure UIFormAssetName: {0},error:{1}", failure.UIFormAssetName, failure.ErrorMessage);
        SendNotification(Constant.ViewMessage.OPEN_UIFORM_FAILURE, e);
    }

    private static void DropInstance()
    {
        var facade = s_Instance;
        s_Instance = null;
        if (facade?.m_SubscribedPool == null) return;
        facade.m_SubscribedPool.Unsubscribe(OpenUIFormSuccessEventArgs.EventId, facade.OnOpenUIFormSuccess);
        facade.m_SubscribedPool.Unsubscribe(OpenUIFormFailureEventArgs.EventId, facade.OnOpenUIFormFailure);
        facade.m_SubscribedPool = null;
    }
}
