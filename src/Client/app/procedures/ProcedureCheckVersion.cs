/*
 * Obtains version information by one of two routes, chosen in OnEnter by IsDownloadRsLocal: a
 * version file over HTTP or a message on the main channel. On each route a request state sends
 * once and a requesting state waits on the shared timer, falling back to the request state when
 * time is up. The answer handlers store the result in the proxy and the resource component and
 * only set curState; OnUpdate alone changes procedure. Both routes meet in the last states, and
 * ForceUpdate is the one state without an exit.
 */
using Com.Game.Proto;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Framework.WebRequest;

namespace Game;

/// <summary>
/// Tells the server which client this is (message 2) and waits for its answer (202), sending again every 5 real
/// seconds of silence: whether the client must be upgraded, and which resource set is current. The answer goes into
/// the version proxy; a forced upgrade opens the upgrade dialog and stops here for good. Otherwise the resource
/// version list is compared and the chain goes on to the version list update or the resource check (straight to the
/// preload in package or editor resource mode).
/// </summary>
public sealed class ProcedureCheckVersion : BootProcedure
{
    /// <summary>
    /// HTTP and TCP states form two separate pairs that never lead into each other.
    /// ReadyToCheckResource decides whether a list comparison is needed, and CheckVersionList
    /// performs it.
    /// </summary>
    public enum PCheckVersionStates
    {
        HttpVersionResourceRequest = 0,
        HttpVersionResourceRequesting = 1,
        TcpVersionResourceRequest = 2,
        TcpVersionResourceRequesting = 3,
        ForceUpdate = 4,
        ReadyToCheckResource = 5,
        CheckVersionList = 6,
    }

    public const string CheckingHint = "正在检查更新...";
    public const float HttpRetrySeconds = 3f;
    public const float TcpRetrySeconds = 5f;

    /// <summary>
    /// One timer serves both routes, which works because only one of them is active per run; each
    /// send restarts it with that route's period.
    /// </summary>
    private readonly TimeUtil.FlexibleRealTimeRegulator timeRegulator = new();
    private PCheckVersionStates curState;
    /// <summary>
    /// False in editor resource mode or package mode, where the version list is not compared.
    /// Recomputed on every entry.
    /// </summary>
    private bool need_check_rs = true;
    private VersionResourceUpdateProxy? versionResourceUpdateProxy;

    public PCheckVersionStates CurState => curState;

    /// <summary>Version requests sent on the main channel during this procedure (the first and every retry).</summary>
    public int TcpRequestCount { get; private set; }

    protected override void OnEnter(Fsm<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // The proxy may be null: the procedure then still runs, but nothing is stored and the
        // version compared later is 0.
        versionResourceUpdateProxy = GameFacade.GetInstance().RetrieveProxy<VersionResourceUpdateProxy>(VersionResourceUpdateProxy.NAME);
        if (versionResourceUpdateProxy == null) Log.Error("ProcedureCheckVersionMy VersionResourceUpdateProxy==null!");
        ViewNotifications.Send(Constant.ViewMessage.LAUNCH_SET_HINT, CheckingHint);
        // Handlers are registered before the first request, which goes out in OnUpdate, so its
        // answer can not arrive unheard.
        ChannelManager.ChannelMain.RegisterSCMsgHandle1(Constant.CSMsg.SC_VERSION_RESOURCE_CHECK, OnVersionResourceCheck);
        GameEntry.Event?.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        GameEntry.Event?.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        // A missing resource component differs from Package here and so leaves this true outside
        // editor mode; the CheckVersionList state then reports the missing component.
        need_check_rs = !(GameEntry.Base?.EditorResourceMode ?? false) && GameEntry.Resource?.ResourceMode != ResourceMode.Package;
        TcpRequestCount = 0;
        curState = GameEntry.Base?.IsDownloadRsLocal ?? false
            ? PCheckVersionStates.HttpVersionResourceRequest
            : PCheckVersionStates.TcpVersionResourceRequest;
    }

    protected override void OnUpdate(Fsm<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        switch (curState)
        {
            case PCheckVersionStates.HttpVersionResourceRequest:
                // CheckVersionUrl is a format string: a {0} in it is replaced by the device type.
                string url = string.Format(GameEntry.BuiltinData?.BuildInfo?.CheckVersionUrl ?? "", DeviceTypeUtil.GetDeviceType().ToString());
                if (GameEntry.WebRequest == null) Log.Error("Web request component is invalid; the version file can not be requested.");
                else
                {
                    // The user data marks the request so that the web handlers can tell it from
                    // other requests. The two caught exception types become a warning, and the
                    // timer below brings the next attempt.
                    try { GameEntry.WebRequest.AddWebRequest(url, CSHttpType.LocalResourceVersion); }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException) { Log.Warning("Check version failure, error message is '{0}'.", e.Message); }
                }
                // Entered even when nothing could be sent, which spaces the attempts 3 seconds
                // apart instead of one per update.
                curState = PCheckVersionStates.HttpVersionResourceRequesting;
                timeRegulator.ResetPeriodTime(HttpRetrySeconds);
                break;
            case PCheckVersionStates.HttpVersionResourceRequesting:
                if (timeRegulator.IsTimeEnd()) curState = PCheckVersionStates.HttpVersionResourceRequest;
                break;
            case PCheckVersionStates.TcpVersionResourceRequest:
                ChannelManager.ChannelMain.Helper?.SendMessage(VersionResourceCheckSerialize.GetCSNetMsg());
                TcpRequestCount++;
                // Moving on at once keeps it to one message per attempt; an answer arriving later
                // replaces this state from the handler.
                curState = PCheckVersionStates.TcpVersionResourceRequesting;
                timeRegulator.ResetPeriodTime(TcpRetrySeconds);
                break;
            case PCheckVersionStates.TcpVersionResourceRequesting:
                if (timeRegulator.IsTimeEnd())
                {
                    // Still the launch form's hint: the user sees that the check goes on.
                    ViewNotifications.Send(Constant.ViewMessage.LAUNCH_SET_HINT, CheckingHint);
                    curState = PCheckVersionStates.TcpVersionResourceRequest;
                }
                break;
            // Idles on purpose: no procedure change follows, and both answer handlers ignore
            // further answers in this state.
            case PCheckVersionStates.ForceUpdate:
                break;
            case PCheckVersionStates.ReadyToCheckResource:
                // Goes directly to the preload when no comparison is needed; otherwise the
                // comparison runs on the next update.
                if (!need_check_rs) ChangeState<ProcedurePreload>(procedureOwner);
                else curState = PCheckVersionStates.CheckVersionList;
                break;
            case PCheckVersionStates.CheckVersionList:
                int version = versionResourceUpdateProxy?.InternalResourceVersion ?? 0;
                var resource = GameEntry.Resource;
                if (resource == null)
                {
                    Log.Error("Resource component is invalid.");
                    // Reuses the state without an exit to halt here, so the error is logged once;
                    // no upgrade dialog is opened on this path.
                    curState = PCheckVersionStates.ForceUpdate;
                    break;
                }
                // Only NeedUpdate leads to the version list download; any other result goes on to
                // checking the resources.
                if (resource.CheckVersionList(version) == CheckVersionListResult.NeedUpdate)
                {
                    Log.Error("CheckVersionList needUpdate!");
                    ChangeState<ProcedureUpdateVersionList>(procedureOwner);
                }
                else
                {
                    Log.Error("CheckVersionList ok!");
                    ChangeState<ProcedureCheckResources>(procedureOwner);
                }
                break;
        }
    }

    /// <summary>
    /// Undoes the registrations of OnEnter with the same ids and methods, so that late answers do
    /// not change the state of a procedure that has been left.
    /// </summary>
    protected override void OnLeave(Fsm<ProcedureManager> procedureOwner, bool isShutdown)
    {
        base.OnLeave(procedureOwner, isShutdown);
        GameEntry.Event?.Unsubscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        GameEntry.Event?.Unsubscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        ChannelManager.ChannelMain.UnregisterSCMsgHandle1(Constant.CSMsg.SC_VERSION_RESOURCE_CHECK, OnVersionResourceCheck);
    }

    private void OnWebRequestSuccess(object? sender, GameEventArgs e)
    {
        if (e is not WebRequestSuccessEventArgs args || args.UserData is not CSHttpType.LocalResourceVersion) return;
        // Retries can produce several answers; once one has moved the state on, the later ones are
        // dropped here.
        if (curState is not (PCheckVersionStates.HttpVersionResourceRequest or PCheckVersionStates.HttpVersionResourceRequesting)) return;
        Log.Info("本地资源版本文件下载成功！");
        var info = VersionInfo.Parse(args.GetWebResponseBytes());
        if (info == null)
        {
            Log.Error("Parse VersionInfo failure.");
            // The state is untouched, so the running timer leads to another request after an
            // unreadable file.
            return;
        }
        string clientVersion = GameEntry.Platform?.GetClientVersion() ?? VersionResourceCheckSerialize.GetClientVersion();
        // The upgrade is forced when the client's version does not match
        // NotForceUpdateGameVersion. Nothing is stored in the proxy in that case.
        if (!VersionInfo.MatchesNotForceUpdate(info.NotForceUpdateGameVersion, clientVersion))
        {
            ShowUpgradeDialog(info.AppUrl);
            curState = PCheckVersionStates.ForceUpdate;
            return;
        }
        var proxy = versionResourceUpdateProxy;
        if (proxy != null)
        {
            // A plain equality test: client 1.2.0 with latest 1.2.0 gives Normal, with latest
            // 1.3.0 OptUpdate. Any difference counts, even a client newer than the latest version.
            proxy.UpdateVersionInfo(clientVersion == info.LatestGameVersion ? ClientUpgradeType.Normal : ClientUpgradeType.OptUpdate, info);
            proxy.UpdateResourceInfo(info);
        }
        GameEntry.Resource?.SetUpdatePrefixUri(RegularPath(info.UpdatePrefixUri));
        // In package or editor resource mode there is no list to compare: straight on, as the channel path does.
        curState = need_check_rs ? PCheckVersionStates.CheckVersionList : PCheckVersionStates.ReadyToCheckResource;
    }

    /// <summary>
    /// Only logs; the retry comes from the timer in HttpVersionResourceRequesting, not from the
    /// failure itself.
    /// </summary>
    private void OnWebRequestFailure(object? sender, GameEventArgs e)
    {
        if (e is WebRequestFailureEventArgs args && args.UserData is CSHttpType.LocalResourceVersion)
            Log.Warning("Check version failure, error message is '{0}'.", args.ErrorMessage);
    }

    private void OnVersionResourceCheck(object? sender, SCMessage message)
    {
        Log.Error("SCVersionResourceCheck");
        // Once an upgrade is forced, a late answer to an earlier retry must not restart the chain
        // or open a second dialog.
        if (curState == PCheckVersionStates.ForceUpdate) return;
        if (message.scObject is not SCVersionResourceCheck answer)
        {
            Log.Warning("Version check answer without a decoded message is ignored.");
            // The state is kept, so the request is repeated when the 5 seconds are over.
            return;
        }
        var versionInfo = answer.VersionInfo;
        // The upgrade state is an optional field: when the server leaves it out, the upgrade is
        // not forced.
        if (versionInfo.HasClientUpgradeState && versionInfo.ClientUpgradeState == (int)ClientUpgradeType.ForceUpdate)
        {
            ShowUpgradeDialog(versionInfo.AppDownloadUrl);
            curState = PCheckVersionStates.ForceUpdate;
            return;
        }
        var proxy = versionResourceUpdateProxy;
        if (proxy != null)
        {
            proxy.UpdateVersionInfo(versionInfo);
            proxy.UpdateResourceInfo(answer.ResourceInfo);
            // The prefix is read back from the proxy, so it comes after both updates; without a
            // proxy it is not set on this route.
            GameEntry.Resource?.SetUpdatePrefixUri(RegularPath(proxy.UpdatePrefixUri));
        }
        curState = PCheckVersionStates.ReadyToCheckResource;
    }

    /// <summary>
    /// Turns backslashes into forward slashes, so res\win becomes res/win; null stays null.
    /// </summary>
    private static string? RegularPath(string? path) => path?.Replace('\\', '/');

    /// <summary>The two-button dialog: confirm opens the download page (and stays), cancel quits.</summary>
    public static void ShowUpgradeDialog(string? appUrl)
    {
        var localization = GameEntry.Localization;
        // Falls back to the key itself, so without a localization component or a text the title
        // reads ForceUpdate.Title.
        string L(string key) => localization?.GetString(key) ?? key;
        var dialog = new DialogParams
        {
            Mode = 2,
            Title = L("ForceUpdate.Title"),
            Message = L("ForceUpdate.Message"),
            ConfirmText = L("ForceUpdate.ConfirmButton"),
            CancelText = L("ForceUpdate.QuitButton"),
            PauseGame = false,
            OnClickConfirm = _ => World.App.OpenUrl(appUrl ?? string.Empty),
            OnClickCancel = _ => World.App.Quit(),
        };
        // Without the component only the error is logged; both callers enter ForceUpdate
        // regardless.
        var builtin = GameEntry.BuiltinData;
        if (builtin == null) Log.Error("Builtin data component is invalid; the upgrade dialog can not be shown.");
        else builtin.GenerateDialogForm(dialog);
    }
}
