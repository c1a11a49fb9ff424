using System.Reflection;
using System.Runtime.Loader;

namespace GameHall.Framework;

/// <summary>Finds types named in configuration (helper and procedure type names) among the loaded assemblies.</summary>
public static class TypeResolver
{
    /// <summary>The type with this full name (nested types written with '+'), or null.</summary>
    public static Type? Find(string? fullName)
    {
        if (string.IsNullOrWhiteSpace(fullName)) return null;
        var type = Type.GetType(fullName, throwOnError: false);
        if (type != null) return type;
        foreach (var assembly in VisibleAssemblies(typeof(TypeResolver).Assembly))
        {
            type = assembly.GetType(fullName, throwOnError: false);
            if (type != null) return type;
        }
        return null;
    }

    /// <summary>
    /// The assemblies whose types a name may mean: those of the caller's own load context, then the default context's.
    /// Several clients may run in one process, each in a context of its own (load tests); a name must never find
    /// another client's copy of a type.
    /// </summary>
    public static IEnumerable<Assembly> VisibleAssemblies(Assembly caller)
    {
        var own = AssemblyLoadContext.GetLoadContext(caller) ?? AssemblyLoadContext.Default;
        foreach (var assembly in own.Assemblies) yield return assembly;
        if (own == AssemblyLoadContext.Default) yield break;
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies) yield return assembly;
    }

    /// <summary>
    /// Makes an instance of the named type when it exists, implements <typeparamref name="T"/> and has a
    /// parameterless constructor; otherwise logs an error naming <paramref name="role"/> and returns null.
    /// </summary>
    public static T? Create<T>(string? fullName, string role) where T : class
    {
        var type = Find(fullName);
        if (type == null)
        {
            Log.Error("Can not find {0} type '{1}'.", role, fullName);
            return null;
        }
        if (!typeof(T).IsAssignableFrom(type) || type.IsAbstract)
        {
            Log.Error("{0} type '{1}' is not a {2}.", role, fullName, typeof(T).Name);
            return null;
        }
        try
        {
            return (T)Activator.CreateInstance(type)!;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            Log.Error("Can not create {0} '{1}': {2}", role, fullName, e.InnerException?.Message ?? e.Message);
            return null;
        }
    }
}
