/*
 * Validates every scene file under the resource folder and collects the mistakes as ContentError
 * values instead of throwing on bad JSON. Check finds the files, CheckScene parses one and tests
 * its top level, and CheckObject walks the object tree recursively. PrefabProblem judges each
 * prefab reference, with a dictionary shared across the scenes of one run. ResourceBuilder.Build
 * adds these errors to its own and stops before writing anything if there are any.
 */
using System.Text.Json;
using GameHall.ContentBuilder.Tables;

namespace GameHall.ContentBuilder.Scenes;

/// <summary>
/// Checks the scene files below Assets/GameResources as the client will read them: JSON (comments and trailing
/// commas allowed), "scene": 1, an "objects" array, every object named or naming a prefab, at most
/// <see cref="MaxDepth"/> levels, and every prefab it names present as a prefab file. Component types are the
/// client's to know; they are checked when the scene loads.
/// </summary>
public static class SceneChecker
{
    public const string Extension = ".scene";

    /// <summary>The client's limit on how deep scene objects nest.</summary>
    public const int MaxDepth = 32;

    /// <summary>
    /// The trailing slash matters to the prefix test in PrefabProblem:
    /// "Assets/GameResourcesOld/a.prefab" must not pass.
    /// </summary>
    private const string AddressRoot = "Assets/GameResources/";

    /// <summary>
    /// A scene object at level n sits at JSON depth 2n + 1, since each level adds an object and a
    /// "children" array. Level 32 is thus at depth 65, beyond the parser's default of 64. The
    /// higher limit lets CheckObject report excessive nesting itself, instead of the parser
    /// rejecting the file as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions s_Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 512 };

    /// <summary>Mistakes in every scene below the content folder; <paramref name="scenes"/> gets the scenes checked (relative paths).</summary>
    public static List<ContentError> Check(string contentDir, out List<string> scenes)
    {
        var errors = new List<ContentError>();
        scenes = new List<string>();
        string root = Path.Combine(contentDir, AddressRoot);
        // A missing folder yields no scenes and no error here; ResourceBuilder.Build reports that
        // case before calling.
        if (!Directory.Exists(root)) return errors;
        var prefabs = new Dictionary<string, string?>(StringComparer.Ordinal);
        // Sorting keeps the order of errors and scenes independent of how the file system
        // enumerates.
        foreach (var file in Directory.EnumerateFiles(root, "*" + Extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(contentDir, file).Replace('\\', '/');
            scenes.Add(relative);
            CheckScene(contentDir, file, relative, prefabs, errors);
        }
        return errors;
    }

    private static void CheckScene(string contentDir, string file, string relative, Dictionary<string, string?> prefabs, List<ContentError> errors)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(file), s_Options); }
        catch (JsonException e)
        {
            // The parser counts lines from zero, so 4 is reported as 5; an unknown line becomes -1
            // + 1 = 0, the value the other errors here use for "no line".
            errors.Add(new ContentError(relative, (int)(e.LineNumber ?? -1) + 1, "not valid JSON: " + e.Message));
            return;
        }
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object) { errors.Add(new ContentError(relative, 0, "the file must hold an object")); return; }
            // The kind is tested before TryGetInt32 because that call throws on an element that is
            // not a number.
            if (!top.TryGetProperty("scene", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != 1)
            {
                errors.Add(new ContentError(relative, 0, "\"scene\": 1 is missing"));
                return;
            }
            if (!top.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                errors.Add(new ContentError(relative, 0, "\"objects\" array is missing"));
                return;
            }
            foreach (var o in objects.EnumerateArray()) CheckObject(contentDir, relative, o, "", 1, prefabs, errors);
        }
    }

    /// <summary>
    /// Checks one object, then its children. Parsed elements carry no line number, so messages
    /// locate a mistake by the parent's path. A return skips the object's whole subtree, while
    /// errors added without one let the walk go on and find more.
    /// </summary>
    private static void CheckObject(string contentDir, string scene, JsonElement o, string parent, int depth, Dictionary<string, string?> prefabs, List<ContentError> errors)
    {
        string under = parent.Length == 0 ? "the top" : $"'{parent}'";
        if (o.ValueKind != JsonValueKind.Object) { errors.Add(new ContentError(scene, 0, $"an object under {under} is not a JSON object")); return; }
        // Top-level objects have depth 1, so level 32 is accepted and level 33 is reported once,
        // without descending further.
        if (depth > MaxDepth) { errors.Add(new ContentError(scene, 0, $"objects under {under} nest deeper than {MaxDepth} levels")); return; }
        string name;
        if (o.TryGetProperty("prefab", out var prefab))
        {
            string? asset = prefab.ValueKind == JsonValueKind.String ? prefab.GetString() : null;
            if (string.IsNullOrWhiteSpace(asset)) { errors.Add(new ContentError(scene, 0, $"a prefab instance under {under} has no prefab asset name")); return; }
            string? problem = PrefabProblem(contentDir, asset, prefabs);
            // A bad prefab does not end the check: the instance's own children are still visited.
            if (problem != null) errors.Add(new ContentError(scene, 0, $"prefab '{asset}' under {under}: {problem}"));
            // An instance may omit its name; the asset name then stands in for it in the paths of
            // later messages.
            name = o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : asset;
        }
        else
        {
            if (!o.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
            {
                errors.Add(new ContentError(scene, 0, $"an object under {under} has no \"name\""));
                return;
            }
            name = n.GetString()!;
            if (o.TryGetProperty("components", out var components))
            {
                if (components.ValueKind != JsonValueKind.Array) errors.Add(new ContentError(scene, 0, $"'{name}' \"components\" must be an array"));
                else if (components.EnumerateArray().Any(c => c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String))
                    errors.Add(new ContentError(scene, 0, $"'{name}' has a component without a \"type\""));
            }
        }
        // A child "Title" of "Canvas" gets the path "Canvas/Title", which becomes the parent in
        // messages about its own children.
        string path = parent.Length == 0 ? name : parent + "/" + name;
        if (!o.TryGetProperty("children", out var children)) return;
        if (children.ValueKind != JsonValueKind.Array) { errors.Add(new ContentError(scene, 0, $"'{path}' \"children\" must be an array")); return; }
        foreach (var child in children.EnumerateArray()) CheckObject(contentDir, scene, child, path, depth + 1, prefabs, errors);
    }

    /// <summary>Why the prefab of that asset name can not be used, or null; remembered per name.</summary>
    private static string? PrefabProblem(string contentDir, string asset, Dictionary<string, string?> known)
    {
        // A cached null means the prefab was found good, so presence of the key decides, not the
        // value.
        if (known.TryGetValue(asset, out var cached)) return cached;
        string? problem;
        // The ".." test is needed because "Assets/GameResources/../x.prefab" satisfies both the
        // prefix and the suffix yet leaves the folder.
        if (!asset.StartsWith(AddressRoot, StringComparison.Ordinal) || !asset.EndsWith(".prefab", StringComparison.Ordinal) || asset.Contains(".."))
            problem = $"a prefab is named as \"{AddressRoot}....prefab\"";
        else
        {
            string file = Path.Combine(contentDir, asset);
            if (!File.Exists(file)) problem = "there is no such file";
            else
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(file), s_Options);
                    var top = doc.RootElement;
                    // Only the prefab's header is judged: "root" must be an object, but its
                    // contents are not walked.
                    problem = top.ValueKind == JsonValueKind.Object && top.TryGetProperty("prefab", out var p) && p.ValueKind == JsonValueKind.Number
                              && p.TryGetInt32(out int v) && v == 1 && top.TryGetProperty("root", out var r) && r.ValueKind == JsonValueKind.Object
                        ? null
                        : "the file is not a prefab (\"prefab\": 1 and a \"root\" object)";
                }
                catch (JsonException e) { problem = "the file is not valid JSON: " + e.Message; }
            }
        }
        // Failures are remembered too, so a broken prefab is parsed once per run while each
        // instance naming it still gets its own error.
        known[asset] = problem;
        return problem;
    }
}
