namespace GameHall.Lua.Binding;

/// <summary>One script-facing function of a generated static class: its Lua name and its entry.</summary>
public readonly struct LuaStaticFunction(string name, IntPtr entry)
{
    public string Name { get; } = name;
    /// <summary>An unmanaged-callable <c>int (IntPtr L)</c> that returns the result count, or -1 with the error on the stack.</summary>
    public IntPtr Entry { get; } = entry;
}

/// <summary>
/// The patch slot of one overload. <see cref="Install"/> stores a replacement built from a Lua
/// function (or clears the slot for null); the generated C# function consults the slot first.
/// </summary>
public sealed class LuaPatchSlot(string function, string signature, Action<LuaFunction?> install)
{
    public string Function { get; } = function;
    /// <summary>Parameter types as written in C#, e.g. "(Transform,Transform)", "(int,string)", "()".</summary>
    public string Signature { get; } = signature;
    internal Action<LuaFunction?> Install { get; } = install;
    internal LuaFunction? Current { get; set; }
}

/// <summary>What the source generator emits for a static class marked with <see cref="LuaStaticClassAttribute"/>.</summary>
public sealed class LuaStaticClassInfo(Type type, LuaStaticFunction[] functions, LuaPatchSlot[] slots)
{
    public Type Type { get; } = type;
    public IReadOnlyList<LuaStaticFunction> Functions { get; } = functions;
    public IReadOnlyList<LuaPatchSlot> Slots { get; } = slots;
}

/// <summary>Registry of generated static classes, filled by the generated module initializers.</summary>
public static class LuaStaticClasses
{
    private static readonly Dictionary<Type, LuaStaticClassInfo> s_Infos = new();
    private static readonly List<LuaStaticClassInfo> s_List = new();

    public static void Register(LuaStaticClassInfo info)
    {
        lock (s_Infos)
        {
            if (s_Infos.TryAdd(info.Type, info)) s_List.Add(info);
        }
    }

    public static LuaStaticClassInfo? Find(Type type)
    {
        // The module initializer runs when the class's assembly loads; touching the type makes sure it has.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(type.Module.ModuleHandle);
        lock (s_Infos) return s_Infos.GetValueOrDefault(type);
    }

    internal static LuaStaticClassInfo At(int index)
    {
        lock (s_Infos) return s_List[index];
    }

    internal static int IndexOf(LuaStaticClassInfo info)
    {
        lock (s_Infos) return s_List.IndexOf(info);
    }
}

/// <summary>Marks a static partial class whose <see cref="LuaExportAttribute"/> methods get patch slots and generated Lua entries.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaStaticClassAttribute : Attribute;

/// <summary>
/// Marks the implementation of one script-facing static function. The method is named
/// <c>XxxImpl</c> (or given a name here); the generator emits the public <c>Xxx</c> that
/// consults the overload's patch slot first.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class LuaExportAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}
