using GameHall.Framework.Notify;

namespace Game;

/// <summary>
/// A form written in Lua: every step of its life goes to the scripts' form manager ("Manager.LuaFormManager")
/// with the form's id, which belongs to the instance (a pooled form keeps it across openings). Without the
/// manager table the form runs its base steps only. Script errors are logged by the guarded calls.
/// </summary>
public class LuaForm : BaseForm
{
    private static long s_CurLuaId;

    private readonly string m_FormManagerName = "Manager.LuaFormManager";
    private readonly string m_ManagerClass = "LuaFormManager";
    private string m_FormName = string.Empty;
    private object? m_FormManagerLuaTable;

    static LuaForm() => GameHall.Engine.World.AddResetHandler(() => s_CurLuaId = 0);

    /// <summary>The last id handed out; ids run from 1 and never 0.</summary>
    public static long CurLuaId
    {
        get => s_CurLuaId;
        set => s_CurLuaId = value;
    }

    /// <summary>This instance's id towards the scripts.</summary>
    public long LuaId { get; private set; }

    public string FormName => m_FormName;

    public bool HasManagerTable => m_FormManagerLuaTable != null;

    /// <summary>The next id: after the largest long comes 1 again.</summary>
    public static long GengerateLuaId()
    {
        s_CurLuaId = s_CurLuaId % long.MaxValue + 1;
        return s_CurLuaId;
    }

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_FormName = SceneObject.Name;
        LuaId = GengerateLuaId();
        m_FormManagerLuaTable = ScriptCalls.GetClassTable(m_FormManagerName, m_ManagerClass);
    }

    // At shutdown the Lua state ends before the forms are destroyed; there is nobody left to tell.
    private bool ScriptsGone => m_FormManagerLuaTable == null || m_FormManagerLuaTable is GameHall.Lua.LuaTable { Env.IsDisposed: true };

    private void Call(string funcName, params object?[] args)
    {
        if (!ScriptsGone) ScriptCalls.Current?.CallFunction(m_FormManagerLuaTable!, funcName, args);
    }

    public override void OnOpen(object? userData)
    {
        Call("OnOpen", m_FormName, LuaId, Transform, userData);
        base.OnOpen(userData);
    }

    public override void OnOpenComplete()
    {
        base.OnOpenComplete();
        Call("OnOpenComplete", LuaId);
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        Call("OnUpdate", LuaId, elapseSeconds, realElapseSeconds);
    }

    public override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        Call("OnClose", LuaId);
    }

    public override void OnPause()
    {
        base.OnPause();
        Call("OnPause", LuaId);
    }

    public override void OnResume()
    {
        base.OnResume();
        Call("OnResume", LuaId);
    }

    public override void OnPressEscapeKey()
    {
        base.OnPressEscapeKey();
        Call("OnPressEscapeKey", LuaId);
    }

    public override IReadOnlyList<string> ListNotificationInterests()
    {
        var calls = ScriptCalls.Current;
        if (ScriptsGone || calls == null) return Array.Empty<string>();
        var results = calls.CallFunctionWithReturn(m_FormManagerLuaTable!, "ListNotificationInterests", LuaId);
        try
        {
            return results == null || results.Length == 0 ? Array.Empty<string>() : ScriptCalls.ToStringList(results[0]);
        }
        finally { ScriptCalls.ReleaseResults(results); }
    }

    public override void HandleNotification(INotification notification)
    {
        Call("HandleNotification", LuaId, notification.Name, notification.Body);
    }

    protected override void OnDestroy()
    {
        Call("OnDestroy", LuaId);
        (m_FormManagerLuaTable as IDisposable)?.Dispose();
        m_FormManagerLuaTable = null;
        base.OnDestroy();
    }
}
