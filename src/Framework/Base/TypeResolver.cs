using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.Loader;

namespace GameHall.Framework;

/// <summary>
/// Finds types named in configuration (helper and procedure type names). The client registers every type a
/// configuration may name (<see cref="Register"/>), so a build compiled ahead of time, which keeps no type by
/// its name alone, finds them all; a build on the JIT also looks among the loaded assemblies for any other.
/// </summary>
public static class TypeResolver
{
    private const DynamicallyAccessedMemberTypes Kept = DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;
    private const string LookupSwitch = "GameHall.TypeResolver.IsReflectionLookupSupported";

    private static readonly ConcurrentDictionary<string, Type> s_Registered = new(StringComparer.Ordinal);

    // The framework's own helper named by default.
    static TypeResolver() => Register(typeof(WebRequest.HttpWebRequestAgentHelper));

    // Off in the published client (its project sets the switch), where the lookup by name could find only
    // what happened to be kept; on wherever the assemblies are loaded whole (tests, tools).
    [FeatureSwitchDefinition(LookupSwitch)]
    [FeatureGuard(typeof(RequiresUnreferencedCodeAttribute))]
    private static bool IsReflectionLookupSupported =>
        !AppContext.TryGetSwitch(LookupSwitch, out bool enabled) || enabled;

    /// <summary>Makes the type findable by its full name whatever the build keeps.</summary>
    public static void Register([DynamicallyAccessedMembers(Kept)] Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        s_Registered[type.FullName ?? type.Name] = type;
    }

    /// <summary>The type with this full name (nested types written with '+'), or null.</summary>
    [return: DynamicallyAccessedMembers(Kept)]
    [UnconditionalSuppressMessage("Trimming", "IL2073",
        Justification = "Every registered type came in through Register, whose parameter carries the same annotation.")]
    [UnconditionalSuppressMessage("Trimming", "IL2068",
        Justification = "Every registered type came in through Register, whose parameter carries the same annotation.")]
    public static Type? Find(string? fullName)
    {
        if (string.IsNullOrWhiteSpace(fullName)) return null;
        if (s_Registered.TryGetValue(fullName, out var known)) return known;
        return IsReflectionLookupSupported ? FindLoaded(fullName) : null;
    }

    [RequiresUnreferencedCode("Looks types up by name among the loaded assemblies.")]
    [return: DynamicallyAccessedMembers(Kept)]
    [UnconditionalSuppressMessage("Trimming", "IL2073",
        Justification = "Only reached where nothing is trimmed (the lookup switch is off in trimmed builds), so every constructor is there.")]
    private static Type? FindLoaded(string fullName)
    {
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
