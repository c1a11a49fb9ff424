using Game;
using Game.Data;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Lua;
using GameHall.Tests.Data;
using GameHall.TestSupport;
using static GameHall.Tests.Data.TestTables;

namespace GameHall.Tests.Lua;

/// <summary>Assets held in memory; each load completes on its first poll. Counts the loads of every asset.</summary>
public sealed class MemoryAssetLoader : IAssetLoader
{
    public readonly Dictionary<string, byte[]> Assets = new(StringComparer.Ordinal);
    public readonly List<string> Loads = new();

    public void Add(string assetName, string text) => Assets[assetName] = System.Text.Encoding.UTF8.GetBytes(text);

    public AssetLoadOperation Load(string assetName, Type? assetType)
    {
        Loads.Add(assetName);
        return new Operation(this, assetName, assetType);
    }

    public bool HasAsset(string assetName) => Assets.ContainsKey(assetName);
    public void Release(object asset) { }
    public void Shutdown() { }

    private sealed class Operation(MemoryAssetLoader loader, string assetName, Type? assetType) : AssetLoadOperation(assetName, assetType)
    {
        public override void Poll()
        {
            if (loader.Assets.TryGetValue(AssetName, out var bytes)) Succeed(new TextAsset(AssetName, bytes));
            else Fail(LoadResourceStatus.NotExist, $"no asset '{AssetName}'");
        }
    }
}

/// <summary>
/// The client booted through the harness, its resources served from memory through a catalog of groups, and
/// the two games "dice" (1, 1) and "gomoku" (2, 1) configured. The Lua environment exists after the first frame.
/// </summary>
public sealed class LuaHostFixture : IDisposable
{
    public const string Common = LuaComponent.CommonLuaPrefix;
    public const string Games = LuaComponent.GamesLuaPrefix;

    public readonly ClientHarness Client;
    public readonly MemoryAssetLoader Loader = new();
    public readonly ResourceCatalog Catalog = new();

    public LuaHostFixture(Action<BootConfiguration>? configure = null)
    {
        // The scripts are the subject: the boot waits before the connect procedure and its network traffic.
        Client = new ClientHarness(c =>
        {
            c.EntranceProcedure = typeof(ProcedureCheckVersion).FullName!;
            configure?.Invoke(c);
        });
        Client.Step();
        if (!GameEntry.Base!.EditorResourceMode)
        {
            GameEntry.Resource!.SetLoader(Loader);
            GameEntry.Resource.Catalog = Catalog;
        }
        var host = new FakeDataHost();
        host.AddTable("GameTypeResource",
            Line(1, "Dice", "Games/Dice", "dice", 4, 2, "Dice", "dice", "dice"),
            Line(2, "Gomoku", "Games/Gomoku", "gomoku", 0, 3, "Gomoku", "gomoku", "gomoku"),
            Line(3, "Bare", "Games/Bare", "bare", 5, 3, "Bare", "bare", "bare"));
        host.AddTable("GameTypeConfig", Line(1, 1, 1, 1), Line(2, 2, 1, 2), Line(3, 3, 1, 3));
        var games = host.Add(new DataGameTypeConfig());
        host.Boot();
        host.Manager.LoadAllData();
        Lua.GameTypeConfigs = games;
    }

    public LuaComponent Lua => GameEntry.Lua!;

    public LuaEnv Env => LuaComponent.LuaGlobalEnv!;

    /// <summary>Adds a resource of scripts (or tables) in memory and names it in the catalog under a group.</summary>
    public void AddResource(string resourceName, string group, params (string Asset, string Text)[] assets)
    {
        foreach (var (asset, text) in assets) Loader.Add(asset, text);
        Catalog.AddResource(resourceName, assets.Select(a => a.Asset), group);
    }

    public int LoadsOf(string assetName) => Loader.Loads.Count(a => a == assetName);

    public bool RunUntil(Func<bool> condition, int maxFrames = 10) => Client.RunUntil(condition, maxFrames);

    /// <summary>Engine log lines of that type from this point on.</summary>
    public List<string> LinesSince(int mark, LogType type) =>
        Client.Lines.Skip(mark).Where(l => l.Type == type).Select(l => l.Message).ToList();

    public int Mark => Client.Lines.Count;

    public void Dispose() => Client.Dispose();
}
