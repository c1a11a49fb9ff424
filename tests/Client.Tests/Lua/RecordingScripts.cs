/*
 * Records script calls as lines of text such as "GameFsmManager.Update(0.5, 0.25)". A caller first
 * asks for a class table, which exists only if the class is listed, and then passes it back with
 * each call; both call methods go through one recording step.
 */
using Game;

namespace GameHall.Tests.Lua;

/// <summary>
/// Script calls recorded instead of made: tables exist for the class names listed in <see cref="Classes"/>,
/// answers come from <see cref="Answers"/>, and <see cref="OnCall"/> runs inside a call (as a script would).
/// </summary>
public sealed class RecordingScripts : IScriptCalls
{
    /// <summary>
    /// Disposal only sets a flag for tests to read; calls on a disposed table are still recorded.
    /// </summary>
    public sealed class Table(string name) : IDisposable
    {
        public string Name { get; } = name;
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    public readonly HashSet<string> Classes = new(StringComparer.Ordinal);
    /// <summary>
    /// Each successful request adds a new table, even for a class asked for before.
    /// </summary>
    public readonly List<Table> Handed = new();
    public readonly List<string> Calls = new();
    /// <summary>
    /// Keyed by function name alone, so classes sharing a function name share the answer; a missing
    /// name gives null.
    /// </summary>
    public readonly Dictionary<string, object?[]?> Answers = new(StringComparer.Ordinal);
    public Action<string, object?[]>? OnCall;

    public object? GetClassTable(string luaName, string className)
    {
        if (!Classes.Contains(className)) return null;
        var table = new Table(className);
        Handed.Add(table);
        return table;
    }

    public void CallFunction(object table, string funcName, params object?[] args) => Record(table, funcName, args);

    public object?[]? CallFunctionWithReturn(object table, string funcName, params object?[] args)
    {
        Record(table, funcName, args);
        // Looked up after the call is recorded, so OnCall can still set the answer.
        return Answers.GetValueOrDefault(funcName);
    }

    private void Record(object table, string funcName, object?[] args)
    {
        // Written before OnCall runs, so calls made from inside it are listed after this one.
        Calls.Add($"{((Table)table).Name}.{funcName}({string.Join(", ", args.Select(Show))})");
        OnCall?.Invoke(funcName, args);
    }

    /// <summary>
    /// Floats keep at most three decimals and a point in every culture, so expected lines do not
    /// depend on the machine.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "nil",
        string s => s,
        float f => f.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
        GameHall.Engine.Transform t => "transform:" + t.Name,
        _ => value.ToString() ?? "",
    };
}
