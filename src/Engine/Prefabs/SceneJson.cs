using System.Numerics;
using System.Text.Json;

namespace GameHall.Engine.Prefabs;

/// <summary>
/// Scene files: JSON of the root objects a scene adds to the world.
/// <code>
/// { "scene": 1,
///   "objects": [
///     { "name": "Background", "rect": { ... }, "components": [ ... ], "children": [ ... ] },
///     { "prefab": "Assets/GameResources/UI/Table.prefab", "name": "Table", "position": [0,0,0], "children": [ ... ] } ] }
/// </code>
/// An object is written as in a prefab file, or is an instance of a prefab named by its asset name, with an
/// optional name, "active", "position", "rotation", "scale" or "rect" of its own and children added under the
/// instance's root. Unlike a prefab, a scene is checked whole: an unknown component type, a missing name or
/// objects nested deeper than <see cref="MaxDepth"/> make the file fail with <see cref="SceneFormatException"/>.
/// </summary>
public static class SceneJson
{
    public const int FormatVersion = 1;

    /// <summary>How deep scene objects (inline or prefab instances) may nest.</summary>
    public const int MaxDepth = 32;

    private const string Kind = "Scene";

    // Our own depth check gives the clear message; the reader's limit only stops pathological files.
    private static readonly JsonDocumentOptions s_Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 512 };

    /// <summary>Parses a scene file; throws <see cref="SceneFormatException"/> when it is not a sound scene.</summary>
    public static SceneTemplate Parse(string json, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, s_Options); }
        catch (JsonException e) { throw new SceneFormatException($"Scene '{sceneName}' is not valid JSON: {e.Message}", e); }
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object) throw new SceneFormatException($"Scene '{sceneName}': the file must hold an object.");
            if (!top.TryGetProperty("scene", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != FormatVersion)
                throw new SceneFormatException($"Scene '{sceneName}': \"scene\": {FormatVersion} is missing; this reader knows format {FormatVersion} only.");
            if (!top.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new SceneFormatException($"Scene '{sceneName}': \"objects\" array is missing.");
            var roots = new List<SceneNode>();
            try
            {
                foreach (var o in objects.EnumerateArray()) roots.Add(ReadObject(o, sceneName, "", 1));
            }
            catch (PrefabFormatException e) { throw new SceneFormatException(e.Message, e); }
            return new SceneTemplate(sceneName, roots);
        }
    }

    private static SceneNode ReadObject(JsonElement json, string scene, string parentPath, int depth)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new SceneFormatException($"Scene '{scene}': objects under '{parentPath}' must be JSON objects.");
        if (depth > MaxDepth)
            throw new SceneFormatException($"Scene '{scene}': objects under '{parentPath}' nest deeper than {MaxDepth} levels.");
        SceneNode node;
        string path;
        if (json.TryGetProperty("prefab", out var prefabJson))
        {
            if (prefabJson.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(prefabJson.GetString()))
                throw new SceneFormatException($"Scene '{scene}': a prefab instance under '{parentPath}' has no prefab asset name.");
            var instance = new PrefabInstanceNode(prefabJson.GetString()!);
            ReadOverrides(json, instance, scene, parentPath);
            path = Join(parentPath, instance.Name ?? instance.PrefabName);
            node = instance;
        }
        else
        {
            var inline = PrefabJson.ReadNode(json, scene, parentPath, strict: true, readChildren: false, Kind);
            path = Join(parentPath, inline.Name);
            node = new InlineNode(inline);
        }
        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new SceneFormatException($"Scene '{scene}': '{path}' \"children\" must be an array.");
            foreach (var child in children.EnumerateArray()) node.Children.Add(ReadObject(child, scene, path, depth + 1));
        }
        return node;
    }

    private static void ReadOverrides(JsonElement json, PrefabInstanceNode node, string scene, string parentPath)
    {
        string where = $"Scene '{scene}': instance of '{node.PrefabName}' under '{parentPath}'";
        T? Get<T>(string key, ValueCodec<T> codec) where T : struct
        {
            if (!json.TryGetProperty(key, out var e)) return null;
            try { return codec.Read(e); }
            catch (FormatException ex) { throw new SceneFormatException($"{where} \"{key}\": {ex.Message}"); }
        }
        if (json.TryGetProperty("name", out var name))
        {
            if (name.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(name.GetString()))
                throw new SceneFormatException($"{where}: \"name\" must be a non-empty string.");
            node.Name = name.GetString();
        }
        node.Active = Get("active", ValueCodecs.Bool);
        node.Position = Get("position", ValueCodecs.Vector3);
        node.Rotation = Get("rotation", ValueCodecs.Vector3);
        node.Scale = Get("scale", ValueCodecs.Vector3);
        if (json.TryGetProperty("rect", out var rect))
        {
            if (rect.ValueKind != JsonValueKind.Object) throw new SceneFormatException($"{where} \"rect\" must be an object.");
            var d = RectPlacement.Default;
            Vector2 R(string key, Vector2 fallback)
            {
                if (!rect.TryGetProperty(key, out var e)) return fallback;
                try { return ValueCodecs.Vector2.Read(e); }
                catch (FormatException ex) { throw new SceneFormatException($"{where} rect \"{key}\": {ex.Message}"); }
            }
            node.Rect = new RectPlacement(R("anchorMin", d.AnchorMin), R("anchorMax", d.AnchorMax), R("pivot", d.Pivot),
                R("anchoredPosition", d.AnchoredPosition), R("sizeDelta", d.SizeDelta), d.Z);
        }
    }

    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;
}

/// <summary>A scene file that can not be used at all: broken JSON, an unknown component, endless nesting.</summary>
public sealed class SceneFormatException : Exception
{
    public SceneFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
