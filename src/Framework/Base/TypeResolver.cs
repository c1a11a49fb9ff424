using System.Reflection;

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
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(fullName, throwOnError: false);
            if (type != null) return type;
        }
        return null;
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
