/*
 * Drives the UI form functions of LuaCallCS from Lua code against a running client, and checks the
 * results in the UI component, the log and the event system. The constructor compiles the sample
 * tables into a temp folder, starts the client over it, loads the data managers and then swaps in
 * a memory loader holding two form templates. Forms load over frames, so the tests run a few
 * frames between opening a form and looking at it. The last test leaves forms aside and covers
 * events and notifications sent from scripts to the host.
 */
using Game;
using Game.Data;
using GameHall.ContentBuilder.Tables;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Framework.Notify;
using GameHall.Lua;
using GameHall.Tests.UI;
using GameHall.TestSupport;

namespace GameHall.Tests.Lua.ScriptApi;

/// <summary>Forms opened, closed, paused and observed from scripts over the sample hall's tables; the script-to-host event and notifications.</summary>
[Collection(ProcessStatics.Name)]
public sealed class FormApiTests : IDisposable
{
    private const int SettingForm = 13;

    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();
    private readonly ClientHarness m_Client;
    private readonly string m_HallAsset;
    private readonly string m_SettingAsset;

    public FormApiTests()
    {
        // Check returns the problems it found and hands out the compiled tables, so any problem in
        // the sample tables fails every test of this class here.
        Assert.Empty(TableCompiler.Check(ContentFolders.Content, out var tables));
        foreach (var table in tables)
        {
            // OutputPath is relative to the content root. Its folders have to be created first,
            // since WriteAllBytes does not create them.
            string path = Path.Combine(m_Content.Path, table.OutputPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, table.Bytes);
        }
        m_Client = new ClientHarness(config =>
        {
            config.Framework.EditorResourceMode = true;
            config.Framework.EditorContentRoot = m_Content.Path;
            config.Framework.EditorAddressPrefix = null;
            config.EntranceProcedure = typeof(ProcedureCheckVersion).FullName!;
        });
        m_Client.Step();
        var data = GameEntry.Data!;
        // The order matters: preloading needs frames to complete, LoadAllData may only follow once
        // every data manager reports ready, and the form records are looked up after that.
        data.PreLoadAllData();
        Assert.True(m_Client.RunUntil(() => data.GetAllData().Cast<DataBase>().All(m => m.IsPreloadReady), maxFrames: 30));
        data.LoadAllData();
        var ui = data.GetData<DataUI>()!;
        m_HallAsset = ui.GetUIData("UIHallForm")!.AssetPath!;
        m_SettingAsset = ui.GetUIData(SettingForm)!.AssetPath!;
        // The tables have been loaded by now, so the new loader only has to hold the two form
        // prefabs.
        var loader = new UI.MemoryAssetLoader();
        loader.Add(m_HallAsset, FormTemplates.Form("UIHallForm"));
        loader.Add(m_SettingAsset, FormTemplates.Form("UISettingForm"));
        GameEntry.Resource!.SetLoader(loader);
        // Both groups are added before any test opens a form.
        GameEntry.UI!.AddUIGroup("Default", 0);
        GameEntry.UI.AddUIGroup("Popup", 100);
    }

    public void Dispose()
    {
        // The client is disposed before the folder it was configured to read from.
        m_Client.Dispose();
        m_Content.Dispose();
    }

    private static LuaEnv Env => LuaComponent.LuaGlobalEnv!;

    /// <summary>
    /// A null result means the script failed; it is turned into an exception so that a broken
    /// script cannot pass as an empty answer.
    /// </summary>
    private static object?[] Run(string code) => Env.DoStringWithResults(code) ?? throw new Xunit.Sdk.XunitException("script failed: " + code);

    /// <summary>
    /// The mark is a line count taken earlier, so skipping that many lines leaves only what was
    /// logged since.
    /// </summary>
    private List<string> LinesSince(int mark, LogType type) => m_Client.Lines.Skip(mark).Where(l => l.Type == type).Select(l => l.Message).ToList();

    [Fact]
    public void FormsOpenByNameOnceAndObserversHearEachOpeningOnce()
    {
        int mark = m_Client.Lines.Count;
        // The same function is subscribed twice on purpose; the list checked further down must
        // still hold one entry per opening.
        Run("""
            opened = {}
            function onOpened(serialId) opened[#opened + 1] = serialId end
            LuaCallCS.SubscribeOpenUIFormSuccess(onOpened)
            LuaCallCS.SubscribeOpenUIFormSuccess(onOpened)
            """);
        // No frame runs between these calls, so the second one meets the hall form while it is
        // still loading and returns nil. The unknown name returns nil as well, but also logs a
        // warning.
        var ids = Run("return LuaCallCS.LuaOpenFormGlobal('UIHallForm', nil), LuaCallCS.LuaOpenFormGlobal('UIHallForm', nil), LuaCallCS.LuaOpenFormGlobal('NoSuchForm', 'x')");
        Assert.IsType<long>(ids[0]);
        Assert.Null(ids[1]);
        Assert.Null(ids[2]);
        // Still before any frame, so a form that is only loading already counts.
        Assert.Equal(true, Run("return LuaCallCS.IsLoadingOrOpenedUIFormGlobal('UIHallForm')")[0]);
        m_Client.RunFrames(3);
        // Unlike the open by name above, these two calls for the same asset both return an id, and
        // two instances end up open.
        var settings = Run($"return LuaCallCS.LuaOpenForm2({SettingForm}, '{m_SettingAsset}', 2, false, true, nil), LuaCallCS.LuaOpenForm2({SettingForm}, '{m_SettingAsset}', 2, false, true, nil)");
        m_Client.RunFrames(3);
        // Three openings give three ids in order: the hall form, then the two setting forms. A
        // doubled subscription would have given six.
        Assert.Equal(new object?[] { ids[0], settings[0], settings[1] }, Run("return table.unpack(opened)"));
        Assert.Equal(2, GameEntry.UI!.GetUIForms(m_SettingAsset).Length);

        Assert.Contains("LuaOpenForm:UIHallForm", LinesSince(mark, LogType.Log));
        // The whole warning list is compared, so the refused second opening of the hall form must
        // not log a warning.
        Assert.Equal(new[] { "Can not load UI form 'NoSuchForm' from data table." }, LinesSince(mark, LogType.Warning));

        // Unsubscribed, the function hears nothing more; the subscription itself stays for the others.
        Run("LuaCallCS.UnsubscribeOpenUIFormSuccess(onOpened) LuaCallCS.LuaOpenForm2(13, '" + m_SettingAsset + "', 2, false, true, nil)");
        m_Client.RunFrames(3);
        // A fourth form has opened, yet the count stays at 3: one unsubscribe is enough even after
        // two subscribe calls.
        Assert.Equal(3L, Run("return #opened")[0]);
    }

    [Fact]
    public void TopPauseResumeAndCloseFollowSerialIds()
    {
        var ui = GameEntry.UI!;
        // An id with no open form answers false instead of raising an error.
        Assert.Equal(false, Run("return LuaCallCS.IsTopUIForm(1)")[0]);
        // Serial ids cross from Lua as long and are cast to int for the UI component.
        long hall = (long)Run("return LuaCallCS.LuaOpenFormGlobal('UIHallForm', nil)")[0]!;
        long setting = (long)Run($"return LuaCallCS.LuaOpenForm2({SettingForm}, '{m_SettingAsset}', 2, false, false, nil)")[0]!;
        m_Client.RunFrames(3);
        Assert.Equal(new object?[] { false, true }, Run($"return LuaCallCS.IsTopUIForm({hall}), LuaCallCS.IsTopUIForm({setting})"));
        Assert.Equal(new object?[] { true, false }, Run($"return LuaCallCS.IsLoadingOrOpenedUIForm2('{m_SettingAsset}'), LuaCallCS.IsLoadingOrOpenedUIForm2('Assets/None.prefab')"));

        var hallForm = ui.GetUIForm((int)hall)!;
        Run($"LuaCallCS.PauseForm({hall})");
        Assert.True(hallForm.UIGroup!.IsPaused(hallForm));
        Run($"LuaCallCS.ResumeUIForm({hall})");
        Assert.False(hallForm.UIGroup.IsPaused(hallForm));
        Run("LuaCallCS.PauseAllForm()");
        // Pausing all is checked on the setting form, which was not paused on its own before, and
        // resuming all on the hall form.
        Assert.True(ui.GetUIForm((int)setting)!.UIGroup!.IsPaused(ui.GetUIForm((int)setting)!));
        Run("LuaCallCS.ResumeAllForm()");
        Assert.False(hallForm.UIGroup.IsPaused(hallForm));

        int mark = m_Client.Lines.Count;
        // LuaCloseForm takes a form's transform as well as a serial id; the hall form is closed
        // through the transform and the setting form through its id.
        Env.SetGlobal("HallT", hallForm.Transform);
        Run("LuaCallCS.LuaCloseForm(HallT)");
        Assert.False(ui.HasUIForm((int)hall));
        // The first call closes the form, the second finds the id gone and logs the one expected
        // error, and nil is ignored without a log line.
        Run($"LuaCallCS.LuaCloseForm({setting}) LuaCallCS.LuaCloseForm({setting}) LuaCallCS.LuaCloseForm(nil)");
        Assert.False(ui.HasUIForm((int)setting));
        Assert.Equal(new[] { $"GameEntry.UI.HasUIForm(serId) not exist!:{setting}" }, LinesSince(mark, LogType.Error));

        // Closing all closes the open ones and cancels those still loading.
        Run("LuaCallCS.LuaOpenFormGlobal('UIHallForm', nil)");
        m_Client.RunFrames(3);
        // Opening and closing all happen in one chunk with no frame between, so the hall form is
        // open while the setting form is still loading.
        Run($"LuaCallCS.LuaOpenForm2({SettingForm}, '{m_SettingAsset}', 2, false, false, nil) LuaCallCS.LuaCloseAllForm()");
        Assert.Empty(ui.GetAllLoadedUIForms());
        Assert.Empty(ui.GetAllLoadingUIFormSerialIds());
        Assert.Contains("LuaCloseAllForm", LinesSince(mark, LogType.Log));
    }

    [Fact]
    public void FireEventSendsTheScriptToHostEventWithItsSenderAndNotificationsReachMediators()
    {
        var heard = new List<string>();
        GameEntry.Event!.Subscribe(Lua2GFEventArgs.EventId, (sender, e) =>
        {
            var args = (Lua2GFEventArgs)e;
            heard.Add($"{sender}|{args.MsgType}|{args.param}");
        });
        Run("LuaCallCS.FireEvent(3, 'LuaFormManager', 'hide') LuaCallCS.FireEvent(2, nil, nil)");
        // Fired events are queued and reach subscribers on the next step, so nothing has been
        // heard yet.
        Assert.Empty(heard);
        m_Client.Step();
        // The script passes type, sender and parameter, while the record prints the sender first.
        // Nil sender and parameter print as empty text, which gives |2| for the second event.
        Assert.Equal(new[] { "LuaFormManager|3|hide", "|2|" }, heard);

        var listener = new Listener();
        GameFacade.GetInstance().RegisterMediator(listener);
        // Notifications, unlike events, arrive during the call, so no step is needed before the
        // check.
        Run("LuaCallCS.FireUINotification('test_SCRIPT_PING', 'body text') LuaCallCS.FireUINotification('test_SCRIPT_PING', 7)");
        Assert.Equal(new[] { "test_SCRIPT_PING body text", "test_SCRIPT_PING 7" }, listener.Heard);
        Assert.Equal(false, Run("return pcall(LuaCallCS.FireUINotification, '', nil)")[0]);
    }

    /// <summary>
    /// Its interest list holds the one name the test sends, and it records each notification as
    /// name and body separated by a space.
    /// </summary>
    private sealed class Listener() : Mediator("ScriptPingListener")
    {
        public readonly List<string> Heard = new();
        public override IReadOnlyList<string> ListNotificationInterests() => new[] { "test_SCRIPT_PING" };
        public override void HandleNotification(INotification notification) => Heard.Add($"{notification.Name} {notification.Body}");
    }
}
