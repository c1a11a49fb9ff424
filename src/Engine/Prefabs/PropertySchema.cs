/*
 * Carries one component property between prefab JSON, a live component and that component's clone,
 * through getter and setter delegates. Loading takes two steps: Decode turns JSON into a plain
 * value that a template can keep, and Apply later sets it on a new component, once per build.
 * References stay as paths and assets as names until Apply, since a path can only be resolved once
 * the tree exists. PrefabTemplate.Build and SceneObjectCloner.Clone call Apply and Copy after
 * making the whole tree, so a reference may point forward in it.
 */
using System.Text.Json;

namespace GameHall.Engine.Prefabs;

/// <summary>
/// One property of a component type as prefabs know it: its JSON name, how to read and write its value,
/// and how to copy it into a clone. Registered once per type, so loading and cloning use no reflection.
/// </summary>
public abstract class PropertySchema
{
    protected PropertySchema(string name) => Name = name;

    public string Name { get; }

    /// <summary>Reads the JSON value into what <see cref="Apply"/> takes; throws <see cref="FormatException"/>.</summary>
    internal abstract object? Decode(JsonElement json);

    /// <summary>
    /// The decoded argument must come from this property's own Decode, as the overrides cast it to
    /// their type. A template passes the same object on each build, so it must not be changed here.
    /// If this throws, PrefabTemplate.Build logs the error and goes on with the next property.
    /// </summary>
    internal abstract void Apply(Component target, object? decoded, PrefabBuildContext context);

    internal abstract void Write(Component source, Utf8JsonWriter writer, PrefabWriteContext context);

    /// <summary>
    /// The target is the source's copy. Objects later in the tree already have their copies in the
    /// context, so forward references can be mapped.
    /// </summary>
    internal abstract void Copy(Component source, Component target, CloneContext context);
}

internal sealed class ValueProperty<TComponent, TValue> : PropertySchema where TComponent : Component
{
    private readonly Func<TComponent, TValue> m_Get;
    private readonly Action<TComponent, TValue> m_Set;
    private readonly ValueCodec<TValue> m_Codec;

    public ValueProperty(string name, Func<TComponent, TValue> get, Action<TComponent, TValue> set, ValueCodec<TValue> codec) : base(name)
    {
        m_Get = get;
        m_Set = set;
        m_Codec = codec;
    }

    internal override object? Decode(JsonElement json) => m_Codec.Read(json);

    /// <summary>
    /// Decode boxed the value, and unboxing needs the exact type: a boxed int would not cast to
    /// float. The codec ensures the match, since it reads TValue itself.
    /// </summary>
    internal override void Apply(Component target, object? decoded, PrefabBuildContext context) => m_Set((TComponent)target, (TValue)decoded!);

    internal override void Write(Component source, Utf8JsonWriter writer, PrefabWriteContext context)
    {
        writer.WritePropertyName(Name);
        m_Codec.Write(writer, m_Get((TComponent)source));
    }

    /// <summary>
    /// Skips the codec, so the value goes over as the getter gives it; a NaN float, which Write
    /// would turn into 0, stays NaN.
    /// </summary>
    internal override void Copy(Component source, Component target, CloneContext context) => m_Set((TComponent)target, m_Get((TComponent)source));
}

/// <summary>A reference to an object of the same tree (a scene object, its transform or one of its components), by path.</summary>
internal sealed class RefProperty<TComponent, TRef> : PropertySchema where TComponent : Component where TRef : class
{
    private readonly Func<TComponent, TRef?> m_Get;
    private readonly Action<TComponent, TRef?> m_Set;

    public RefProperty(string name, Func<TComponent, TRef?> get, Action<TComponent, TRef?> set) : base(name)
    {
        m_Get = get;
        m_Set = set;
    }

    internal override object? Decode(JsonElement json) => ObjectPaths.Decode(json);

    /// <summary>
    /// Resolves the path on each call instead of keeping the object found, because every build has
    /// a tree of its own.
    /// </summary>
    internal override void Apply(Component target, object? decoded, PrefabBuildContext context) =>
        m_Set((TComponent)target, context.Resolve<TRef>((string?)decoded, target, Name));

    internal override void Write(Component source, Utf8JsonWriter writer, PrefabWriteContext context)
    {
        writer.WritePropertyName(Name);
        ObjectPaths.Write(writer, context.PathOf(m_Get((TComponent)source), source, Name));
    }

    /// <summary>
    /// Handing the reference over unmapped would leave the clone pointing into the source's tree.
    /// </summary>
    internal override void Copy(Component source, Component target, CloneContext context) =>
        m_Set((TComponent)target, context.Map(m_Get((TComponent)source)));
}

/// <summary>An array of references into the same tree.</summary>
internal sealed class RefListProperty<TComponent, TRef> : PropertySchema where TComponent : Component where TRef : class
{
    private readonly Func<TComponent, TRef?[]> m_Get;
    private readonly Action<TComponent, TRef?[]> m_Set;

    public RefListProperty(string name, Func<TComponent, TRef?[]> get, Action<TComponent, TRef?[]> set) : base(name)
    {
        m_Get = get;
        m_Set = set;
    }

    internal override object? Decode(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array of paths, got {ValueCodecs.Describe(json)}");
        // ToArray runs the decoding now, so a bad element throws here and no JsonElement is read
        // after its document is disposed. Slots are kept: ["A", null] gives two entries, the
        // second null.
        return json.EnumerateArray().Select(ObjectPaths.Decode).ToArray();
    }

    /// <summary>
    /// Hands over a new array per build, with one entry per path in the same order, so builds do
    /// not share a list.
    /// </summary>
    internal override void Apply(Component target, object? decoded, PrefabBuildContext context) =>
        m_Set((TComponent)target, ((string?[])decoded!).Select(p => context.Resolve<TRef>(p, target, Name)).ToArray());

    internal override void Write(Component source, Utf8JsonWriter writer, PrefabWriteContext context)
    {
        writer.WritePropertyName(Name);
        writer.WriteStartArray();
        // A getter may return null despite its type; that is written as an empty array, the same
        // as a list with no items.
        foreach (var item in m_Get((TComponent)source) ?? Array.Empty<TRef?>()) ObjectPaths.Write(writer, context.PathOf(item, source, Name));
        writer.WriteEndArray();
    }

    /// <summary>
    /// Builds a new array, so replacing an item in the clone's list leaves the source's array
    /// alone; null becomes empty here too.
    /// </summary>
    internal override void Copy(Component source, Component target, CloneContext context) =>
        m_Set((TComponent)target, (m_Get((TComponent)source) ?? Array.Empty<TRef?>()).Select(context.Map).ToArray());
}

/// <summary>An asset (sprite, font, texture) by its name, loaded through the prefab's asset source.</summary>
internal sealed class AssetProperty<TComponent, TAsset> : PropertySchema where TComponent : Component where TAsset : Asset
{
    private readonly Func<TComponent, TAsset?> m_Get;
    private readonly Action<TComponent, TAsset?> m_Set;

    public AssetProperty(string name, Func<TComponent, TAsset?> get, Action<TComponent, TAsset?> set) : base(name)
    {
        m_Get = get;
        m_Set = set;
    }

    /// <summary>
    /// Checks only the JSON kind and keeps the name. Loading waits for Apply, so decoding needs no
    /// asset source.
    /// </summary>
    internal override object? Decode(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => json.GetString(),
        _ => throw new FormatException($"expected an asset name or null, got {ValueCodecs.Describe(json)}"),
    };

    internal override void Apply(Component target, object? decoded, PrefabBuildContext context) =>
        m_Set((TComponent)target, context.LoadAsset<TAsset>((string?)decoded, target, Name));

    internal override void Write(Component source, Utf8JsonWriter writer, PrefabWriteContext context)
    {
        writer.WritePropertyName(Name);
        var asset = m_Get((TComponent)source);
        if (asset == null) writer.WriteNullValue();
        else writer.WriteStringValue(asset.Name);
    }

    internal override void Copy(Component source, Component target, CloneContext context) => m_Set((TComponent)target, m_Get((TComponent)source));
}

internal static class ObjectPaths
{
    public static string? Decode(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => json.GetString(),
        _ => throw new FormatException($"expected a path in the prefab or null, got {ValueCodecs.Describe(json)}"),
    };

    public static void Write(Utf8JsonWriter writer, string? path)
    {
        if (path == null) writer.WriteNullValue();
        else writer.WriteStringValue(path);
    }

    /// <summary>The scene object behind a reference value.</summary>
    public static SceneObject? ObjectOf(object? value) => value switch
    {
        SceneObject o => o,
        Component c => c.IsDestroyed ? null : c.SceneObject,
        _ => null,
    };

    /// <summary>The value of type <typeparamref name="T"/> on an object: itself, its transform, or its first component of that type.</summary>
    public static T? As<T>(SceneObject o) where T : class
    {
        // The first match wins: for T = Transform the second test answers, while a component type
        // that is no transform is found by the search at the end.
        if (o is T self) return self;
        if (o.Transform is T transform) return transform;
        return o.GetComponent<T>();
    }
}
