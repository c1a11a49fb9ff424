/*
 * Converts between prefab text and objects in both directions. Parse checks the outer object and
 * format version, then ReadNode walks the tree and hands each component entry to ReadComponent,
 * which decodes values by registered schema; the result is a PrefabTemplate of plain nodes. Load
 * wraps Parse and turns a format error into a logged null. Write walks a live tree and emits the
 * same layout, so a key changed in WriteNode has to change in ReadNode too. References aren't
 * resolved while parsing, as decoding sees only the JSON value.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace GameHall.Engine.Prefabs;

/// <summary>
/// Prefab files: JSON of an object tree with its components and their properties.
/// <code>
/// { "prefab": 1, "root": { "name": "Dialog", "active": true, "layer": 5, "tag": "",
///     "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "pivot": [0.5,0.5], "anchoredPosition": [0,0], "sizeDelta": [0,0] },
///     "rotation": [0,0,0], "scale": [1,1,1],
///     "components": [ { "type": "Image", "enabled": true, "color": "#FFFFFFFF" },
///                     { "type": "Button", "targetGraphic": "" } ],
///     "children": [ ... ] } }
/// </code>
/// An object with "rect" has a rect transform; others take "position". Component types and property names
/// are the registered ones (<see cref="ComponentTypes"/>); a reference is the path of names below the root
/// ("" is the root itself), an asset is its name. A broken file fails as a whole; an unknown component type,
/// property or a bad value is logged and left out, and the rest still loads.
/// </summary>
public static class PrefabJson
{
    /// <summary>
    /// Write stamps this number and Parse accepts no other, so raising it makes existing files
    /// unreadable unless Parse learns to take them as well.
    /// </summary>
    public const int FormatVersion = 1;

    private static readonly JsonDocumentOptions s_Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses a prefab file; throws <see cref="PrefabFormatException"/> when it can not be read at all.</summary>
    public static PrefabTemplate Parse(string json, string prefabName)
    {
        // Null text is a caller's mistake, not a broken file: Load catches only
        // PrefabFormatException, so this exception passes through it.
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, s_Options); }
        catch (JsonException e) { throw new PrefabFormatException($"Prefab '{prefabName}' is not valid JSON: {e.Message}", e); }
        // JsonElement values are views into the document and can't be read after it is disposed,
        // so nodes and decoded values must hold plain data and no elements.
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object) throw new PrefabFormatException($"Prefab '{prefabName}': the file must hold an object.");
            // The kind is tested first because TryGetInt32 throws on anything but a number. A
            // missing key, "1" as a string, 1.5 and 2 all end in the same error.
            if (!top.TryGetProperty("prefab", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != FormatVersion)
                throw new PrefabFormatException($"Prefab '{prefabName}': \"prefab\": {FormatVersion} is missing; this reader knows format {FormatVersion} only.");
            // ReadNode relies on being given an object, since TryGetProperty throws
            // InvalidOperationException on other kinds; the same check is made for each child.
            if (!top.TryGetProperty("root", out var root) || root.ValueKind != JsonValueKind.Object)
                throw new PrefabFormatException($"Prefab '{prefabName}': \"root\" object is missing.");
            return new PrefabTemplate(prefabName, ReadNode(root, prefabName, ""));
        }
    }

    /// <summary>A prefab asset from a file's text, or null (with a logged error) when the file is broken.</summary>
    public static Prefab? Load(string assetName, string json, IAssetSource? assets = null)
    {
        try { return new Prefab(assetName, Parse(json, assetName), assets); }
        catch (PrefabFormatException e)
        {
            EngineLog.LogError(e.Message);
            return null;
        }
    }

    public static Prefab? Load(TextAsset file, IAssetSource? assets = null) => Load(file.Name, file.Text, assets);

    private static PrefabNode ReadNode(JsonElement json, string prefab, string parentPath) => ReadNode(json, prefab, parentPath, strict: false, readChildren: true, kind: "Prefab");

    /// <summary>
    /// Reads one object. <paramref name="strict"/> makes an unknown component type a format error instead of a
    /// logged omission (scenes are checked whole); without <paramref name="readChildren"/> the caller reads "children" itself.
    /// </summary>
    internal static PrefabNode ReadNode(JsonElement json, string prefab, string parentPath, bool strict, bool readChildren, string kind)
    {
        // A name is required because reference paths are built from names.
        if (!json.TryGetProperty("name", out var nameJson) || nameJson.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameJson.GetString()))
            throw new PrefabFormatException($"{kind} '{prefab}': an object under '{parentPath}' has no \"name\".");
        var node = new PrefabNode { Name = nameJson.GetString()! };
        // This path is for messages only and begins with the root's name, as in "Dialog/Panel",
        // while a reference to the same object is written "Panel".
        string path = parentPath.Length == 0 ? node.Name : parentPath + "/" + node.Name;
        string where = $"{kind} '{prefab}': '{path}'";

        // A missing key gives the fallback, but a key with a bad value fails the whole file,
        // unlike a bad component property, which is only logged. An explicit null counts as
        // present and goes to the codec.
        T Get<T>(string key, ValueCodec<T> codec, T fallback)
        {
            if (!json.TryGetProperty(key, out var e)) return fallback;
            try { return codec.Read(e); }
            catch (FormatException ex) { throw new PrefabFormatException($"{where} \"{key}\": {ex.Message}"); }
        }

        node.Active = Get("active", ValueCodecs.Bool, true);
        node.Layer = Get("layer", ValueCodecs.Int, 0);
        // The upper bound is exclusive: LayerNames.Count itself is refused and Count - 1 is the
        // highest layer allowed.
        if (node.Layer is < 0 or >= LayerNames.Count) throw new PrefabFormatException($"{where} \"layer\": {node.Layer} is not a layer (0..{LayerNames.Count - 1}).");
        node.Tag = Get("tag", ValueCodecs.String, string.Empty);
        node.Rotation = Get("rotation", ValueCodecs.Vector3, Vector3.Zero);
        node.Scale = Get("scale", ValueCodecs.Vector3, Vector3.One);
        // The presence of "rect" alone decides the kind of transform. An empty object gives a rect
        // transform with default placement, and a "position" beside it is not read.
        if (json.TryGetProperty("rect", out var rect))
        {
            if (rect.ValueKind != JsonValueKind.Object) throw new PrefabFormatException($"{where} \"rect\" must be an object.");
            node.IsRect = true;
            // Does for keys inside "rect" what Get does for the object's own keys, with "rect"
            // added to the message.
            T R<T>(string key, ValueCodec<T> codec, T fallback)
            {
                if (!rect.TryGetProperty(key, out var e)) return fallback;
                try { return codec.Read(e); }
                catch (FormatException ex) { throw new PrefabFormatException($"{where} rect \"{key}\": {ex.Message}"); }
            }
            var d = RectPlacement.Default;
            node.Rect = new RectPlacement(
                R("anchorMin", ValueCodecs.Vector2, d.AnchorMin),
                R("anchorMax", ValueCodecs.Vector2, d.AnchorMax),
                R("pivot", ValueCodecs.Vector2, d.Pivot),
                R("anchoredPosition", ValueCodecs.Vector2, d.AnchoredPosition),
                R("sizeDelta", ValueCodecs.Vector2, d.SizeDelta),
                R("z", ValueCodecs.Float, d.Z));
        }
        else
        {
            node.Position = Get("position", ValueCodecs.Vector3, Vector3.Zero);
        }

        if (json.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw new PrefabFormatException($"{where} \"components\" must be an array.");
            foreach (var c in components.EnumerateArray())
            {
                // Null means the entry was left out and already logged; in strict mode those cases
                // throw instead.
                var component = ReadComponent(c, where, strict);
                if (component != null) node.Components.Add(component);
            }
        }
        if (readChildren && json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new PrefabFormatException($"{where} \"children\" must be an array.");
            foreach (var child in children.EnumerateArray())
            {
                if (child.ValueKind != JsonValueKind.Object) throw new PrefabFormatException($"{where}: children must be objects.");
                // Children inherit strict and kind, and their own children are read here even if
                // the caller handles the top level itself. JsonDocument's default depth limit of
                // 64 bounds this recursion, each generation taking two levels, an array and an
                // object.
                node.Children.Add(ReadNode(child, prefab, path, strict, readChildren: true, kind));
            }
        }
        return node;
    }

    /// <summary>
    /// Strict covers a missing "type" and an unregistered one. Unknown properties and bad values
    /// are logged and skipped in both modes.
    /// </summary>
    private static PrefabComponent? ReadComponent(JsonElement json, string where, bool strict)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
        {
            if (strict) throw new PrefabFormatException($"{where}: a component has no \"type\".");
            EngineLog.LogError($"{where}: a component without a \"type\" is left out.");
            return null;
        }
        var typeName = typeJson.GetString()!;
        var schema = ComponentTypes.Find(typeName);
        if (schema == null)
        {
            if (strict) throw new PrefabFormatException($"{where}: component type '{typeName}' is not registered.");
            EngineLog.LogError($"{where}: component type '{typeName}' is not registered; it is left out.");
            return null;
        }
        // Values and Given run parallel to schema.Properties, so one index addresses the property,
        // its decoded value and whether the file supplied it.
        var component = new PrefabComponent(schema);
        // The order of keys in the file doesn't matter, because each value is stored at its schema
        // index. A Slider entry that lists "value" before "maxValue" still puts them at 10 and 8,
        // so the maximum is applied first. If a key is repeated, the last value that decodes wins.
        foreach (var p in json.EnumerateObject())
        {
            if (p.Name == "type") continue;
            // "enabled" is no schema property, so it is taken out before the lookup, which would
            // otherwise report it as unknown.
            if (p.Name == "enabled")
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) component.Enabled = p.Value.GetBoolean();
                else EngineLog.LogError($"{where} {typeName}.enabled: expected true or false; left enabled.");
                continue;
            }
            int index = IndexOf(schema, p.Name);
            if (index < 0)
            {
                EngineLog.LogWarning($"{where}: {typeName} has no property '{p.Name}'; it is ignored.");
                continue;
            }
            try
            {
                // Given is set only once Decode has succeeded; a FormatException leaves the slot
                // marked as not supplied. The flag also tells a value the file sets to null from
                // one it doesn't mention.
                component.Values[index] = schema.Properties[index].Decode(p.Value);
                component.Given[index] = true;
            }
            catch (FormatException e)
            {
                EngineLog.LogError($"{where} {typeName}.{p.Name}: {e.Message}; left at its default.");
            }
        }
        return component;
    }

    /// <summary>
    /// Returns the position instead of the property, as ComponentSchema.Find does, because the
    /// caller needs it for Values and Given. Names match exactly, including case, and are unique
    /// within a schema.
    /// </summary>
    private static int IndexOf(ComponentSchema schema, string name)
    {
        for (int i = 0; i < schema.Properties.Count; i++)
        {
            if (schema.Properties[i].Name == name) return i;
        }
        return -1;
    }

    /// <summary>Writes a live object tree as a prefab file. Components of unregistered types are left out with a warning.</summary>
    public static string Write(SceneObject root, bool indented = true)
    {
        ArgumentNullException.ThrowIfNull(root);
        using var stream = new MemoryStream();
        // The writer buffers its output and flushes it on disposal, so this block has to close
        // before the stream is read below.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("prefab", FormatVersion);
            writer.WritePropertyName("root");
            // One context serves the whole tree, which keeps each reference relative to the object
            // being written, even when that object has parents of its own in the scene.
            WriteNode(writer, root, new PrefabWriteContext(root));
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteNode(Utf8JsonWriter w, SceneObject o, PrefabWriteContext context)
    {
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        w.WriteBoolean("active", o.ActiveSelf);
        w.WriteNumber("layer", o.Layer);
        // An empty tag is left out, and ReadNode falls back to an empty string for it.
        if (o.Tag.Length > 0) w.WriteString("tag", o.Tag);
        var t = o.Transform;
        // Mirrors the reader's choice: a rect transform gets "rect", any other gets "position",
        // never both.
        if (t is RectTransform rt)
        {
            var r = RectPlacement.Of(rt);
            w.WritePropertyName("rect");
            w.WriteStartObject();
            Put(w, "anchorMin", r.AnchorMin, ValueCodecs.Vector2);
            Put(w, "anchorMax", r.AnchorMax, ValueCodecs.Vector2);
            Put(w, "pivot", r.Pivot, ValueCodecs.Vector2);
            Put(w, "anchoredPosition", r.AnchoredPosition, ValueCodecs.Vector2);
            Put(w, "sizeDelta", r.SizeDelta, ValueCodecs.Vector2);
            // Without "z" the reader takes RectPlacement.Default.Z, so leaving out zero depends on
            // that default being zero.
            if (r.Z != 0) Put(w, "z", r.Z, ValueCodecs.Float);
            w.WriteEndObject();
        }
        else
        {
            Put(w, "position", t.LocalPosition, ValueCodecs.Vector3);
        }
        Put(w, "rotation", t.LocalEulerAngles, ValueCodecs.Vector3);
        Put(w, "scale", t.LocalScale, ValueCodecs.Vector3);

        w.WritePropertyName("components");
        w.WriteStartArray();
        foreach (var (c, schema) in RegisteredComponents.Of(o, "Prefab"))
        {
            w.WriteStartObject();
            w.WriteString("type", schema.Name);
            // Only a Behaviour has an enabled state; for other components the key is left out.
            if (c is Behaviour b) w.WriteBoolean("enabled", b.Enabled);
            // Goes in schema order, and the context lets reference properties turn their targets
            // into paths.
            foreach (var p in schema.Properties) p.Write(c, w, context);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        // The key is omitted for a leaf, which the reader takes as no children; "components" is
        // written even when empty.
        if (t.ChildCount > 0)
        {
            w.WritePropertyName("children");
            w.WriteStartArray();
            foreach (var child in t.Children) WriteNode(w, child.SceneObject, context);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The counterpart of the reader's Get: using the same codec on both sides keeps what is
    /// written readable.
    /// </summary>
    private static void Put<T>(Utf8JsonWriter w, string name, T value, ValueCodec<T> codec)
    {
        w.WritePropertyName(name);
        codec.Write(w, value);
    }
}
