/*
 * Drives the load agent helper through its single steps: read a file or bytes, parse bytes, load
 * an asset or a scene. Each step reports through events, which SubscribeAll turns into lines in
 * m_Seen and, for results, into m_Opened and m_Loaded. Steps that do background work need the host
 * to be stepped, which RunUntilReported does; refused arguments are reported before the call
 * returns. When one test runs several steps, it calls Reset on the helper between them. The last
 * test serves bytes from a local socket to control how far the download has come.
 */
using Game;
using GameHall.ContentBuilder.Resources;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Framework;
using GameHall.Tests.Support;

namespace GameHall.Tests.Resources;

/// <summary>The client's load agent helper over real bundles, one step at a time, and its refusals.</summary>
[Collection(ProcessStatics.Name)]
public sealed class LoadAgentHelperTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "gh-agent-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_Host;
    private readonly ExtendLoadResourceAgentHelper m_Helper;
    private readonly List<string> m_Seen = new();
    private readonly CapturedLog m_Log = new();
    /// <summary>
    /// Bundle from the latest read-file or parse-bytes event, handed by the tests to the next step.
    /// </summary>
    private object? m_Opened;
    private object? m_Loaded;

    public LoadAgentHelperTests()
    {
        Directory.CreateDirectory(m_Dir);
        World.Reset(new WorldOptions { PersistentDataPath = m_Dir });
        m_Host = new HeadlessHost(0.1);
        m_Helper = new SceneObject("agent").AddComponent<ExtendLoadResourceAgentHelper>();
    }

    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
        World.Reset(new WorldOptions());
        Directory.Delete(m_Dir, true);
    }

    /// <summary>
    /// Left to each test instead of the constructor. A helper without these handlers logs a fatal
    /// line when asked to read, as a later test shows.
    /// </summary>
    private void SubscribeAll()
    {
        m_Helper.LoadResourceAgentHelperUpdate += (_, e) => m_Seen.Add($"update {e.Type} {e.Progress}");
        m_Helper.LoadResourceAgentHelperReadFileComplete += (_, e) => { m_Opened = e.Resource; m_Seen.Add("read-file"); };
        m_Helper.LoadResourceAgentHelperReadBytesComplete += (_, e) => m_Seen.Add($"read-bytes {e.Bytes.Length}");
        m_Helper.LoadResourceAgentHelperParseBytesComplete += (_, e) => { m_Opened = e.Resource; m_Seen.Add("parse-bytes"); };
        m_Helper.LoadResourceAgentHelperLoadComplete += (_, e) => { m_Loaded = e.Asset; m_Seen.Add("load"); };
        m_Helper.LoadResourceAgentHelperError += (_, e) => m_Seen.Add($"error {e.Status} {e.ErrorMessage}");
    }

    /// <summary>Frames until the helper has reported; the engine's work runs on worker threads.</summary>
    private void RunUntilReported(int count)
    {
        // The count covers all reports since the test began, not new ones, so a test's second step
        // passes 2. Progress updates are left out, but errors count, so a failed step ends the
        // wait too. Running out of steps throws nothing and leaves the failure to the assertions
        // that follow.
        for (int i = 0; i < 20_000 && m_Seen.Count(s => !s.StartsWith("update")) < count; i++)
        {
            m_Host.Step();
            Thread.Yield();
        }
    }

    private string WriteBundle(params BundleEntry[] entries)
    {
        string path = Path.Combine(m_Dir, Guid.NewGuid().ToString("N") + ".bundle");
        File.WriteAllBytes(path, BundleWriter.Write(entries));
        return path;
    }

    [Fact]
    public void ReadsABundleFileThenLoadsAnAssetAndAnAdditiveSceneFromIt()
    {
        SubscribeAll();
        string path = WriteBundle(new BundleEntry("Assets/GameResources/LuaTxts/A.lua", false, "return 1"u8.ToArray()),
            new BundleEntry("Assets/GameResources/Scenes/Menu.scene", true, "{}"u8.ToArray()));
        m_Helper.ReadFile(path);
        RunUntilReported(1);
        var bundle = Assert.IsType<AssetBundle>(m_Opened);
        // Ends the finished step so the helper can take the next one. The bundle outlives it: both
        // later loads use the same object.
        m_Helper.Reset();
        m_Helper.LoadAsset(bundle, "Assets/GameResources/LuaTxts/A.lua", null, false);
        RunUntilReported(2);
        Assert.Equal("return 1", Assert.IsType<TextAsset>(m_Loaded).Text);
        m_Helper.Reset();
        m_Helper.LoadAsset(bundle, "Assets/GameResources/Scenes/Menu.scene", null, true);
        RunUntilReported(3);
        // A scene load yields a marker with the full asset name in place of an asset, while the
        // scene is listed as "Menu", the part between the last slash and the dot.
        Assert.Equal("Assets/GameResources/Scenes/Menu.scene", Assert.IsType<LoadedSceneMarker>(m_Loaded).SceneAssetName);
        Assert.Contains("Menu", AdditiveScenes.Loaded);
        Assert.DoesNotContain(m_Seen, s => s.StartsWith("error"));
    }

    [Fact]
    public void BytesParseIntoABundle()
    {
        SubscribeAll();
        string path = WriteBundle(new BundleEntry("x.txt", false, "x"u8.ToArray()));
        m_Helper.ReadBytes(path);
        RunUntilReported(1);
        Assert.StartsWith("read-bytes ", m_Seen.Last());
        m_Helper.Reset();
        // Takes the bytes from disk again, because the read-bytes handler records just their
        // length.
        m_Helper.ParseBytes(File.ReadAllBytes(path));
        RunUntilReported(2);
        Assert.Equal(new[] { "x.txt" }, Assert.IsType<AssetBundle>(m_Opened).GetAllAssetNames());
    }

    [Fact]
    public void BytesOfAMissingFileAreOneNotExistError()
    {
        SubscribeAll();
        string path = Path.Combine(m_Dir, "missing.dat");
        m_Helper.ReadBytes(path);
        RunUntilReported(1);
        // Extra frames after the first report, so that a second error for the same request would
        // still be caught by Assert.Single.
        for (int i = 0; i < 3; i++) m_Host.Step();
        string line = Assert.Single(m_Seen);
        Assert.StartsWith($"error NotExist Can not load asset bundle '{path}' with error message 'Could not find file", line);
    }

    /// <summary>
    /// The scene name is cut out between the last slash and the last dot. "Menu.scene" has no
    /// slash, "/Menu.scene" has it at index 0 with no folder before it, and in "Scenes.v2/Menu" the
    /// dot at 6 comes before the slash at 9.
    /// </summary>
    [Theory]
    [InlineData("Menu.scene")]
    [InlineData("/Menu.scene")]
    [InlineData("Scenes.v2/Menu")]
    public void SceneNamesWithoutAFolderOrWithTheDotBeforeTheSlashAreRefused(string name)
    {
        SubscribeAll();
        m_Helper.LoadAsset(AssetBundle.LoadFromMemory(BundleWriter.Write(Array.Empty<BundleEntry>())), name, null, true);
        // No host step in between: the name is refused during the call itself. The bundle is
        // empty, so the error cannot come from looking the scene up.
        Assert.Equal(new[] { $"error AssetError Scene name '{name}' is invalid." }, m_Seen);
    }

    [Fact]
    public void BadStepsAreOneErrorEachAndMissingSubscribersStartNothing()
    {
        SubscribeAll();
        // Two refusals in a row without a Reset: a resource of the wrong type, then a valid bundle
        // with an empty asset name. Each adds one error at once.
        m_Helper.LoadAsset("not a bundle", "a", null, false);
        m_Helper.LoadAsset(AssetBundle.LoadFromMemory(BundleWriter.Write(Array.Empty<BundleEntry>())), "", null, false);
        Assert.Equal(new[]
        {
            "error TypeError Can not load asset bundle from loaded resource which is not an asset bundle.",
            "error AssetError Can not load asset from asset bundle which child name is invalid.",
        }, m_Seen);

        // A second helper with no handlers attached; with nobody to take an error event, the
        // problem goes to the log as Fatal.
        var bare = new SceneObject("bare").AddComponent<ExtendLoadResourceAgentHelper>();
        bare.ReadFile(Path.Combine(m_Dir, "x.bundle"));
        Assert.Contains(m_Log.Lines, l => l.Level == LogLevel.Fatal && l.Message == "Load resource agent helper handler is invalid.");
    }

    /// <summary>
    /// Three different faults that must end in the same message and status. Even a file that exists
    /// but is damaged is reported as NotExist.
    /// </summary>
    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped-magic")]
    [InlineData("missing")]
    public void ABrokenBundleFileIsOneClearError(string fault)
    {
        SubscribeAll();
        string path = WriteBundle(new BundleEntry("a.txt", false, new byte[100]));
        byte[] bytes = File.ReadAllBytes(path);
        // Keeps the first 20 bytes, fewer than the 100 bytes of content alone.
        if (fault == "truncated") File.WriteAllBytes(path, bytes[..20]);
        // Changes a single bit in the second byte and leaves the length as it was.
        if (fault == "flipped-magic") { bytes[1] ^= 1; File.WriteAllBytes(path, bytes); }
        if (fault == "missing") File.Delete(path);
        m_Helper.ReadFile(path);
        RunUntilReported(1);
        // Filtered to errors, because progress updates may have been recorded before the failure.
        string line = Assert.Single(m_Seen, s => s.StartsWith("error"));
        Assert.Equal($"error NotExist Can not load asset bundle from file '{path}' which is not a valid asset bundle.", line);
    }

    [Fact]
    public async Task BytesOverHttpReportReadProgressOncePerChangeThenComplete()
    {
        SubscribeAll();
        // Port 0 lets the system choose a free port, which is read back from LocalEndpoint for the
        // request address.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // Holds back the second half of the body until the test has seen progress stand still at
        // one half.
        using var half = new SemaphoreSlim(0);
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var request = new byte[4096];
            // The request is read but not examined; whatever is asked for, the same answer
            // follows.
            _ = await stream.ReadAsync(request);
            // The announced 8192 bytes are sent as two halves of 4096, so after the first the
            // progress is 4096 / 8192 = 0.5.
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 8192\r\nConnection: close\r\n\r\n"u8.ToArray());
            await stream.WriteAsync(new byte[4096]);
            await stream.FlushAsync();
            // The wait is limited, so the server task does not hang for good if the test fails
            // before releasing it.
            await half.WaitAsync(TimeSpan.FromSeconds(30));
            await stream.WriteAsync(new byte[4096]);
        });
        m_Helper.ReadBytes($"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/list.dat");
        // Bounded by wall time: the server is real, and on a loaded machine its first half may take a while.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!m_Seen.Contains("update ReadResource 0.5") && DateTime.UtcNow < deadline)
        {
            m_Host.Step();
            Thread.Sleep(1);
        }
        // The same progress on the frames that follow is not reported again.
        for (int i = 0; i < 5; i++) m_Host.Step();
        half.Release();
        // Updates are not counted, so this waits for the read-bytes line or an error.
        RunUntilReported(1);
        // Awaiting the server task brings any exception from it into the test.
        await serve.WaitAsync(TimeSpan.FromSeconds(10));
        // Progress 1 may be seen on a frame before the request ends; a value is never reported twice.
        // The first half may arrive in more than one read; progress only ever grows, each value once.
        Assert.StartsWith("update ReadResource ", m_Seen[0]);
        Assert.Contains("update ReadResource 0.5", m_Seen);
        Assert.Equal("read-bytes 8192", m_Seen[^1]);
        // Checks that nothing outside this set was seen: an error line or another progress value
        // fails here, while a missing "update ReadResource 1" is accepted.
        Assert.Subset(new HashSet<string> { "update ReadResource 0.5", "update ReadResource 1", "read-bytes 8192" }, m_Seen.ToHashSet());
        // Removing duplicates must leave the list unchanged, which proves that no line was
        // recorded twice.
        Assert.Equal(m_Seen.Distinct(), m_Seen);
    }
}
