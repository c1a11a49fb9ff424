using GameHall.Engine;
using GameHall.Engine.UI;
using GameHall.Framework;

namespace Game;

/// <summary>
/// An entity driven by Lua. Once the scripts register it, every frame goes to the scripts' entity manager
/// ("Manager.LuaEntityManager") with the entity's id. Scripts move it under other objects (it then fills its
/// new parent), switch it on and off, and localise its texts once.
/// </summary>
public class EntityLogicLua : EntityLogic
{
    public const string EntityManagerLuaName = "Manager.LuaEntityManager";
    public const string EntityManagerClassName = "LuaEntityManager";

    private object? m_EntityManagerLuaTable;

    /// <summary><see cref="AwakeUI"/> has run on this instance.</summary>
    public bool HasUpdateUI { get; private set; }

    public bool IsRegistered => m_EntityManagerLuaTable != null;

    public override void OnInit(object? userData)
    {
        m_EntityManagerLuaTable = null;
        base.OnInit(userData);
    }

    public override void OnRecycle() => base.OnRecycle();

    public override void OnShow(object? userData)
    {
        base.OnShow(userData);
        GameEntry.Event?.Subscribe(Lua2GFEventArgs.EventId, HandleUI2GFEvent);
    }

    public override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        GameEntry.Event?.Unsubscribe(Lua2GFEventArgs.EventId, HandleUI2GFEvent);
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (m_EntityManagerLuaTable != null)
            ScriptCalls.Current?.CallFunction(m_EntityManagerLuaTable, "OnUpdate", Entity.Id, elapseSeconds, realElapseSeconds);
    }

    /// <summary>A hook for derived logic; the script-to-host event reaches it while the entity shows.</summary>
    public virtual void HandleUI2GFEvent(object? sender, GameEventArgs e) { }

    public void RegisterLuaTable() =>
        m_EntityManagerLuaTable = ScriptCalls.GetClassTable(EntityManagerLuaName, EntityManagerClassName);

    // The handle is not released: the scripts may register again, and the table lives for the run.
    public void UnregisterLuaTable() => m_EntityManagerLuaTable = null;

    /// <summary>Once per instance: texts holding "&lt;replace&gt;" become the localised string of the rest.</summary>
    public void AwakeUI()
    {
        if (HasUpdateUI) return;
        HasUpdateUI = true;
        var localization = GameEntry.Localization;
        foreach (var label in SceneObject.GetComponentsInChildren<Label>(includeInactive: true))
        {
            string text = label.Text;
            if (string.IsNullOrEmpty(text) || !text.Contains(UGuiForm.replace, StringComparison.Ordinal)) continue;
            string key = text.Replace(UGuiForm.replace, string.Empty, StringComparison.Ordinal);
            if (localization != null) label.Text = localization.GetString(key);
        }
    }

    public void SetParent(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Transform.SetParent(parent, keepWorldPlacement: false);
        LayOut();
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);

    public void SetParentToEntityGroup()
    {
        OnDetachFrom(null, null);
        LayOut();
    }

    // After a move the entity fills its new parent (UI) or sits at its origin.
    private void LayOut()
    {
        if (Transform is RectTransform rect)
        {
            rect.AnchorMin = System.Numerics.Vector2.Zero;
            rect.AnchorMax = System.Numerics.Vector2.One;
            rect.OffsetMin = System.Numerics.Vector2.Zero;
            rect.OffsetMax = System.Numerics.Vector2.Zero;
        }
        else
        {
            Transform.LocalPosition = System.Numerics.Vector3.Zero;
            Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        Transform.LocalScale = System.Numerics.Vector3.One;
    }
}
