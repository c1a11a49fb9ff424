using System.Text.RegularExpressions;
using GameHall.Engine;
using GameHall.Engine.Hosting;
using GameHall.Framework;

namespace Game;

/// <summary>
/// Editor resource mode: takes a changed ".lua" file under the content folder while the client runs. The folder
/// is scanned on the main thread every <see cref="ScanInterval"/> real seconds (file stamps only); a change is taken
/// once its stamp has held still for one scan, so a file caught half-written is not read. A changed script that was
/// loaded gets its new text; if it has been required it is required again, and the scripts are told through
/// "GameCSFuncManager.OnLuaReloaded"(Lua name, module) so the form or game that uses it can take the new code.
/// A script that fails to load again is logged and the old one stays, text and module both.
/// </summary>
public sealed partial class LuaScriptWatcher : IDisposable
{
    private static readonly string[] s_Prefixes = { LuaComponent.CommonLuaPrefix, LuaComponent.GamesLuaPrefix };

    private readonly EditorAssetLoader m_Loader;
    private readonly string m_ScriptFolder;
    private readonly Dictionary<string, Stamp> m_Known = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Stamp> m_Settling = new(StringComparer.Ordinal);
    private IDisposable? m_FrameStep;
    private double m_NextScan;

    private readonly record struct Stamp(long WriteTicks, long Length);

    public LuaScriptWatcher(EditorAssetLoader loader)
    {
        m_Loader = loader ?? throw new ArgumentNullException(nameof(loader));
        m_ScriptFolder = loader.ResolvePath("Assets/GameResources/LuaTxts", out var path, out _) ? path : Path.Combine(loader.ContentRoot, "LuaTxts");
        foreach (var (file, stamp) in Scan()) m_Known[file] = stamp;
    }

    /// <summary>Real seconds between two scans of the script folder.</summary>
    public double ScanInterval { get; set; } = 0.5;

    /// <summary>How many scripts have been taken again since the watcher started.</summary>
    public int ReloadCount { get; private set; }

    static LuaScriptWatcher() => World.AddResetHandler(() => Current = null);

    /// <summary>The watcher of this run; null outside editor resource mode.</summary>
    public static LuaScriptWatcher? Current { get; private set; }

    /// <summary>In editor resource mode, watches in the game-components step of every frame until disposed or the world is reset.</summary>
    public static LuaScriptWatcher? StartForEditor()
    {
        if (!(GameEntry.Base?.EditorResourceMode ?? false) || GameEntry.Resource?.Loader is not EditorAssetLoader loader) return null;
        Current?.Dispose();
        var watcher = new LuaScriptWatcher(loader);
        watcher.m_FrameStep = World.Frame.Add(FrameStage.GameComponents, () => watcher.Poll(World.Clock.RealTime));
        Current = watcher;
        return watcher;
    }

    public void Dispose()
    {
        m_FrameStep?.Dispose();
        m_FrameStep = null;
    }

    /// <summary>Scans when the interval has passed and takes every settled change.</summary>
    public void Poll(double realTime)
    {
        if (realTime < m_NextScan || LuaComponent.LuaGlobalEnv == null) return;
        m_NextScan = realTime + ScanInterval;
        foreach (var (file, stamp) in Scan())
        {
            if (m_Known.TryGetValue(file, out var known) && known == stamp)
            {
                m_Settling.Remove(file);
                continue;
            }
            if (!m_Settling.TryGetValue(file, out var seen) || seen != stamp)
            {
                m_Settling[file] = stamp;
                continue;
            }
            m_Settling.Remove(file);
            if (Take(file)) m_Known[file] = stamp;
        }
    }

    private List<(string File, Stamp Stamp)> Scan()
    {
        var found = new List<(string, Stamp)>();
        if (!Directory.Exists(m_ScriptFolder)) return found;
        try
        {
            foreach (var file in Directory.EnumerateFiles(m_ScriptFolder, "*.lua", SearchOption.AllDirectories))
            {
                var info = new FileInfo(file);
                if (info.Exists) found.Add((file, new Stamp(info.LastWriteTimeUtc.Ticks, info.Length)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Lua scripts under '{0}' could not be scanned: {1}", m_ScriptFolder, e.Message);
        }
        return found;
    }

    /// <summary>Takes one changed file; false when it could not be read (it is tried again on the next change).</summary>
    private bool Take(string file)
    {
        string assetName = (m_Loader.AddressPrefix ?? string.Empty) + Path.GetRelativePath(m_Loader.ContentRoot, file).Replace(Path.DirectorySeparatorChar, '/');
        string? prefix = s_Prefixes.FirstOrDefault(p => assetName.StartsWith(p, StringComparison.Ordinal));
        if (prefix == null) return true;
        string luaName = LuaComponent.GetLuaName(assetName, prefix);
        if (!LuaComponent.IsLuaLoaded(luaName)) return true;
        if (!LuaNamePattern().IsMatch(luaName))
        {
            Log.Warning("Lua '{0}' changed, but its name can not be required; restart to take it.", luaName);
            return true;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Lua '{0}' changed, but '{1}' could not be read: {2}", luaName, file, e.Message);
            return false;
        }
        var asset = new TextAsset(assetName, bytes);
        if (GameEntry.Lua?.GetLuaString(luaName) == asset.Text) return true;
        LuaComponent.ReplaceLoadedScript(luaName, asset, out var previous);
        if (Require(luaName))
        {
            ReloadCount++;
            Log.Info("Reloaded Lua '{0}'.", luaName);
        }
        else
        {
            if (previous != null) LuaComponent.ReplaceLoadedScript(luaName, previous, out _);
            Log.Error("Reloading Lua '{0}' failed; the script loaded before stays.", luaName);
        }
        return true;
    }

    // Runs only for names of letters, digits, '_' and '.', so the name can stand in the chunk as it is.
    private static bool Require(string luaName)
    {
        var env = LuaComponent.LuaGlobalEnv;
        if (env == null) return false;
        string chunk = $$"""
            local name = "{{luaName}}"
            local old = package.loaded[name]
            if old == nil then return end
            package.loaded[name] = nil
            local ok, result = pcall(require, name)
            if not ok then
                package.loaded[name] = old
                error(result, 0)
            end
            local funcs = rawget(_G, "GameCSFuncManager")
            if type(funcs) == "table" and type(funcs.OnLuaReloaded) == "function" then
                local told, err = pcall(funcs.OnLuaReloaded, name, result)
                if not told then return tostring(err) end
            end
            """;
        var results = env.DoStringWithResults(chunk, "reload " + luaName);
        if (results == null) return false;
        // The new module is in place either way; only its hand-on to the forms and the game failed.
        if (results.Length > 0 && results[0] is string handOnError)
            Log.Error("GameCSFuncManager.OnLuaReloaded('{0}') failed: {1}", luaName, handOnError);
        return true;
    }

    [GeneratedRegex("^[A-Za-z0-9_.]+$")]
    private static partial Regex LuaNamePattern();
}
