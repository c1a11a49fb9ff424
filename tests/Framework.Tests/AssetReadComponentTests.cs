/*
 * Checks that data tables and configuration are read from asset files and that each read reports
 * its outcome as an event. The constructor points the resource component at a content folder and
 * subscribes to the four success and failure events, which Record turns into strings in m_Events.
 * Tests write files there, call ReadData, run frames so that the reads can finish, and then
 * compare the events and the data. Both kinds of data are all or nothing: a text that fails part
 * way leaves none of its entries behind.
 */
using GameHall.Framework;
using GameHall.Framework.DataTable;
using GameHall.Tests.DataTable;

namespace GameHall.Tests;

/// <summary>The components that load an asset and read it: data tables and configuration, with their load events.</summary>
public class AssetReadComponentTests : FrameworkFixture
{
    private readonly string m_Content;
    private readonly List<string> m_Events = new();

    public AssetReadComponentTests()
    {
        m_Content = Path.Combine(DataPath, "content");
        Directory.CreateDirectory(m_Content);
        Base.EditorResourceMode = true;
        Boot.AddComponent<EventComponent>();
        // With editor mode on, a name such as "good.txt" is found as a file below this folder.
        Boot.AddComponent<ResourceComponent>().EditorContentRoot = m_Content;
        var pool = FrameworkModules.Get<EventManager>().Pool;
        // Tables and configuration share the argument types for success and failure, so the casts
        // pick one of two Record overloads and the label tells the kinds apart.
        pool.Subscribe(LoadDataTableSuccessEventArgs.EventId, (_, e) => Record("table ok", (AssetReadSuccessEventArgs)e));
        pool.Subscribe(LoadDataTableFailureEventArgs.EventId, (_, e) => Record("table failed", (AssetReadFailureEventArgs)e));
        pool.Subscribe(LoadConfigSuccessEventArgs.EventId, (_, e) => Record("config ok", (AssetReadSuccessEventArgs)e));
        pool.Subscribe(LoadConfigFailureEventArgs.EventId, (_, e) => Record("config failed", (AssetReadFailureEventArgs)e));
    }

    private void Record(string what, AssetReadSuccessEventArgs e) => m_Events.Add($"{what}:{e.AssetName}:{e.UserData}");
    private void Record(string what, AssetReadFailureEventArgs e) => m_Events.Add($"{what}:{e.AssetName}:{e.UserData}:{e.ErrorMessage}");

    [Fact]
    public void ATableIsReadIntoItsTableAndATableThatDoesNotReadIsAFailureThatAddsNoRow()
    {
        File.WriteAllText(Path.Combine(m_Content, "good.txt"), "\t1\tr\tone\n\t2\tr\ttwo\n");
        // The first row equals that of good.txt, so the failure comes from the second. A count of
        // 0 later shows that the good first row was not kept either.
        File.WriteAllText(Path.Combine(m_Content, "bad.txt"), "\t1\tr\tone\n\t2\tr\trefuse\n");
        var component = Boot.AddComponent<DataTableComponent>();
        var good = component.CreateDataTable(typeof(TestRow), "good");
        var bad = component.CreateDataTable(typeof(TestRow), "bad");

        component.ReadData(good, "good.txt", 100, "g");
        component.ReadData(bad, "bad.txt", 100, "b");
        // This file is never written, to get the failure for an absent asset.
        component.ReadData(component.CreateDataTable(typeof(TestRow), "none"), "none.txt", 100, "n");
        Host.RunFrames(3);

        Assert.Equal(2, good.Count);
        Assert.Equal(0, bad.Count);
        Assert.Contains("table ok:good.txt:g", m_Events);
        Assert.Contains($"table failed:bad.txt:b:Data table '{typeof(TestRow).FullName}.bad' could not be read from 'bad.txt'.", m_Events);
        Assert.Contains(m_Events, e => e.StartsWith("table failed:none.txt:n:NotExist: ", StringComparison.Ordinal));
        // Three reads give exactly three events, so none is reported twice.
        Assert.Equal(3, m_Events.Count);
    }

    [Theory]
    [InlineData("# options\r\nA\t1\r\n\r\nB\ttrue\nC\t0.5\nD\t\n", null)]
    [InlineData("A\t1\nA\t2\n", "Config name 'A' on line 2 is already present.")]
    [InlineData("A\t1\nno tab here\n", "Config line 2 is not 'name<TAB>value'.")]
    public void AConfigurationTextIsReadWholeOrNotAtAll(string text, string? error)
    {
        var config = Boot.AddComponent<ConfigComponent>();
        Assert.Equal(error, config.ParseData(text));
        if (error == null)
        {
            // D is present with an empty value, so GetString returns "" and not the default "x".
            Assert.Equal((1, true, 0.5f, "", 4), (config.GetInt("A"), config.GetBool("B"), config.GetFloat("C"), config.GetString("D", "x"), config.Count));
            // "true" is not a whole number, so the given default comes back.
            Assert.Equal(7, config.GetInt("B", 7));
            // Names from an earlier call count as duplicates too.
            Assert.NotNull(config.ParseData("B\tagain"));
        }
        else
        {
            Assert.Equal(0, config.Count);
        }
    }

    [Fact]
    public void AConfigurationAssetReportsItsOutcome()
    {
        File.WriteAllText(Path.Combine(m_Content, "c.txt"), "Name\tvalue\n");
        var config = Boot.AddComponent<ConfigComponent>();
        config.ReadData("c.txt", 100, "first");
        // The first read has added Name by the time this one is parsed, so the same file now
        // fails, and the value from the first read stays.
        config.ReadData("c.txt", 100, "again");
        Host.RunFrames(3);

        Assert.Equal(new[] { "config ok:c.txt:first", "config failed:c.txt:again:Config name 'Name' on line 1 is already present." }, m_Events);
        Assert.Equal("value", config.GetString("Name"));
    }
}
