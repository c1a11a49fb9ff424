using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>
/// The framework's modules, one per type, made on first request and kept in priority order.
/// The base component drives <see cref="Update"/> each frame and <see cref="Shutdown"/> at the end.
/// A world reset shuts every module down.
/// </summary>
public static class FrameworkModules
{
    private static readonly List<FrameworkModule> s_Modules = new();
    private static readonly List<FrameworkModule> s_Snapshot = new();
    private static bool s_ShuttingDown;

    static FrameworkModules() => World.AddResetHandler(Shutdown);

    public static int Count => s_Modules.Count;

    /// <summary>The module of this type, made now if there is none yet.</summary>
    public static T Get<T>() where T : FrameworkModule, new()
    {
        return Find<T>() ?? Add(new T());
    }

    private static T Add<T>(T module) where T : FrameworkModule
    {
        int at = s_Modules.FindIndex(m => m.Priority < module.Priority);
        if (at < 0) s_Modules.Add(module);
        else s_Modules.Insert(at, module);
        return module;
    }

    public static T? Find<T>() where T : FrameworkModule
    {
        foreach (var m in s_Modules)
        {
            if (m.GetType() == typeof(T)) return (T)m;
        }
        return null;
    }

    /// <summary>Updates every module, highest priority first; a module that throws is logged and the rest go on.</summary>
    public static void Update(float elapseSeconds, float realElapseSeconds)
    {
        s_Snapshot.AddRange(s_Modules);
        try
        {
            foreach (var m in s_Snapshot)
            {
                try { m.Update(elapseSeconds, realElapseSeconds); }
                catch (Exception e) { Log.Error("Framework module '{0}' update failed: {1}", m.GetType().Name, e); }
            }
        }
        finally { s_Snapshot.Clear(); }
    }

    /// <summary>
    /// Shuts every module down and forgets them: first those that <see cref="FrameworkModule.ShutsDownFirst"/>, then the
    /// rest, each part lowest priority first. The modules stay registered until all have ended, so that the last work of
    /// one (a form hiding its entities) reaches the others as they are, not fresh ones made on request; a module made
    /// on the way is ended too.
    /// </summary>
    public static void Shutdown()
    {
        // A module's last work may ask for the end again (the scripts' exit call): the end under way is that end.
        if (s_ShuttingDown) return;
        s_ShuttingDown = true;
        try { EndAll(); }
        finally { s_ShuttingDown = false; }
    }

    private static void EndAll()
    {
        var ended = new HashSet<FrameworkModule>(ReferenceEqualityComparer.Instance);
        for (int round = 0; round < 4; round++)
        {
            var modules = s_Modules.Where(m => !ended.Contains(m)).ToArray();
            if (modules.Length == 0) break;
            foreach (bool first in new[] { true, false })
            {
                for (int i = modules.Length - 1; i >= 0; i--)
                {
                    if (modules[i].ShutsDownFirst != first) continue;
                    ended.Add(modules[i]);
                    try { modules[i].Shutdown(); }
                    catch (Exception e) { Log.Error("Framework module '{0}' shutdown failed: {1}", modules[i].GetType().Name, e); }
                }
            }
        }
        s_Modules.Clear();
    }
}
