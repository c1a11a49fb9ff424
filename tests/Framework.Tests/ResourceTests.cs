/*
 * Exercises asset loading through ResourceComponent against a small content folder written under
 * the fixture's data path. The constructor turns editor mode on and sets the content root and
 * address prefix, so assets can be named with or without the prefix. A load is queued first and
 * reports back during a later host step, so the tests queue requests, step the host and then
 * compare m_Seen, the list that the recording callbacks append to.
 */
using GameHall.Engine;
using GameHall.Framework;

namespace GameHall.Tests;

public class ResourceTests : FrameworkFixture
{
    private readonly ResourceComponent m_Resource;
    private readonly string m_Content;
    private readonly List<string> m_Seen = new();

    public ResourceTests()
    {
        m_Content = Path.Combine(DataPath, "content");
        Directory.CreateDirectory(Path.Combine(m_Content, "LuaTxts", "Common"));
        // The leading U+FEFF is stored as the bytes EF BB BF. The decoding test expects it to be
        // gone from the TextAsset but still present, as 0xEF, in the raw bytes.
        File.WriteAllText(Path.Combine(m_Content, "LuaTxts", "Common", "Main.lua.bytes"), "\uFEFFprint('hi')");
        File.WriteAllText(Path.Combine(m_Content, "config.json"), "{\"a\":1}");
        File.WriteAllBytes(Path.Combine(m_Content, "logo.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47 });
        // Placed one level above the content root, so "../secret.txt" names a file that exists and
        // its failure can't be put down to a missing file.
        File.WriteAllText(Path.Combine(DataPath, "secret.txt"), "outside");
        Base.EditorResourceMode = true;
        m_Resource = Boot.AddComponent<ResourceComponent>();
        m_Resource.EditorContentRoot = m_Content;
        m_Resource.EditorAddressPrefix = "Assets/GameResources/";
    }

    /// <summary>
    /// Success lines hold the runtime type name, which is why raw bytes read as "Byte[]". Null user
    /// data formats as nothing, leaving a line that ends in a colon.
    /// </summary>
    private LoadAssetCallbacks Record() => new(
        (name, asset, _, data) => m_Seen.Add($"ok:{name}:{asset.GetType().Name}:{data}"),
        (name, status, error, _) => m_Seen.Add($"fail:{name}:{status}:{error}"));

    [Fact]
    public void LoadsArriveInALaterFrameHigherPriorityFirst()
    {
        // With one agent a single load finishes per step, which makes the order visible: the two
        // loads of priority 100 come first, in the order they were requested, and then the one of
        // priority 10.
        m_Resource.LoadAgentCount = 1;
        m_Resource.LoadAsset("config.json", null, 10, Record(), "low");
        m_Resource.LoadAsset("Assets/GameResources/LuaTxts/Common/Main.lua.bytes", null, 100, Record(), "high");
        m_Resource.LoadAsset("logo.png", null, 100, Record(), "high-later");
        Assert.Empty(m_Seen);
        Assert.Equal(3, m_Resource.WaitingLoadCount);

        Host.Step();
        Assert.Equal(new[] { "ok:Assets/GameResources/LuaTxts/Common/Main.lua.bytes:TextAsset:high" }, m_Seen);
        Host.RunFrames(2);
        Assert.Equal(new[]
        {
            "ok:Assets/GameResources/LuaTxts/Common/Main.lua.bytes:TextAsset:high",
            "ok:logo.png:Byte[]:high-later",
            "ok:config.json:TextAsset:low",
        }, m_Seen);

        // With more agents everything queued by now arrives together next frame, still by priority.
        m_Seen.Clear();
        m_Resource.LoadAgentCount = 8;
        m_Resource.LoadAsset("config.json", null, 0, Record(), "b");
        m_Resource.LoadAsset("logo.png", null, 5, Record(), "a");
        Host.Step();
        Assert.Equal(new[] { "ok:logo.png:Byte[]:a", "ok:config.json:TextAsset:b" }, m_Seen);
    }

    [Fact]
    public void TextAssetsDecodeUtf8AndBytesStayRaw()
    {
        object? script = null, raw = null;
        m_Resource.LoadAsset("LuaTxts/Common/Main.lua.bytes", new LoadAssetCallbacks((_, a, _, _) => script = a));
        // The same file is requested twice. Without a type it becomes a TextAsset, while asking
        // for byte[] returns the content undecoded.
        m_Resource.LoadAsset("LuaTxts/Common/Main.lua.bytes", typeof(byte[]), new LoadAssetCallbacks((_, a, _, _) => raw = a));
        Assert.True(Host.RunUntil(() => script != null && raw != null, maxFrames: 3));
        var text = Assert.IsType<TextAsset>(script);
        Assert.Equal("print('hi')", text.Text);
        Assert.Equal("LuaTxts/Common/Main.lua.bytes", text.Name);
        Assert.Equal(0xEF, Assert.IsType<byte[]>(raw)[0]);
    }

    /// <summary>
    /// The third case shows that the prefix is removed before the path is checked. With it kept,
    /// the two ".." would cancel "Assets/GameResources" and end inside the content root; without
    /// it, "../../secret.txt" climbs out.
    /// </summary>
    [Theory]
    [InlineData("LuaTxts/Missing.lua", LoadResourceStatus.NotExist, "does not exist")]
    [InlineData("../secret.txt", LoadResourceStatus.NotExist, "outside the content folder")]
    [InlineData("Assets/GameResources/../../secret.txt", LoadResourceStatus.NotExist, "outside the content folder")]
    [InlineData("/etc/passwd", LoadResourceStatus.NotExist, "not a relative path")]
    public void MissingOrEscapingAssetsFailWithAClearMessage(string name, LoadResourceStatus status, string message)
    {
        m_Resource.LoadAsset(name, Record());
        Host.Step();
        var line = Assert.Single(m_Seen);
        Assert.StartsWith($"fail:{name}:{status}:", line);
        Assert.Contains(message, line);
        // HasAsset has to agree with the load, so a name that is refused there is not reported as
        // present here.
        Assert.False(m_Resource.HasAsset(name));
    }

    [Fact]
    public void AWrongTypeIsATypeErrorAndNoFailureCallbackMeansAnErrorLog()
    {
        m_Resource.LoadAsset("logo.png", typeof(TextAsset), Record());
        // With no failure callback the failure can only show in the error log. If the load
        // succeeded, "unexpected" would be a second entry and break the Assert.Single below.
        m_Resource.LoadAsset("nothing.txt", new LoadAssetCallbacks((_, _, _, _) => m_Seen.Add("unexpected")));
        Host.Step();
        Assert.StartsWith("fail:logo.png:TypeError:", Assert.Single(m_Seen));
        Assert.True(LoggedAt(LogLevel.Error, "Load asset 'nothing.txt' failure (NotExist)"));
    }

    [Fact]
    public void OutsideEditorModeLoadsNeedALoaderAndPackedInitCallsBackLater()
    {
        // The constructor left editor mode on, so it is switched off here. A content root alone is
        // then not enough, and the load fails with NotReady.
        Base.EditorResourceMode = false;
        m_Resource.EditorContentRoot = m_Content;
        m_Resource.LoadAsset("config.json", Record());
        Host.Step();
        Assert.StartsWith("fail:config.json:NotReady:", Assert.Single(m_Seen));

        // InitResources throws until a resource mode has been set. Its callback is held back until
        // the next step, which is why done is still false right after the call.
        Assert.Throws<InvalidOperationException>(() => m_Resource.InitResources(() => { }));
        m_Resource.ResourceMode = ResourceMode.Package;
        bool done = false;
        m_Resource.InitResources(() => done = true);
        Assert.False(done);
        Host.Step();
        Assert.True(done);
        Assert.True(m_Resource.ResourcesInitialized);

        // An explicitly set loader serves requests even though editor mode is off.
        m_Resource.SetLoader(new EditorAssetLoader(m_Content));
        m_Resource.LoadAsset("config.json", Record());
        Host.Step();
        Assert.Equal("ok:config.json:TextAsset:", m_Seen[^1]);
    }
}
