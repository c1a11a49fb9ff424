/*
 * Boots a whole client through ClientHarness and watches what passes through GameFacade. Time
 * moves only when a test steps the harness, so a test can tell what happens at once from what
 * waits for a later frame. Notifications are observed with a small mediator registered on the
 * facade, and log lines with a LogCapture. The facade and the GameEntry components are reached
 * through statics, so the class sits in the ProcessStatics collection and each test gets a fresh
 * harness.
 */
using Game;
using GameHall.Framework;
using GameHall.Framework.Notify;
using GameHall.Framework.UI;
using GameHall.Tests.UI;
using GameHall.TestSupport;

namespace GameHall.Tests.App;

/// <summary>The application's facade in the booted client: its set-up, the form open results and the script-to-host event.</summary>
[Collection(ProcessStatics.Name)]
public sealed class GameFacadeTests : IDisposable
{
    private readonly ClientHarness m_Client = new();

    /// <summary>
    /// One test disposes the harness itself before this runs, so a second disposal of it has to be
    /// harmless.
    /// </summary>
    public void Dispose() => m_Client.Dispose();

    /// <summary>
    /// Passes the notifications it is registered for to a delegate, so that a test can record them
    /// in a local list.
    /// </summary>
    private sealed class Listener : Mediator
    {
        private readonly Action<INotification> m_Heard;
        private readonly string[] m_Names;

        public Listener(Action<INotification> heard, params string[] names) : base("test-listener")
        {
            m_Heard = heard;
            m_Names = names;
        }

        public override IReadOnlyList<string> ListNotificationInterests() => m_Names;
        public override void HandleNotification(INotification notification) => m_Heard(notification);
    }

    [Fact]
    public void TheFacadeIsMadeOnceWithItsProxyAndCommandBeforeAnyProcedureRuns()
    {
        // No frame has run yet, so what is found on the facade below was set up by the boot and
        // not by a procedure.
        Assert.Null(m_Client.CurrentProcedure);
        var facade = GameFacade.GetInstance();
        Assert.Same(facade, GameFacade.GetInstance());
        Assert.IsType<VersionResourceUpdateProxy>(facade.RetrieveProxy(VersionResourceUpdateProxy.NAME));
        Assert.True(facade.HasCommand(Constant.CmdMessage.CMD_BACKTOMENU));

        // A new world is a new run: it gets a facade of its own.
        m_Client.Dispose();
        using var next = new ClientHarness();
        Assert.NotSame(facade, GameFacade.GetInstance());
    }

    [Fact]
    public void BackToMenuChangesNothing()
    {
        Assert.True(m_Client.RunUntilProcedure<ProcedureConnectServer>(maxFrames: 10));
        var facade = GameFacade.GetInstance();
        var proxy = facade.RetrieveProxy(VersionResourceUpdateProxy.NAME);
        // The capture begins after the client has reached its procedure, so lines logged on the
        // way there do not count.
        using var log = new LogCapture();
        facade.SendNotification(Constant.CmdMessage.CMD_BACKTOMENU);
        Assert.Empty(log.Lines);
        m_Client.Step();
        Assert.IsType<ProcedureConnectServer>(m_Client.CurrentProcedure);
        Assert.Same(proxy, facade.RetrieveProxy(VersionResourceUpdateProxy.NAME));
    }

    [Fact]
    public void FormOpenResultsBecomeNotificationsAndAFailureIsLoggedFirst()
    {
        m_Client.Step();
        var loader = new MemoryAssetLoader();
        loader.Add("UI/A", FormTemplates.Form("UI/A"));
        // Forms now come from memory. Only "UI/A" is there, so opening "UI/Missing" has to fail.
        GameEntry.Resource!.SetLoader(loader);
        GameEntry.UI!.AddUIGroup("Default");

        using var log = new LogCapture();
        var heard = new List<string>();
        var facade = GameFacade.GetInstance();
        facade.RegisterMediator(new Listener(n =>
        {
            heard.Add(n.Name);
            // The listener writes into the same list as the captured log, which puts notifications
            // and log lines into one order that can be compared.
            log.Lines.Add((LogLevel.Debug, "heard " + n.Name));
            if (n.Body is OpenUIFormSuccessEventArgs ok) heard.Add(ok.UIFormAssetName);
            if (n.Body is OpenUIFormFailureEventArgs failed) heard.Add(failed.UIFormAssetName);
        }, Constant.ViewMessage.OPEN_UIFORM_SUCCESS, Constant.ViewMessage.OPEN_UIFORM_FAILURE));

        GameEntry.UI.OpenUIForm("UI/A", "Default");
        GameEntry.UI.OpenUIForm("UI/Missing", "Default");
        m_Client.RunFrames(3);

        // The names are spelled out and not taken from the constants, so changing the text of a
        // constant fails here.
        Assert.Equal(new[] { "view_OPEN_UIFORM_SUCCESS", "UI/A", "view_OPEN_UIFORM_FAILURE", "UI/Missing" }, heard);
        int error = log.Lines.FindIndex(l => l.Level == LogLevel.Error && l.Message.StartsWith("OnOpenUIFormFailure UIFormAssetName: UI/Missing,error:", StringComparison.Ordinal)
            && l.Message.EndsWith("There is no asset 'UI/Missing'.", StringComparison.Ordinal));
        int notified = log.Lines.IndexOf((LogLevel.Debug, "heard view_OPEN_UIFORM_FAILURE"));
        // A search without a match gives -1, which the lower bound rejects. The test therefore
        // fails when the error line is missing as well as when it comes after the notification.
        Assert.InRange(error, 0, notified - 1);
    }

    [Fact]
    public void AMediatorRaisesTheScriptToHostEventForTheNextUpdate()
    {
        m_Client.Step();
        var seen = new List<(object? Sender, int Type, object? Param)>();
        EventHandler<GameEventArgs> handler = (sender, e) =>
        {
            var args = (Lua2GFEventArgs)e;
            seen.Add((sender, args.MsgType, args.param));
        };
        GameEntry.Event!.Subscribe(Lua2GFEventArgs.EventId, handler);
        var mediator = new BaseMediator("scripted", null);
        var param = new object?[] { "7" };
        mediator.SendNotification2GF(Lua2GFEventType.change_2_scene_fighting, param);
        // Sending only queues the event: the handler has heard nothing until the next frame runs.
        Assert.Empty(seen);
        m_Client.Step();
        // The handler gets the mediator as sender, the event type as the number 2 and the
        // parameter it was sent with.
        Assert.Equal(new[] { ((object?)mediator, 2, (object?)param) }, seen);
        GameEntry.Event.Unsubscribe(Lua2GFEventArgs.EventId, handler);
    }
}
