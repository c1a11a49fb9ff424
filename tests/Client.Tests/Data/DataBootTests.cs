/*
 * Runs the data modules inside a real booted client, with tables compiled into a temporary content
 * folder. The constructor writes the files, a test may remove or add some, and only then does Boot
 * start a client over the folder. Loading is spread over frames, so the tests step the client
 * until the modules are ready or the expected events have arrived.
 */
using Game;
using Game.Data;
using GameHall.ContentBuilder.Tables;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.TestSupport;

namespace GameHall.Tests.Data;

/// <summary>
/// The data modules inside the booted client: their tables load through the real data table component and
/// resource loading (editor resource mode over the compiled sample tables), and the framework's load events
/// reach them as data load events.
/// </summary>
[Collection(ProcessStatics.Name)]
public sealed class DataBootTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so a file deleted or added here doesn't reach the
    /// other tests.
    /// </summary>
    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();

    public DataBootTests()
    {
        Assert.Empty(TableCompiler.Check(ContentFolders.Content, out var tables));
        foreach (var table in tables)
        {
            string path = Path.Combine(m_Content.Path, table.OutputPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, table.Bytes);
        }
    }

    public void Dispose() => m_Content.Dispose();

    /// <summary>
    /// The extra configuration runs last and can override the settings above it. The caller owns
    /// the client and must dispose it.
    /// </summary>
    private ClientHarness Boot(Action<BootConfiguration>? more = null) => new(config =>
    {
        config.Framework.EditorResourceMode = true;
        config.Framework.EditorContentRoot = m_Content.Path;
        config.Framework.EditorAddressPrefix = null;
        more?.Invoke(config);
    });

    [Fact]
    public void TheConfiguredModulesPreloadAndLoadFromTheirTables()
    {
        // The modules are the subject over many frames: the boot waits before the connect procedure.
        using var client = Boot(config => config.EntranceProcedure = typeof(ProcedureCheckVersion).FullName!);
        client.Step();
        var data = GameEntry.Data!;
        Assert.IsType<GameDataHost>(DataBase.DefaultHost);

        data.PreLoadAllData();
        var modules = data.GetAllData().Cast<DataBase>().ToArray();
        // Preloading only starts the reads; were everything ready before a frame has run, the wait
        // below would prove nothing.
        Assert.Contains(modules, m => !m.IsPreloadReady);
        Assert.True(client.RunUntil(() => modules.All(m => m.IsPreloadReady), maxFrames: 30));
        // Loading comes after all modules are ready, since it builds their data from the tables
        // the preload read.
        data.LoadAllData();

        var scenes = data.GetData<DataScene>()!;
        Assert.EndsWith("Menu.scene", scenes.GetSceneData(scenes.MenuId)!.AssetPath);
        Assert.Equal("LaunchTop", data.GetData<DataUI>()!.GetUIData("UILaunchForm")!.UIGroupData.Name);
        Assert.DoesNotContain(client.Lines, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
    }

    [Fact]
    public void AMissingTableIsReportedToItsModuleWhichStaysNotReady()
    {
        // Removed before the boot, so the client never sees the file.
        File.Delete(Path.Combine(m_Content.Path, TableCompiler.TablesFolder, "Music.bytes"));
        using var client = Boot();
        client.Step();
        var music = GameEntry.Data!.GetData<DataMusic>()!;
        var scenes = GameEntry.Data.GetData<DataScene>()!;

        music.Preload();
        scenes.Preload();
        // The scene module is the control: once it is ready, table loading is known to work, and
        // three more frames leave time for the music failure to arrive.
        Assert.True(client.RunUntil(() => scenes.IsPreloadReady, maxFrames: 30));
        client.RunFrames(3);

        Assert.False(music.IsPreloadReady);
        const string asset = "Assets/GameResources/DataTables/Music.bytes";
        // Only the start of the message is compared, up to the NotExist status; the detail after
        // it is left open.
        Assert.Contains(client.Lines, l => l.Type == LogType.Error
            && l.Message.StartsWith($"Can not load data table '{asset}' from '{asset}' with error message 'NotExist: ", StringComparison.Ordinal));
    }

    [Fact]
    public void DictionaryAndConfigurationReadsArriveAsLoadEventsForTheirRequester()
    {
        string dictionary = Path.Combine(m_Content.Path, "Assets/GameResources/Localizations/ChineseSimplified/Dictionaries/Extra.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(dictionary)!);
        File.WriteAllText(dictionary, """<Dictionaries><Dictionary Language="ChineseSimplified"><String Key="Extra" Value="额外" /></Dictionary></Dictionaries>""");
        string config = Path.Combine(m_Content.Path, "Assets/GameResources/Configs/Default.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(config)!);
        File.WriteAllText(config, "# game options\nMaxPlayers\t4\nWelcome\t欢迎\n");

        using var client = Boot();
        client.RunFrames(2);
        var host = DataBase.DefaultHost!;
        var seen = new List<(DataLoadEventId, string, string?)>();
        // A bare object serves as the requester: it travels as user data and is recognised by
        // reference, so events of other reads are not recorded.
        var requester = new object();
        var subscriber = host.CreateEventSubscriber(requester);
        // Subscribing to every event id means an unexpected event for this requester would be
        // recorded too, not just the expected ones.
        foreach (var id in Enum.GetValues<DataLoadEventId>())
        {
            var eventId = id;
            subscriber.Subscribe(id, (_, e) => { if (ReferenceEquals(e.UserData, requester)) seen.Add((eventId, e.AssetName, e.ErrorMessage)); });
        }

        host.ReadDictionary(AssetUtility.GetDictionaryAsset("Extra", false), Constant.AssetPriority.DictionaryAsset, requester);
        host.ReadConfig(AssetUtility.GetConfigAsset("Default", false), Constant.AssetPriority.ConfigAsset, requester);
        host.ReadConfig(AssetUtility.GetConfigAsset("Missing", false), Constant.AssetPriority.ConfigAsset, requester);
        // The same dictionary without a requester: its events fail the reference check, so four
        // reads give three entries.
        host.ReadDictionary(AssetUtility.GetDictionaryAsset("Extra", false), Constant.AssetPriority.DictionaryAsset, null);
        Assert.True(client.RunUntil(() => seen.Count == 3, maxFrames: 10));

        Assert.Contains((DataLoadEventId.LoadDictionarySuccess, "Assets/GameResources/Localizations/ChineseSimplified/Dictionaries/Extra.xml", (string?)null), seen);
        Assert.Contains((DataLoadEventId.LoadConfigSuccess, "Assets/GameResources/Configs/Default.txt", (string?)null), seen);
        // The missing file must arrive as a failure event carrying the error text, not just as a
        // log line.
        Assert.Contains(seen, s => s.Item1 == DataLoadEventId.LoadConfigFailure && s.Item2.EndsWith("Missing.txt") && s.Item3!.StartsWith("NotExist"));
        Assert.Equal("额外", GameEntry.Localization!.GetString("Extra"));
        Assert.Equal(4, GameEntry.Config!.GetInt("MaxPlayers"));
        Assert.Equal("欢迎", GameEntry.Config.GetString("Welcome"));

        subscriber.Release();
        // After the release the same read must leave the list at three entries, although its user
        // data still matches.
        host.ReadConfig(AssetUtility.GetConfigAsset("Default", false), Constant.AssetPriority.ConfigAsset, requester);
        client.RunFrames(3);
        Assert.Equal(3, seen.Count);
    }
}
