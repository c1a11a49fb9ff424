using System.Numerics;
using GameHall.Engine.Rendering;

namespace GameHall.Engine.Prefabs;

/// <summary>A component type as prefabs know it: its registered name, how to add it, and its properties in apply order.</summary>
public sealed class ComponentSchema
{
    private readonly Func<SceneObject, Component> m_Add;

    internal ComponentSchema(string name, Type type, IReadOnlyList<PropertySchema> properties, Func<SceneObject, Component> add)
    {
        Name = name;
        Type = type;
        Properties = properties;
        m_Add = add;
    }

    public string Name { get; }
    public Type Type { get; }
    public IReadOnlyList<PropertySchema> Properties { get; }

    internal Component AddTo(SceneObject o) => m_Add(o);

    internal PropertySchema? Find(string name)
    {
        foreach (var p in Properties)
        {
            if (p.Name == name) return p;
        }
        return null;
    }
}

/// <summary>Lists the properties of a component type for <see cref="ComponentTypes.Register{T}"/>.</summary>
public sealed class ComponentSchemaBuilder<T> where T : Component
{
    internal readonly List<PropertySchema> Properties = new();

    private ComponentSchemaBuilder<T> Add(PropertySchema p)
    {
        if (p.Name is "type" or "enabled") throw new ArgumentException($"'{p.Name}' is a reserved prefab key", nameof(p));
        if (Properties.Any(x => x.Name == p.Name)) throw new ArgumentException($"property '{p.Name}' is listed twice");
        Properties.Add(p);
        return this;
    }

    public ComponentSchemaBuilder<T> Value<TValue>(string name, Func<T, TValue> get, Action<T, TValue> set, ValueCodec<TValue> codec) =>
        Add(new ValueProperty<T, TValue>(name, get, set, codec));

    public ComponentSchemaBuilder<T> Float(string name, Func<T, float> get, Action<T, float> set) => Value(name, get, set, ValueCodecs.Float);
    public ComponentSchemaBuilder<T> Int(string name, Func<T, int> get, Action<T, int> set) => Value(name, get, set, ValueCodecs.Int);
    public ComponentSchemaBuilder<T> Bool(string name, Func<T, bool> get, Action<T, bool> set) => Value(name, get, set, ValueCodecs.Bool);
    public ComponentSchemaBuilder<T> String(string name, Func<T, string> get, Action<T, string> set) => Value(name, get, set, ValueCodecs.String);
    public ComponentSchemaBuilder<T> Vector2(string name, Func<T, Vector2> get, Action<T, Vector2> set) => Value(name, get, set, ValueCodecs.Vector2);
    public ComponentSchemaBuilder<T> Color(string name, Func<T, Color> get, Action<T, Color> set) => Value(name, get, set, ValueCodecs.Color);
    public ComponentSchemaBuilder<T> Enum<TEnum>(string name, Func<T, TEnum> get, Action<T, TEnum> set) where TEnum : struct, System.Enum =>
        Value(name, get, set, ValueCodecs.Enum<TEnum>());

    /// <summary>A reference to a scene object, transform or component of the same tree, written as its path.</summary>
    public ComponentSchemaBuilder<T> Ref<TRef>(string name, Func<T, TRef?> get, Action<T, TRef?> set) where TRef : class =>
        Add(new RefProperty<T, TRef>(name, get, set));

    public ComponentSchemaBuilder<T> RefList<TRef>(string name, Func<T, TRef?[]> get, Action<T, TRef?[]> set) where TRef : class =>
        Add(new RefListProperty<T, TRef>(name, get, set));

    /// <summary>An asset by name, looked up in the prefab's asset source.</summary>
    public ComponentSchemaBuilder<T> Asset<TAsset>(string name, Func<T, TAsset?> get, Action<T, TAsset?> set) where TAsset : Asset =>
        Add(new AssetProperty<T, TAsset>(name, get, set));

    /// <summary>Adds a shared list of properties (those of a base class).</summary>
    public ComponentSchemaBuilder<T> Include(Action<ComponentSchemaBuilder<T>> shared)
    {
        shared(this);
        return this;
    }
}

/// <summary>
/// The component types prefabs and clones can hold, by registered name. The toolkit's types are
/// registered from the start; other layers register theirs once at start-up. Components of unregistered
/// types are left out of prefabs and clones, with a warning.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, ComponentSchema> s_ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, ComponentSchema> s_ByType = new();

    static ComponentTypes() => BuiltInComponentTypes.Register();

    /// <summary>Registers a type under a name. Registering the same pair again does nothing; a clash is an error.</summary>
    public static void Register<T>(string name, Action<ComponentSchemaBuilder<T>>? describe = null) where T : Component, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (typeof(Transform).IsAssignableFrom(typeof(T))) throw new ArgumentException("transforms are part of every object, not registered components");
        var hasName = s_ByName.TryGetValue(name, out var byName);
        var hasType = s_ByType.TryGetValue(typeof(T), out var byType);
        if (hasName && byName!.Type == typeof(T)) return;
        if (hasName) throw new InvalidOperationException($"component name '{name}' is already registered for {byName!.Type.FullName}");
        if (hasType) throw new InvalidOperationException($"{typeof(T).FullName} is already registered as '{byType!.Name}'");
        var builder = new ComponentSchemaBuilder<T>();
        describe?.Invoke(builder);
        var schema = new ComponentSchema(name, typeof(T), builder.Properties.ToArray(), o => o.AddComponent<T>());
        s_ByName[name] = schema;
        s_ByType[typeof(T)] = schema;
    }

    public static ComponentSchema? Find(string name) => s_ByName.GetValueOrDefault(name);

    public static ComponentSchema? Find(Type type) => s_ByType.GetValueOrDefault(type);

    public static IEnumerable<string> Names => s_ByName.Keys;
}
