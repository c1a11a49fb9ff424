using Game.Data;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Framework.UI;
using GameHall.Lua;
using GameHall.Lua.Binding;

namespace Game;

/// <summary>
/// Forms opened, closed, paused and observed from scripts, the script-to-host event and UI notifications.
/// </summary>
public static partial class LuaCallCS
{
    private const string UnknownFormMessage = "Can not load UI form '{0}' from data table.";

    /// <summary>The functions to call when any form has opened, in the order added; no function twice.</summary>
    public static readonly List<LuaFunction> uiOpenSuccessCallBack = new();

    // The event module the opened-form handler is subscribed to; a new world has a new one and needs its own.
    private static EventComponent? s_OpenFormEvents;

    static LuaCallCS() => World.AddResetHandler(ResetStatics);

    /// <summary>The script functions and subscriptions belong to one world's Lua environment.</summary>
    private static void ResetStatics()
    {
        foreach (var fn in uiOpenSuccessCallBack) fn.Dispose();
        uiOpenSuccessCallBack.Clear();
        s_OpenFormEvents = null;
        s_ExitQueued = false;
        // The assets and the manager table belong to the world's resource module and Lua environment.
        LoadedAssets.Clear();
        m_AssetManagerLuaTable?.Dispose();
        m_AssetManagerLuaTable = null;
        // The loader came from the old world's reference pool and listens to its event pool.
        s_EntityLoader = null;
        m_EntityManagerLuaTable?.Dispose();
        m_EntityManagerLuaTable = null;
    }

    private static UIData? UIDataByName(string? name) =>
        string.IsNullOrEmpty(name) ? null : GameEntry.Data?.GetData<DataUI>()?.GetUIData(name);

    [LuaExport] private static int? LuaOpenFormGlobalImpl(string? formName, object? userData)
    {
        Log.Info("LuaOpenForm:{0}", formName);
        var row = UIDataByName(formName);
        var ui = GameEntry.UI;
        if (row == null || ui == null)
        {
            Log.Warning(UnknownFormMessage, formName);
            return null;
        }
        return ui.OpenUIFormGlobal(row.Id, userData);
    }

    [LuaExport] private static int? LuaOpenForm2Impl(int uiFormId, string? assetName, int groupId, bool pauseCoveredUIForm, bool allowMultiInstance, object? userData)
    {
        var ui = GameEntry.UI;
        if (ui == null) return null;
        return ui.OpenUIForm2(uiFormId, assetName ?? string.Empty, groupId, pauseCoveredUIForm, allowMultiInstance, userData);
    }

    /// <summary>Closes, at once, the form whose form component sits on the transform.</summary>
    [LuaExport] private static void LuaCloseFormImpl(Transform? trans)
    {
        if (Gone(trans)) return;
        var form = trans!.SceneObject.GetComponent<UGuiForm>();
        if (form == null || form.IsDestroyed || GameEntry.UI == null) return;
        GameEntry.UI.CloseUIForm(form);
    }

    /// <summary>Closes the open form of that serial id, or cancels its load.</summary>
    [LuaExport] private static void LuaCloseFormImpl(int serId)
    {
        var ui = GameEntry.UI;
        if (ui == null || !(ui.HasUIForm(serId) || ui.IsLoadingUIForm(serId)))
        {
            Log.Error("GameEntry.UI.HasUIForm(serId) not exist!:{0}", serId);
            return;
        }
        ui.CloseUIForm(serId);
    }

    [LuaExport] private static void LuaCloseAllFormImpl()
    {
        Log.Info("LuaCloseAllForm");
        var ui = GameEntry.UI;
        if (ui == null) return;
        ui.CloseAllLoadedUIForms();
        ui.CloseAllLoadingUIForms();
    }

    [LuaExport] private static void PauseAllFormImpl()
    {
        Log.Info("PauseAllForm");
        GameEntry.UI?.PauseAllUIForms();
    }

    [LuaExport] private static void PauseFormImpl(int serId)
    {
        var ui = GameEntry.UI;
        var form = ui?.GetUIForm(serId);
        if (form != null) ui!.PauseUIForm(form);
    }

    [LuaExport] private static void ResumeUIFormImpl(int serId)
    {
        var ui = GameEntry.UI;
        var form = ui?.GetUIForm(serId);
        if (form != null) ui!.ResumeUIForm(form);
    }

    [LuaExport] private static void ResumeAllFormImpl() => GameEntry.UI?.ResumeAllUIForms();

    [LuaExport] private static bool IsLoadingOrOpenedUIFormGlobalImpl(string? formName)
    {
        var row = UIDataByName(formName);
        if (row == null || string.IsNullOrEmpty(row.AssetPath) || GameEntry.UI == null)
        {
            Log.Warning(UnknownFormMessage, formName);
            return false;
        }
        return GameEntry.UI.IsLoadingOrOpenedUIForm(row.AssetPath);
    }

    [LuaExport] private static bool IsLoadingOrOpenedUIForm2Impl(string? assetName) =>
        !string.IsNullOrEmpty(assetName) && GameEntry.UI != null && GameEntry.UI.IsLoadingOrOpenedUIForm(assetName);

    /// <summary>Whether the top form of all groups (the deepest group's top) has this serial id.</summary>
    [LuaExport] private static bool IsTopUIFormImpl(int serId)
    {
        var top = GameEntry.UI?.GetTopUIForm();
        return top != null && top.SerialId == serId;
    }

    [LuaExport] private static void SubscribeOpenUIFormSuccessImpl(LuaFunction? fn)
    {
        if (fn is null) return;
        var events = GameEntry.Event;
        if (events != null && !ReferenceEquals(s_OpenFormEvents, events))
        {
            events.Subscribe(OpenUIFormSuccessEventArgs.EventId, HandleOpenUIFormSuccess);
            s_OpenFormEvents = events;
        }
        if (uiOpenSuccessCallBack.Contains(fn)) fn.Dispose();
        else uiOpenSuccessCallBack.Add(fn);
    }

    [LuaExport] private static void UnsubscribeOpenUIFormSuccessImpl(LuaFunction? fn)
    {
        if (fn is null) return;
        int i = uiOpenSuccessCallBack.IndexOf(fn);
        if (i >= 0)
        {
            uiOpenSuccessCallBack[i].Dispose();
            uiOpenSuccessCallBack.RemoveAt(i);
        }
        fn.Dispose();
    }

    private static void HandleOpenUIFormSuccess(object? sender, GameEventArgs e) => OnOpenUIFormSuccess(sender, e);

    /// <summary>Tells every subscribed script function the serial id of the form that opened.</summary>
    [LuaExport] private static void OnOpenUIFormSuccessImpl(object? sender, GameEventArgs? e)
    {
        if (e is not OpenUIFormSuccessEventArgs opened) return;
        Log.Info("OnOpenUIFormSuccess serialId:{0} assetName:{1}", opened.SerialId, opened.UIFormAssetName);
        // A function may unsubscribe itself or others while the list is walked.
        var functions = uiOpenSuccessCallBack.ToArray();
        foreach (var fn in functions)
        {
            if (!fn.IsDisposed) fn.Call(opened.SerialId);
        }
    }

    /// <summary>Fires the script-to-host event with that message type and text, sent by <paramref name="sender"/>.</summary>
    [LuaExport] private static void FireEventImpl(int msgType, string? sender, string? param)
    {
        var events = GameEntry.Event ?? throw new InvalidOperationException("the event module is not running");
        events.Fire(sender, Lua2GFEventArgs.Create(msgType, param));
    }

    [LuaExport] private static void FireUINotificationImpl(string notificationName, object? body)
    {
        if (string.IsNullOrEmpty(notificationName)) throw new ArgumentException("a notification needs a name");
        GameFacade.GetInstance().SendNotification(notificationName, body);
    }
}
