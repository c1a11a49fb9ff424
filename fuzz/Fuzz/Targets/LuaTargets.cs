using System.Text.RegularExpressions;
using GameHall.Lua;

namespace GameHall.Fuzz;

/// <summary>
/// A Lua module's decoder fed through a real, sandboxed Lua state with time and memory limits. The state's own
/// harness function runs the decoder under pcall and returns "ok", or a stage and the error text. A decode error
/// must be the module's own message; a managed exception leaking through the binding, the time or memory limit,
/// or a harness that fails at all is a finding (and a native crash ends the process, which afl sees).
/// </summary>
public abstract class LuaTarget : IFuzzTarget
{
    // Far below the game's limits: a decoder of a few KB of input has no business near them.
    private static readonly LuaLimits s_Limits = new(CallTimeLimitSeconds: 5, MemoryLimitBytes: 128L << 20);

    private readonly List<string> m_Errors = new();
    private LuaEnv? m_Env;
    private LuaTable? m_Harness;

    public abstract string Name { get; }

    public abstract string Decoders { get; }

    /// <summary>Lua code that defines the global table fuzz with the function one(input).</summary>
    protected abstract string Harness { get; }

    /// <summary>The start of every error message the module documents.</summary>
    protected abstract Regex DocumentedError { get; }

    /// <summary>Runs after the harness loaded, before the first input.</summary>
    protected virtual void Prepare(LuaEnv env, LuaTable harness) { }

    public void Run(byte[] data)
    {
        var env = m_Env ??= Start();
        m_Errors.Clear();
        object?[]? r = env.CallWithResults(m_Harness, "one", data);
        if (r == null) throw new FuzzFindingException($"{Name}: the harness failed: {string.Join(" | ", m_Errors)}");
        string stage = r.Length > 0 ? r[0] as string ?? "?" : "?";
        string message = r.Length > 1 ? r[1] as string ?? "(no message)" : "";
        if (stage == "ok") return;
        if (stage == "decode" && DocumentedError.IsMatch(message)) return;
        throw new FuzzFindingException($"{Name}: {stage}: {message}");
    }

    private LuaEnv Start()
    {
        var env = new LuaEnv(m_Errors.Add, s_Limits);
        if (!env.DoString(Harness, "=fuzz"))
            throw new InvalidOperationException($"{Name}: the harness did not load: {string.Join(" | ", m_Errors)}");
        m_Harness = env.GetTable("fuzz") ?? throw new InvalidOperationException($"{Name}: the harness has no table 'fuzz'");
        Prepare(env, m_Harness);
        if (m_Errors.Count > 0) throw new InvalidOperationException($"{Name}: the harness did not start: {string.Join(" | ", m_Errors)}");
        return env;
    }
}

/// <summary>The "pb" module's decode of every message type of the content's descriptor sets; what it reads must encode again.</summary>
public sealed class LuaPbTarget : LuaTarget
{
    public override string Name => "lua-pb";

    public override string Decoders => "Lua pb.decode over every message type of the content's descriptor sets";

    /// <summary>The compiled descriptor sets of the content, next to this program.</summary>
    public static IEnumerable<string> DescriptorSets =>
        Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "protos"), "*.pb").OrderBy(p => p, StringComparer.Ordinal);

    protected override Regex DocumentedError { get; } = new(@"^(pb: |pb\.decode: |bad call to pb\.decode)");

    protected override void Prepare(LuaEnv env, LuaTable harness)
    {
        foreach (string set in DescriptorSets) env.Call(harness, "load_set", File.ReadAllBytes(set));
        env.Call(harness, "index_types");
    }

    // The first byte picks the type in the sorted list of message types; the rest is the message.
    protected override string Harness => """
        local pb = require('pb')
        local types = {}
        fuzz = {}
        function fuzz.load_set(bytes) assert(pb.load(bytes)) end
        function fuzz.index_types()
            for name, _, kind in pb.types() do
                if kind == 'message' then types[#types + 1] = name end
            end
            table.sort(types)
            assert(#types > 0, 'no message types loaded')
        end
        function fuzz.one(input)
            if #input == 0 then return 'ok' end
            local name = types[input:byte(1) % #types + 1]
            local ok, t = pcall(pb.decode, name, input:sub(2))
            if not ok then return 'decode', tostring(t) end
            local ok2, bytes = pcall(pb.encode, name, t)
            if not ok2 then return 'encode', tostring(bytes) end
            local ok3, again = pcall(pb.decode, name, bytes)
            if not ok3 then return 'reread', tostring(again) end
            return 'ok'
        end
        """;
}

/// <summary>The "rapidjson" module's decode of arbitrary text; what it reads must encode, and what it writes must read back.</summary>
public sealed class LuaJsonTarget : LuaTarget
{
    public override string Name => "lua-json";

    public override string Decoders => "Lua rapidjson.decode, then encode and decode of what it read";

    protected override Regex DocumentedError { get; } = new(@"^(rapidjson\.decode: |bad call to rapidjson\.decode)");

    // Encoding may refuse a value JSON cannot hold (a number that overflowed to infinity), with its own message.
    protected override string Harness => """
        local json = require('rapidjson')
        fuzz = {}
        function fuzz.one(input)
            local ok, value = pcall(json.decode, input)
            if not ok then return 'decode', tostring(value) end
            local ok2, text = pcall(json.encode, value)
            if not ok2 then
                if tostring(text):find('^rapidjson%.encode: NaN and infinity') then return 'ok' end
                return 'encode', tostring(text)
            end
            local ok3, again = pcall(json.decode, text)
            if not ok3 then return 'reread', tostring(again) end
            return 'ok'
        end
        """;
}
