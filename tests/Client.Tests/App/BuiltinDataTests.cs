/*
 * Tests how BaseConfigComponent reads the build info and the default dictionary, and how
 * XmlLocalizationHelper parses dictionary XML. The constructor builds a small boot object by hand
 * and runs one frame. Each test then assigns a text asset and calls the matching Init method, or
 * calls the parser directly, and checks the values and the captured log. World is static, so the
 * class shares the ProcessStatics collection with the boot tests and resets the world before and
 * after each case.
 */
using Game;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Framework;
using GameHall.Tests.Support;

namespace GameHall.Tests.App;

/// <summary>The build info and the built-in dictionary, over a boot object with the localization component.</summary>
[Collection(ProcessStatics.Name)]
public sealed class BuiltinDataTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "gamehall-builtin-" + Guid.NewGuid().ToString("N"));
    private readonly CapturedLog m_Log;
    private readonly BaseConfigComponent m_Builtin;
    private readonly LocalizationComponent m_Localization;

    public BuiltinDataTests()
    {
        // The world is reset before any object is made, so that the scene objects below belong to
        // the new world and its data folder.
        World.Reset(new WorldOptions { PersistentDataPath = m_Folder });
        m_Log = new CapturedLog();
        var boot = new SceneObject("boot");
        boot.AddComponent<GameEntry>();
        m_Localization = boot.AddComponent<LocalizationComponent>();
        m_Localization.SetHelper(new XmlLocalizationHelper());
        m_Localization.Language = Language.ChineseSimplified;
        m_Builtin = boot.AddComponent<BaseConfigComponent>();
        // The host is needed for a single frame only and is disposed when the constructor ends.
        // The tests afterwards call the components directly and run no more frames.
        using var host = new HeadlessHost();
        host.Step();
    }

    public void Dispose()
    {
        m_Log.Dispose();
        World.Reset(new WorldOptions { PersistentDataPath = m_Folder });
        // Directory.Delete throws when the folder does not exist, so this relies on the folder
        // having been created during the case.
        Directory.Delete(m_Folder, recursive: true);
    }

    /// <summary>
    /// Both level and full text must match. Other lines in the log are allowed, unlike in the tests
    /// that compare the whole log.
    /// </summary>
    private bool Logged(LogLevel level, string message) => m_Log.Lines.Contains((level, message));

    /// <summary>
    /// A missing asset and an empty one count as absent and are logged at info level. The text null
    /// is valid JSON but yields no object, so it is an error just like broken JSON.
    /// </summary>
    [Theory]
    [InlineData(null, LogLevel.Info, "Build info can not be found or empty.")]
    [InlineData("", LogLevel.Info, "Build info can not be found or empty.")]
    [InlineData("{not json", LogLevel.Error, "Parse build info failure.")]
    [InlineData("null", LogLevel.Error, "Parse build info failure.")]
    public void MissingOrBrokenBuildInfoIsLoggedAndStaysAbsent(string? text, LogLevel level, string message)
    {
        m_Builtin.BuildInfoTextAsset = text == null ? null : new TextAsset("BuildInfo.json", text);
        m_Builtin.InitBuildInfo();
        Assert.Null(m_Builtin.BuildInfo);
        Assert.True(Logged(level, message));
    }

    [Fact]
    public void BuildInfoReadsItsFourKeys()
    {
        // The {0} in the address must come back unchanged, as reading does not format it.
        m_Builtin.BuildInfoTextAsset = new TextAsset("BuildInfo.json",
            """{"GameVersion":"2.0.1","InternalGameVersion":201,"ServerDns":"game.example","CheckVersionUrl":"https://v.example/{0}"}""");
        m_Builtin.InitBuildInfo();
        var info = m_Builtin.BuildInfo!;
        Assert.Equal(("2.0.1", 201, "game.example", "https://v.example/{0}"), (info.GameVersion, info.InternalGameVersion, info.ServerDns, info.CheckVersionUrl));
        // An empty log shows that success is silent, and that the setup in the constructor logged
        // nothing either.
        Assert.Empty(m_Log.Lines);
    }

    [Fact]
    public void BuildInfoKeysWrittenAsNullReadAsEmpty()
    {
        // InternalGameVersion is left out here, so a missing key does not stop the others from
        // being read.
        m_Builtin.BuildInfoTextAsset = new TextAsset("BuildInfo.json", """{"GameVersion":null,"ServerDns":null,"CheckVersionUrl":null}""");
        m_Builtin.InitBuildInfo();
        var info = m_Builtin.BuildInfo!;
        Assert.Equal(("", "", ""), (info.GameVersion, info.ServerDns, info.CheckVersionUrl));
    }

    /// <summary>
    /// With ChineseSimplified current, the English section and Note are passed over, the first
    /// Hello is stored, Other is skipped and the second Hello fails. Parsing ends there, so After
    /// and the whole later section stay unread. With English current, the first section gives two
    /// entries and no duplicate.
    /// </summary>
    private const string Dictionary =
        """
        <?xml version="1.0" encoding="utf-8"?>
        <Dictionaries>
          <Dictionary Language="English">
            <String Key="Hello" Value="Hello" />
            <String Key="OnlyEnglish" Value="x" />
          </Dictionary>
          <Note>ignored</Note>
          <Dictionary Language="ChineseSimplified">
            <String Key="Hello" Value="你好" />
            <Other Key="Skipped" Value="x" />
            <String Key="Hello" Value="second" />
            <String Key="After" Value="never read" />
          </Dictionary>
          <Dictionary Language="ChineseSimplified">
            <String Key="Later" Value="never read" />
          </Dictionary>
        </Dictionaries>
        """;

    [Fact]
    public void ADuplicateKeyKeepsTheFirstValueWarnsAndStopsTheDocument()
    {
        m_Builtin.DefaultDictionaryTextAsset = new TextAsset("DefaultDictionary.xml", Dictionary);
        m_Builtin.InitDefaultDictionary();

        Assert.Equal("你好", m_Localization.GetRawString("Hello"));
        // A count of 1 proves that After and Later were not added once the duplicate had been met.
        // Entries stored before the failure stay.
        Assert.Equal(1, m_Localization.DictionaryCount);
        // The order matters: first the warning about the key, then the one that the dictionary as
        // a whole failed.
        Assert.Equal(new[]
        {
            (LogLevel.Warning, "Can not add raw string with key 'Hello' which may be invalid or duplicate."),
            (LogLevel.Warning, "Parse default dictionary failure."),
        }, m_Log.Lines);
    }

    [Fact]
    public void OnlyTheCurrentLanguagesDictionariesAreRead()
    {
        m_Localization.Language = Language.English;
        Assert.True(new XmlLocalizationHelper().ParseData(m_Localization, Dictionary, null));
        Assert.Equal(("Hello", "x", 2), (m_Localization.GetRawString("Hello"), m_Localization.GetRawString("OnlyEnglish"), m_Localization.DictionaryCount));

        // Without this the two English entries would remain and the count of 0 below would fail.
        m_Localization.RemoveAllRawStrings();
        m_Localization.Language = Language.Korean;
        // No section is for Korean, yet the result is true: a document without the current
        // language is valid and simply adds nothing.
        Assert.True(new XmlLocalizationHelper().ParseData(m_Localization, Dictionary, null));
        Assert.Equal(0, m_Localization.DictionaryCount);
    }

    /// <summary>
    /// The four texts are XML that is cut off, a wrong root element, a document type declaration
    /// with an external entity, and a String element without a Key. Each must return false rather
    /// than throw, and leave no entry behind.
    /// </summary>
    [Theory]
    [InlineData("<Dictionaries><Dictionary Language=\"ChineseSimplified\"><String Key=\"a\"")]
    [InlineData("<Other/>")]
    [InlineData("<!DOCTYPE Dictionaries [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><Dictionaries/>")]
    [InlineData("<Dictionaries><Dictionary Language=\"ChineseSimplified\"><String Value=\"no key\"/></Dictionary></Dictionaries>")]
    public void UnusableDictionariesFailWithoutThrowing(string xml)
    {
        Assert.False(new XmlLocalizationHelper().ParseData(m_Localization, xml, null));
        Assert.Equal(0, m_Localization.DictionaryCount);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AMissingDictionaryIsLoggedAtInfo(string? text)
    {
        m_Builtin.DefaultDictionaryTextAsset = text == null ? null : new TextAsset("d.xml", text);
        m_Builtin.InitDefaultDictionary();
        // The whole log is compared, so the single info line must not be followed by a parse
        // warning.
        Assert.Equal(new[] { (LogLevel.Info, "Default dictionary can not be found or empty.") }, m_Log.Lines);
    }
}
