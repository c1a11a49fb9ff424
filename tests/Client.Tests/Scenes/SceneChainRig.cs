using Game;
using GameHall.ContentBuilder.Tables;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Lua;
using GameHall.TestSupport;

namespace GameHall.Tests.Scenes;

/// <summary>Lets chosen assets arrive some frames late; everything else loads as the inner loader loads it.</summary>
public sealed class DelayingAssetLoader(IAssetLoader inner) : IAssetLoader
{
    public readonly Dictionary<string, int> Delays = new(StringComparer.Ordinal);

    public AssetLoadOperation Load(string assetName, Type? assetType)
    {
        var op = inner.Load(assetName, assetType);
        return Delays.TryGetValue(assetName, out int frames) ? new Delayed(op, frames) : op;
    }

    public bool HasAsset(string assetName) => inner.HasAsset(assetName);
    public void Release(object asset) => inner.Release(asset);
    public void Shutdown() => inner.Shutdown();

    private sealed class Delayed(AssetLoadOperation op, int frames) : AssetLoadOperation(op.AssetName, op.AssetType)
    {
        private int m_Left = frames;

        public override void Poll()
        {
            if (m_Left-- > 0) return;
            op.Poll();
            if (!op.IsDone) return;
            if (op.Status == LoadResourceStatus.Success && op.Asset != null) Succeed(op.Asset);
            else Fail(op.Status, op.ErrorMessage);
        }
    }
}

/// <summary>A download scheduler that holds groups back until the test lets them through.</summary>
public sealed class ScriptedScheduler : IGameDownloadScheduler
{
    public readonly HashSet<string> Ready = new(StringComparer.Ordinal);
    public readonly List<(long Id, List<string> Groups, ResourceGroupsBatchCallback? Callback)> Batches = new();
    private long m_Next = 10;

    public bool GetResourceGroupIsReady(string name) => Ready.Contains(name);

    public long AddDownload(DownloadLevel downloadLevel, List<string>? downloadGroups, ResourceGroupsBatchCallback? downloadCallback)
    {
        var groups = downloadGroups ?? new List<string>();
        if (groups.All(Ready.Contains))
        {
            downloadCallback?.Invoke(true, groups, -1);
            return -1;
        }
        long id = m_Next++;
        Batches.Add((id, groups, downloadCallback));
        return id;
    }

    public DownloadInfo GetDownloadInfo(long serial_id) =>
        Batches.Any(b => b.Id == serial_id) ? new DownloadInfo("", 1, 4, 0, 1, 0f) : new DownloadInfo { isDownloadExist = false };

    /// <summary>Every waiting batch finishes: its groups are ready and its callback runs.</summary>
    public void FinishAll()
    {
        foreach (var (id, groups, callback) in Batches.ToArray())
        {
            foreach (var g in groups) Ready.Add(g);
            Batches.RemoveAll(b => b.Id == id);
            callback?.Invoke(true, groups, id);
        }
    }
}

/// <summary>
/// The client built by the harness from the preload on, over a copy of content/ (protos compiled by the content
/// builder). In editor resource mode everything is read from the copy; otherwise the same files are served as
/// resource groups of a catalog ("0", "dice", "gomoku") through <see cref="Loader"/>, which can hold assets back.
/// Game downloads go to a <see cref="ScriptedScheduler"/>.
/// It records the launch hints and every change of the scene state.
/// </summary>
public sealed class SceneChainRig : IDisposable
{
    public const string Root = "Assets/GameResources/";
    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();

    public readonly ClientHarness Client;
    public readonly DelayingAssetLoader Loader;
    public readonly ScriptedScheduler Scheduler = new();
    public readonly List<string> Hints = new();
    public readonly List<SceneStateType> SceneStates = new();

    /// <param name="editorMode">Read everything from the content copy as the editor does.</param>
    /// <param name="changeContent">Changes to the content copy (path below Assets/GameResources) before the boot.</param>
    /// <param name="loggedIn">
    /// With no game server here, the player counts as logged in (the hall shows its games, not the login form), and
    /// what the scripts send is recorded in the Lua table SentProtos (message ids) instead of going to a channel; the
    /// game form's voice-room messages go to VoiceProtos.
    /// </param>
    public SceneChainRig(bool editorMode = true, Action<string>? changeContent = null, bool loggedIn = true)
    {
        CopyDirectory(Path.Combine(ContentFolders.Content, "Assets"), Path.Combine(m_Content.Path, "Assets"));
        ContentRoot = Path.Combine(m_Content.Path, "Assets", "GameResources");
        changeContent?.Invoke(ContentRoot);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = GameHall.ContentBuilder.Program.Run(["protos", "--content", m_Content.Path, "--out", m_Content.Path], output, error);
        Assert.True(code == 0, error.ToString());
        Assert.Empty(TableCompiler.Check(m_Content.Path, out var tables));
        foreach (var table in tables)
        {
            string path = Path.Combine(m_Content.Path, table.OutputPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, table.Bytes);
        }

        Client = new ClientHarness(c =>
        {
            c.EntranceProcedure = typeof(ProcedurePreload).FullName!;
            c.Framework.EditorResourceMode = editorMode;
            c.Framework.EditorContentRoot = ContentRoot;
        });
        // The first frame starts the registry and enters the preload at its end; nothing loads before its first update.
        Client.Step();
        // What the launch procedure, skipped here, would have set.
        GameEntry.Localization!.Language = GameHall.Framework.Language.ChineseSimplified;
        // Editor resource mode lists the editor loader's folder, so only the catalog runs can slow assets down.
        Loader = new DelayingAssetLoader(new EditorAssetLoader(ContentRoot, Root));
        if (!editorMode)
        {
            GameEntry.Resource!.SetLoader(Loader);
            GameEntry.Resource.Catalog = Catalog();
        }
        GameEntry.GamePlay!.Scheduler = Scheduler;
        // The game form's voice room (23 enter, 24 leave) goes with every game; it is kept apart from the game's requests.
        Assert.True(Env.DoString("""
            SentProtos = {}; VoiceProtos = {}
            LuaCallCS.Patch('SendProto', function(id, content)
                local list = (id == 23 or id == 24) and VoiceProtos or SentProtos
                list[#list + 1] = id
            end)
            """));
        if (loggedIn) ChannelManager.ChannelMain.LoginSuccess();
        var inner = ViewNotifications.Sender;
        ViewNotifications.Sender = (name, body) =>
        {
            if (name == Constant.ViewMessage.LAUNCH_SET_HINT) Hints.Add((string)body!);
            inner?.Invoke(name, body);
        };
        Observe();
    }

    public string ContentRoot { get; }

    public LuaEnv Env => LuaComponent.LuaGlobalEnv!;

    private ResourceCatalog Catalog()
    {
        var catalog = new ResourceCatalog();
        void Add(string resource, string group, string folder)
        {
            var files = Directory.GetFiles(Path.Combine(ContentRoot, folder), "*", SearchOption.AllDirectories)
                .Where(f => f.EndsWith(".lua", StringComparison.Ordinal) || f.EndsWith(".txt", StringComparison.Ordinal))
                .Select(f => Root + Path.GetRelativePath(ContentRoot, f).Replace('\\', '/'));
            catalog.AddResource(resource, files, group);
        }
        Add("LuaTxts/Common", "0", "LuaTxts/Common");
        Add("Common/DataTables", "0", "Common/DataTables");
        Add("LuaTxts/Games/Dice", "dice", "LuaTxts/Games/Dice");
        Add("Games/Dice/DataTables", "dice", "Games/Dice/DataTables");
        Add("LuaTxts/Games/Gomoku", "gomoku", "LuaTxts/Games/Gomoku");
        Add("Games/Gomoku/DataTables", "gomoku", "Games/Gomoku/DataTables");
        return catalog;
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private void Observe()
    {
        var state = (SceneStateType)GameEntry.Procedure!.SceneState;
        if (SceneStates.Count == 0 || SceneStates[^1] != state) SceneStates.Add(state);
    }

    /// <summary>Runs frames one at a time until the condition holds, watching the scene state after each.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Client.Step();
            Observe();
        }
        return condition();
    }

    public bool RunUntilProcedure<T>(int maxFrames = 300) where T : ProcedureBase => RunUntil(() => Client.CurrentProcedure is T, maxFrames);

    public void Fire(Lua2GFEventType type, string param) => GameEntry.Event!.Fire(this, Lua2GFEventArgs.Create((int)type, param));

    public object? Lua(string expression) => Env.DoStringWithResults("return " + expression)?[0];

    // Lines the host writes at error level by design: progress of script-table and game-download work.
    private static readonly string[] s_ProgressAtErrorLevel =
    {
        "LoadGameDataTables ", "LoadEditorDataTableAssets ", "resource_name:", "AddGameDownload:", "resource_group:", "serialId:",
        "GetDownloadInfo:", "downloadingSerialIds.ContainsKey(key)", "!downloadingSerialIds.ContainsKey(key)",
    };

    /// <summary>Error lines from that mark on, without the progress lines the host writes at error level.</summary>
    public List<string> ErrorsSince(int mark) =>
        Client.Lines.Skip(mark).Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message)
            .Where(m => !s_ProgressAtErrorLevel.Any(p => m.StartsWith(p, StringComparison.Ordinal))).ToList();

    public int Mark => Client.Lines.Count;

    /// <summary>The last log lines, for failure messages.</summary>
    public string Tail(int count = 40) => string.Join("\n", Client.Lines.TakeLast(count).Select(l => $"[{l.Type}] {l.Message}"));

    public void Dispose()
    {
        Client.Dispose();
        m_Content.Dispose();
    }
}
