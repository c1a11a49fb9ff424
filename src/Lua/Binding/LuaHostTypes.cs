using System.Collections.Concurrent;

namespace GameHall.Lua.Binding;

/// <summary>Pushes the member's value of target onto the Lua stack.</summary>
public delegate void LuaGetter(LuaEnv env, IntPtr L, object target);

/// <summary>Writes the Lua value at idx (already checked against the member's type) into target's member.</summary>
public delegate void LuaSetter(LuaEnv env, IntPtr L, object target, int idx);

/// <summary>Reads arguments from argBase, calls, pushes the result and out / ref values; returns the count pushed.</summary>
public delegate int LuaInvoker(LuaEnv env, IntPtr L, object? target, int argBase);

/// <summary>How a host parameter takes its value: by value (in params too read as values), ref, or out (no argument).</summary>
public enum LuaParameterMode
{
    Value,
    Ref,
    Out,
}

/// <summary>One parameter of a bound overload: its type (the element type for ref / out), how it passes, whether it has a default.</summary>
public readonly struct LuaParameter(Type type, LuaParameterMode mode = LuaParameterMode.Value, bool hasDefault = false)
{
    public Type Type { get; } = type;
    public LuaParameterMode Mode { get; } = mode;
    public bool HasDefault { get; } = hasDefault;
}

/// <summary>
/// One overload of a host method as the binding calls it: what each Lua argument must be (kinds, types,
/// nullability, how many are required), its C# signature for error texts, and the invoker. Built from a
/// parameter list, the same way for generated tables and for the reflection path, so both score alike.
/// </summary>
public sealed class LuaOverload
{
    private readonly ArgKind[] m_Kinds;
    private readonly Type[] m_Types;
    private readonly bool[] m_Nullable;
    private readonly int m_Required;

    public LuaOverload(LuaInvoker invoker, params LuaParameter[] parameters)
    {
        Invoker = invoker;
        Parameters = parameters;
        var inputs = parameters.Where(p => p.Mode != LuaParameterMode.Out).ToArray();
        m_Kinds = inputs.Select(p => LuaArgs.KindOf(p.Type)).ToArray();
        m_Types = inputs.Select(p => p.Type).ToArray();
        m_Nullable = m_Types.Select(t => !t.IsValueType || Nullable.GetUnderlyingType(t) != null).ToArray();
        m_Required = inputs.Length - inputs.Reverse().TakeWhile(p => p.HasDefault).Count();
        Signature = "(" + string.Join(", ", parameters.Select(p =>
            (p.Mode == LuaParameterMode.Out ? "out " : p.Mode == LuaParameterMode.Ref ? "ref " : "") + TypeNames.Short(p.Type))) + ")";
    }

    public IReadOnlyList<LuaParameter> Parameters { get; }
    public string Signature { get; }
    public LuaInvoker Invoker { get; }
    public IReadOnlyList<ArgKind> Kinds => m_Kinds;
    public int Required => m_Required;

    /// <summary>0 when the arguments do not fit, else the lowest argument score (missing optional ones count as exact).</summary>
    public int Score(IntPtr L, int argBase, int argc)
    {
        if (argc > m_Kinds.Length) return 0;
        int min = 2;
        for (int i = 0; i < m_Kinds.Length; i++)
        {
            if (i >= argc && i >= m_Required) break;
            int s = LuaArgs.Score(L, argBase + i, m_Kinds[i], m_Types[i], m_Nullable[i]);
            if (s == 0) return 0;
            if (s < min) min = s;
        }
        return min;
    }

    /// <summary>Same parameter types and modes: a base overload with the signature of a derived one is hidden by it.</summary>
    internal bool SameParameters(LuaOverload other)
    {
        if (other.Parameters.Count != Parameters.Count) return false;
        for (int i = 0; i < Parameters.Count; i++)
            if (Parameters[i].Type != other.Parameters[i].Type || Parameters[i].Mode != other.Parameters[i].Mode) return false;
        return true;
    }
}

/// <summary>What one level of a host type (the type itself, without its bases) has under one name.</summary>
public sealed class LuaTypeMember
{
    private LuaTypeMember() { }

    /// <summary>Overloads in declaration order, or null for a property or field.</summary>
    public LuaOverload[]? Overloads { get; private init; }
    public bool IsField { get; private init; }
    /// <summary>The property's or field's type.</summary>
    public Type? ValueType { get; private init; }
    /// <summary>Null where the value can not be read (a property without a public getter).</summary>
    public LuaGetter? Getter { get; private init; }
    /// <summary>Null where the value can not be written (no public setter, readonly or const field).</summary>
    public LuaSetter? Setter { get; private init; }

    public static LuaTypeMember Methods(params LuaOverload[] overloads) => new() { Overloads = overloads };

    public static LuaTypeMember Property(Type valueType, LuaGetter? getter, LuaSetter? setter) =>
        new() { ValueType = valueType, Getter = getter, Setter = setter };

    public static LuaTypeMember Field(Type valueType, LuaGetter getter, LuaSetter? setter) =>
        new() { IsField = true, ValueType = valueType, Getter = getter, Setter = setter };
}

/// <summary>
/// The generated binding table of one level of a host type: its declared public instance members, found by
/// name only when a script first asks for one. Bases are separate levels; the binding walks them at run time.
/// </summary>
public sealed class LuaTypeLevel(Type type, string names, Func<string, LuaTypeMember?> find)
{
    private string[]? m_Names;

    public Type Type { get; } = type;

    /// <summary>The member names of this level (methods, properties and fields).</summary>
    public IReadOnlyList<string> Names => m_Names ??= names.Length == 0 ? [] : names.Split(',');

    /// <summary>The member of this level under name (a fresh description each call), or null.</summary>
    public LuaTypeMember? Find(string name) => find(name);
}

/// <summary>
/// Registry of generated binding tables and delegate adapters, filled by the generated module initializers
/// of the assemblies that opt in with <see cref="LuaHostTypesAttribute"/>. The first registration of a type wins.
/// </summary>
public static class LuaHostTypes
{
    private static readonly ConcurrentDictionary<Type, LuaTypeLevel> s_Levels = new();
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_Delegates = new();
    private static readonly ConcurrentDictionary<Type, bool> s_Bound = new();

    /// <summary>Registers the table of one level; bound says a script may meet objects of exactly this type (not only a base level).</summary>
    public static void Register(Type type, string names, Func<string, LuaTypeMember?> find, bool bound = true)
    {
        s_Levels.TryAdd(type, new LuaTypeLevel(type, names, find));
        if (bound) s_Bound.TryAdd(type, true);
    }

    /// <summary>Registers the factory of a delegate type that calls a Lua function.</summary>
    public static void RegisterDelegate(Type delegateType, Func<LuaFunction, Delegate> factory) => s_Delegates.TryAdd(delegateType, factory);

    public static LuaTypeLevel? Level(Type type) => s_Levels.GetValueOrDefault(type);

    /// <summary>The types with a generated table of their own (the ones the generator chose to bind).</summary>
    public static IReadOnlyCollection<Type> BoundTypes => s_Bound.Keys.ToArray();

    public static IReadOnlyCollection<Type> DelegateTypes => s_Delegates.Keys.ToArray();

    internal static Func<LuaFunction, Delegate>? DelegateFactory(Type delegateType) => s_Delegates.GetValueOrDefault(delegateType);

    /// <summary>
    /// The levels of type and each of its bases, most derived first; null when some level has no table
    /// (the type is then bound by reflection as a whole).
    /// </summary>
    public static LuaTypeLevel[]? Chain(Type type)
    {
        var levels = new List<LuaTypeLevel>();
        for (Type? t = type; t != null; t = t.BaseType)
        {
            var level = Level(t);
            if (level is null) return null;
            levels.Add(level);
        }
        return levels.ToArray();
    }
}

/// <summary>
/// Opts an assembly into generated binding tables: every class and struct of its own that scripts can meet,
/// and the public ones of the named referenced assemblies, with their bases and the delegate types they use.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class LuaHostTypesAttribute(params string[] referencedAssemblies) : Attribute
{
    public IReadOnlyList<string> ReferencedAssemblies { get; } = referencedAssemblies;
}

/// <summary>One type or delegate adapter the binding had to build at run time by reflection or expression trees.</summary>
public readonly record struct LuaDynamicBinding(Type Type, bool IsDelegate);

/// <summary>
/// What the binding built at run time instead of taking a generated table: each environment records a type the
/// first time it binds it by reflection, and a delegate type the first time it adapts one without a generated
/// factory. A native build must root those types; tests assert the hall needs none.
/// </summary>
public static class LuaBindingLog
{
    private static readonly List<LuaDynamicBinding> s_Entries = new();

    /// <summary>The position to read from later with <see cref="Since"/>.</summary>
    public static int Mark
    {
        get { lock (s_Entries) return s_Entries.Count; }
    }

    public static IReadOnlyList<LuaDynamicBinding> Since(int mark)
    {
        lock (s_Entries) return s_Entries.Skip(mark).ToArray();
    }

    internal static void Add(Type type, bool isDelegate)
    {
        lock (s_Entries) s_Entries.Add(new LuaDynamicBinding(type, isDelegate));
    }
}
