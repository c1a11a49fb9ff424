using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>How the framework is shut down, and what happens after.</summary>
public enum ShutdownKind
{
    /// <summary>Only shut the framework down.</summary>
    None = 0,
    /// <summary>Shut down, then load scene 0 again, which builds the framework anew.</summary>
    Restart = 1,
    /// <summary>Shut down, then quit the application.</summary>
    Quit = 2,
}

/// <summary>
/// The framework's component list: every framework component registers here when it is added to its object.
/// One component per exact type; the first one stays. A world reset empties the list.
/// </summary>
public static class FrameworkComponents
{
    private static readonly List<FrameworkComponent> s_Components = new();
    private static readonly List<FrameworkComponent> s_Snapshot = new();

    static FrameworkComponents() => World.AddResetHandler(s_Components.Clear);

    public static int Count => s_Components.Count;
    public static IReadOnlyList<FrameworkComponent> All => s_Components;

    /// <summary>Adds a component. An absent one, or a second one of a type already listed, is refused with an error.</summary>
    public static bool Register(FrameworkComponent? component)
    {
        if (component == null)
        {
            Log.Error("Framework component is invalid.");
            return false;
        }
        var type = component.GetType();
        foreach (var existing in s_Components)
        {
            if (existing.GetType() == type)
            {
                Log.Error("Framework component type '{0}' is already registered.", type.FullName);
                return false;
            }
        }
        s_Components.Add(component);
        return true;
    }

    /// <summary>The first registered component of exactly this type, or null.</summary>
    public static T? Get<T>() where T : FrameworkComponent => (T?)Get(typeof(T));

    public static FrameworkComponent? Get(Type type)
    {
        foreach (var c in s_Components)
        {
            if (c.GetType() == type) return c;
        }
        return null;
    }

    /// <summary>The first registered component whose type's full name or short name is <paramref name="typeName"/>.</summary>
    public static FrameworkComponent? Get(string typeName)
    {
        foreach (var c in s_Components)
        {
            var type = c.GetType();
            if (type.FullName == typeName || type.Name == typeName) return c;
        }
        return null;
    }

    /// <summary>
    /// Logs the shutdown with the kind's name, shuts the base component down (which ends the modules),
    /// empties the list, then quits the application (quit), asks for scene 0 again (restart), or stops there (none).
    /// </summary>
    public static void Shutdown(ShutdownKind kind)
    {
        Log.Info("Shutdown framework ({0})...", kind);
        var baseComponent = Get<BaseComponent>();
        if (baseComponent != null) baseComponent.Shutdown();
        else FrameworkModules.Shutdown();
        s_Components.Clear();
        switch (kind)
        {
            case ShutdownKind.Quit:
                World.App.Quit();
                break;
            case ShutdownKind.Restart:
                World.Scene.LoadScene(0);
                break;
        }
    }

    /// <summary>The game-components step: every registered component's per-frame work, in registration order.</summary>
    internal static void UpdateComponents(float elapseSeconds, float realElapseSeconds)
    {
        s_Snapshot.AddRange(s_Components);
        try
        {
            foreach (var c in s_Snapshot)
            {
                if (!c.IsActiveAndEnabled) continue;
                try { c.OnComponentUpdate(elapseSeconds, realElapseSeconds); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
        finally { s_Snapshot.Clear(); }
    }
}
