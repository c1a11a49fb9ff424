using System.Collections;
using System.Text.Json.Serialization.Metadata;
using Game.Data;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Framework.UI;

namespace Game;

/// <summary>
/// What a boot configuration must hold before anything starts: no section or value written as null where
/// one is needed, at least one procedure, an entrance that is one of them, and every type name naming a type
/// of the right kind. The first problem found is the message; the client says it and stops, instead of
/// starting and doing nothing, or failing half-way with an unhandled exception.
/// </summary>
internal static class BootConfigurationCheck
{
    /// <summary>The first problem of the configuration, or null when it can be used.</summary>
    public static string? FindProblem(BootConfiguration config)
    {
        return NullProblem(config, "")
               ?? ProcedureProblem(config)
               ?? config.Http.FindProblem()
               ?? config.DataItems.Select(name => TypeProblem("dataItems", name, typeof(Data.Data), needsConstructor: true)).FirstOrDefault(p => p != null)
               ?? HelperProblems(config.Framework).FirstOrDefault(p => p != null);
    }

    private static string? ProcedureProblem(BootConfiguration config)
    {
        if (config.Procedures.Count == 0) return "\"procedures\" lists no procedure; the client would have nothing to run.";
        foreach (var name in config.Procedures)
        {
            var problem = TypeProblem("procedures", name, typeof(ProcedureBase), needsConstructor: true);
            if (problem != null) return problem;
        }
        var duplicate = config.Procedures.GroupBy(n => n, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null) return $"\"procedures\" lists '{duplicate.Key}' more than once.";
        if (!config.Procedures.Contains(config.EntranceProcedure, StringComparer.Ordinal))
        {
            return $"\"entranceProcedure\" '{config.EntranceProcedure}' is not one of the listed procedures.";
        }
        return null;
    }

    private static IEnumerable<string?> HelperProblems(BootConfiguration.FrameworkSection f)
    {
        // Empty keeps the framework's own helper; a name must name a helper of the right kind.
        yield return Optional("framework.logHelper", f.LogHelper, typeof(ILogHelper), needsConstructor: true);
        yield return Optional("framework.localizationHelper", f.LocalizationHelper, typeof(ILocalizationHelper), needsConstructor: true);
        yield return Optional("framework.settingHelper", f.SettingHelper, typeof(ISettingHelper), needsConstructor: true);
        yield return Optional("framework.uiGroupHelper", f.UIGroupHelper, typeof(IUIGroupHelper), needsConstructor: false)
                     ?? (string.IsNullOrEmpty(f.UIGroupHelper) || typeof(Behaviour).IsAssignableFrom(TypeResolver.Find(f.UIGroupHelper))
                         ? null
                         : $"\"framework.uiGroupHelper\" '{f.UIGroupHelper}' is not a behaviour.");
        // These three have no interface yet; the name must still name a type.
        yield return Optional("framework.versionHelper", f.VersionHelper, typeof(object), needsConstructor: false);
        yield return Optional("framework.zipHelper", f.ZipHelper, typeof(object), needsConstructor: false);
        yield return Optional("framework.jsonHelper", f.JsonHelper, typeof(object), needsConstructor: false);
    }

    private static string? Optional(string key, string? name, Type kind, bool needsConstructor) =>
        string.IsNullOrEmpty(name) ? null : TypeProblem(key, name, kind, needsConstructor);

    private static string? TypeProblem(string key, string? name, Type kind, bool needsConstructor)
    {
        if (string.IsNullOrWhiteSpace(name)) return $"\"{key}\" holds an empty type name.";
        var type = TypeResolver.Find(name);
        if (type == null) return $"\"{key}\" names '{name}', which is no type of the client.";
        if (!kind.IsAssignableFrom(type) || type.IsAbstract || type.IsInterface)
        {
            return $"\"{key}\" names '{name}', which is not a {(kind == typeof(object) ? "concrete type" : kind.Name)}.";
        }
        if (needsConstructor && type.GetConstructor(Type.EmptyTypes) == null)
        {
            return $"\"{key}\" names '{name}', which can not be made (it has no constructor without arguments).";
        }
        return null;
    }

    /// <summary>
    /// Sections, lists, list items and text values written as null where the configuration needs a value:
    /// every non-nullable member of the configuration's own types, read from the reader's compile-time
    /// description of them (the same members the file can set), so that a new section is covered without
    /// being listed here.
    /// </summary>
    private static string? NullProblem(object section, string path)
    {
        var info = BootConfigurationJson.Default.GetTypeInfo(section.GetType());
        if (info == null || info.Kind != JsonTypeInfoKind.Object) return null;
        foreach (var property in info.Properties)
        {
            if (property.Get == null || property.Set == null) continue;
            if (property.PropertyType.IsValueType) continue;
            string key = path + property.Name;
            object? value = property.Get(section);
            if (value == null)
            {
                if (property.IsSetNullable) continue;
                return $"\"{key}\" is null; write the value or leave the key out.";
            }
            if (value is string) continue;
            if (value is IList list)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] == null) return $"\"{key}\" holds null at position {i}.";
                }
                continue;
            }
            if (IsOwnType(property.PropertyType))
            {
                var problem = NullProblem(value, key + ".");
                if (problem != null) return problem;
            }
        }
        return null;
    }

    private static bool IsOwnType(Type type)
    {
        string ns = type.Namespace ?? string.Empty;
        return ns == "Game" || ns.StartsWith("Game.", StringComparison.Ordinal)
               || ns == "GameHall" || ns.StartsWith("GameHall.", StringComparison.Ordinal);
    }
}
