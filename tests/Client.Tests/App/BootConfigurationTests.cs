/*
 * Checks which boot configurations the reader accepts and which it refuses. Each case writes one
 * JSON text to boot.json in a temporary folder and passes the path to BootConfiguration.Load. The
 * refused cases must end in a BootConfigurationException whose message is a single line naming the
 * file and the offending setting or problem. The accepted cases show how little a file needs, and
 * which settings may be null or empty without being refused.
 */
using Game;

namespace GameHall.Tests.App;

/// <summary>Boot configurations that can not be used: each is refused by the reader with one clear line.</summary>
public sealed class BootConfigurationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so the GUID gives each case its own
    /// folder and both tests can reuse the name boot.json without meeting another case's file.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "gamehall-bootcfg-" + Guid.NewGuid().ToString("N"));

    public BootConfigurationTests() => Directory.CreateDirectory(m_Folder);

    /// <summary>
    /// xUnit calls this after a failed assertion too, so the folder does not outlive the case.
    /// </summary>
    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    /// <summary>
    /// A JSON member without a trailing comma, so it has to come last in the object, after members
    /// that end in their own comma. Its two entries are the count the accepting test expects. Cases
    /// about another section include it so that the missing procedure list is not what gets them
    /// refused.
    /// </summary>
    private const string Procedures = "\"procedures\": [\"Game.ProcedureLaunch\", \"Game.ProcedureSplash\"]";

    /// <summary>Case, file text, and a fragment of the one-line refusal.</summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "empty object", "{}", "\"procedures\" lists no procedure" },
        { "no procedures", "{ \"procedures\": [] }", "\"procedures\" lists no procedure" },
        { "framework null", "{ \"framework\": null, " + Procedures + " }", "\"framework\" is null" },
        { "builtin null", "{ \"builtin\": null, " + Procedures + " }", "\"builtin\" is null" },
        { "testAccount null", "{ \"testAccount\": null, " + Procedures + " }", "\"testAccount\" is null" },
        { "procedures null", "{ \"procedures\": null }", "\"procedures\" is null" },
        { "dataItems null", "{ \"dataItems\": null, " + Procedures + " }", "\"dataItems\" is null" },
        { "debug null", "{ \"debug\": null, " + Procedures + " }", "\"debug\" is null" },
        { "channel null", "{ \"channel\": null, " + Procedures + " }", "\"channel\" is null" },
        { "a value inside a section null", "{ \"debug\": { \"serverIp\": null }, " + Procedures + " }", "\"debug.serverIp\" is null" },
        { "a null procedure", "{ \"procedures\": [\"Game.ProcedureLaunch\", null] }", "\"procedures\" holds null at position 1" },
        { "a procedure that is no type", "{ \"procedures\": [\"Game.ProcedureLaunch\", \"Game.ProcedureNone\"] }", "names 'Game.ProcedureNone', which is no type" },
        { "a procedure that is not a procedure", "{ \"procedures\": [\"Game.ProcedureLaunch\", \"Game.GameEntry\"] }", "which is not a ProcedureBase" },
        { "a procedure listed twice", "{ \"procedures\": [\"Game.ProcedureLaunch\", \"Game.ProcedureLaunch\"] }", "more than once" },
        { "unknown entrance procedure", "{ \"entranceProcedure\": \"Game.ProcedureNone\", " + Procedures + " }", "\"entranceProcedure\" 'Game.ProcedureNone' is not one of the listed procedures" },
        { "entrance not listed", "{ \"entranceProcedure\": \"Game.ProcedureMenu\", " + Procedures + " }", "is not one of the listed procedures" },
        { "a data module that is no type", "{ \"dataItems\": [\"Game.Data.DataNone\"], " + Procedures + " }", "\"dataItems\" names 'Game.Data.DataNone'" },
        { "a data module that is not a module", "{ \"dataItems\": [\"Game.GameEntry\"], " + Procedures + " }", "which is not a Data" },
        { "bad log helper name", "{ \"framework\": { \"logHelper\": \"Game.FileLogHelpr\" }, " + Procedures + " }", "\"framework.logHelper\" names 'Game.FileLogHelpr', which is no type" },
        { "log helper of the wrong kind", "{ \"framework\": { \"logHelper\": \"Game.GameEntry\" }, " + Procedures + " }", "which is not a ILogHelper" },
        { "localization helper that names no helper", "{ \"framework\": { \"localizationHelper\": \"Nope\" }, " + Procedures + " }", "\"framework.localizationHelper\" names 'Nope'" },
        { "setting helper that names no helper", "{ \"framework\": { \"settingHelper\": \"Game.GameEntry\" }, " + Procedures + " }", "which is not a ISettingHelper" },
        { "UI group helper that names no helper", "{ \"framework\": { \"uiGroupHelper\": \"Game.Data.DataUI\" }, " + Procedures + " }", "which is not a IUIGroupHelper" },
        { "version helper that names no type", "{ \"framework\": { \"versionHelper\": \"Nope.Version\" }, " + Procedures + " }", "\"framework.versionHelper\" names 'Nope.Version'" },
        { "null document", "null", "is empty" },
        { "not JSON", "{ \"procedures\": [", "is invalid" },
        { "unknown key", "{ \"framwork\": {}, " + Procedures + " }", "framwork" },
    };

    /// <summary>
    /// The first argument plays no part in the check. It only labels the case in the failure
    /// message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void AnUnusableConfigurationIsRefusedWithOneClearLine(string kind, string text, string fragment)
    {
        string path = Path.Combine(m_Folder, "boot.json");
        File.WriteAllText(path, text);
        // Assert.Throws wants exactly this type, so a JSON parser exception that escaped the
        // reader would fail the "not JSON" case.
        var e = Assert.Throws<BootConfigurationException>(() => BootConfiguration.Load(path));
        // Compared by hand rather than with Assert.Contains, so that a failure prints the case
        // name beside the whole message.
        Assert.True(e.Message.Contains(fragment, StringComparison.Ordinal), $"{kind}: {e.Message}");
        // The path must open the message, whatever the reason for the refusal.
        Assert.StartsWith($"Boot configuration '{path}'", e.Message);
        // Guards against a parser message or stack text spread over several lines being copied
        // into the refusal.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The second and third texts mark the limit of the null rule: null is taken for logHelper,
    /// buildInfo and serviceType, and an empty string for settingHelper, while a null
    /// debug.serverIp is refused above. The third also names the second listed procedure as
    /// entrance, so the entrance need not be the first, and gives an empty dataItems list, which is
    /// allowed although an empty procedures list is not.
    /// </summary>
    [Theory]
    [InlineData("{ " + Procedures + " }")]
    [InlineData("{ \"framework\": { \"logHelper\": null, \"settingHelper\": \"\" }, \"builtin\": { \"buildInfo\": null }, " + Procedures + " }")]
    [InlineData("{ \"dataItems\": [], \"channel\": { \"serviceType\": null }, \"entranceProcedure\": \"Game.ProcedureSplash\", " + Procedures + " }")]
    public void ASmallConfigurationThatCanRunIsTaken(string text)
    {
        string path = Path.Combine(m_Folder, "boot.json");
        File.WriteAllText(path, text);
        var config = BootConfiguration.Load(path);
        Assert.Equal(2, config.Procedures.Count);
    }
}
