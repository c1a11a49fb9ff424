/*
 * Starts the built gamehall.dll as a child process and inspects the folder it leaves behind, so
 * the checks work on bytes and mode bits on disk rather than on objects in memory. The test seeds
 * a prefs.json, then calls Run twice with a config from WriteConfig, and runs the same folder scan
 * after both. The runs share m_Root, so the second one starts from the prefs.json the first one
 * left. The configs are written beside the data folder, not inside it, so the scan does not meet
 * them.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace GameHall.Tests;

/// <summary>
/// The executable run twice over one data folder: an older run's password in the clear, then the debug
/// test-account path. Afterwards no file of the folder holds a password's bytes, the folder is 0700 and
/// every file in it 0600.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SecretsAtRestTests : IDisposable
{
    private const string OlderPassword = "older-clear-Pw-7Q3";
    private const string TestPassword = "test-account-Pw-9xZ";

    /// <summary>
    /// The GUID keeps parallel and repeated runs apart; xunit calls Dispose after the test, which
    /// removes the whole tree.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "gamehall-e2e-secrets-" + Guid.NewGuid().ToString("N"));
    private string DataDir => Path.Combine(m_Root, "data");

    public void Dispose()
    {
        if (Directory.Exists(m_Root)) Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>
    /// The dll's path goes first because dotnet takes the program to run from there and hands it
    /// the remaining arguments.
    /// </summary>
    private static (int ExitCode, string Out, string Err) Run(IDictionary<string, string?>? environment, params string[] args)
        => Desktop.ChildProcess.Run("dotnet", args.Prepend(Path.Combine(AppContext.BaseDirectory, "gamehall.dll")), environment, TimeSpan.FromSeconds(60));

    /// <summary>The shipped configuration as a debug run against a closed loopback port, outside the data folder.</summary>
    private string WriteConfig(string playerIdType)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "boot.json"));
        // The parser rejects comments by default, so they are skipped here; the copy written below
        // has none.
        var config = JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        config["isDebugMode"] = true;
        config["debug"]!["serverType"] = "LocalServer";
        config["debug"]!["serverIp"] = "127.0.0.1";
        config["debug"]!["playerIdType"] = playerIdType;
        config["channel"]!["port"] = 1;
        config["testAccount"]!["phno"] = "13800000000";
        // The token stays out of the file: it comes from the environment, as scripts/run passes it.
        config["testAccount"]!["token"] = "";
        // The copy lands in m_Root, away from the files these entries name, so they are made
        // absolute against the output folder.
        foreach (var key in new[] { "buildInfo", "defaultDictionary", "launchForm", "dialogForm" })
        {
            config["builtin"]![key] = Path.Combine(AppContext.BaseDirectory, config["builtin"]![key]!.GetValue<string>());
        }
        // The id type in the name gives the two runs separate files. m_Root must exist by now; the
        // test creates it along with DataDir.
        string path = Path.Combine(m_Root, playerIdType + "-boot.json");
        File.WriteAllText(path, config.ToJsonString());
        return path;
    }

    /// <summary>
    /// Searches raw bytes for the secret as UTF-8, as UTF-16 in both byte orders, and as the base64
    /// of its UTF-8 form encoded on its own. A 19-character ASCII password is thus sought as 19
    /// bytes, as 38 bytes twice, and as 28 base64 characters.
    /// </summary>
    private static bool Holds(byte[] bytes, string secret) =>
        new[] { Encoding.UTF8, Encoding.Unicode, Encoding.BigEndianUnicode }.Any(e => bytes.AsSpan().IndexOf(e.GetBytes(secret)) >= 0)
        || bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(secret)))) >= 0;

    private void AssertNoFileHoldsAPasswordAndAllArePrivate()
    {
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(DataDir));
        var files = Directory.GetFiles(DataDir, "*", SearchOption.AllDirectories);
        // Without these two checks the loop below would also pass on a folder where the run had
        // written nothing.
        Assert.Contains(files, f => f.EndsWith("prefs.json", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("current.log", StringComparison.Ordinal));
        foreach (var file in files)
        {
            byte[] bytes = File.ReadAllBytes(file);
            Assert.False(Holds(bytes, OlderPassword), $"{file} holds the older password");
            Assert.False(Holds(bytes, TestPassword), $"{file} holds the test account's password");
            Assert.True(File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{file} is {File.GetUnixFileMode(file)}");
        }
        // GetDirectories leaves out DataDir itself, which is why its mode is checked separately
        // above.
        foreach (var folder in Directory.GetDirectories(DataDir, "*", SearchOption.AllDirectories))
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
    }

    [Fact]
    public void AfterRunsWithAClearPasswordAndTheTestAccountNoFileOfTheDataFolderHoldsAPassword()
    {
        // An older run: a folder open to others and the password in the clear.
        Directory.CreateDirectory(DataDir);
        // This is 0755, and the file below gets 0644. Setting them explicitly makes the starting
        // point independent of the umask, so the private modes found later must come from the run.
        File.SetUnixFileMode(DataDir, (UnixFileMode)0b111_101_101);
        string prefs = Path.Combine(DataDir, "prefs.json");
        File.WriteAllText(prefs, "{\"AccountPassword\": {\"type\": \"string\", \"value\": \"" + OlderPassword + "\"}, "
                                 + "\"AccountPhoneNo\": {\"type\": \"string\", \"value\": \"13900000000\"}}");
        File.SetUnixFileMode(prefs, (UnixFileMode)0b110_100_100);

        var normal = Run(null, "--headless", "--frames", "5", "--data-dir", DataDir, "--config", WriteConfig("Normal"));
        Assert.True(normal.ExitCode == 0, normal.Err);
        AssertNoFileHoldsAPasswordAndAllArePrivate();
        // Deleting or emptying the preferences would also hide the password, so the file must
        // still hold a "secret" entry and the old phone number.
        Assert.Contains("\"secret\"", File.ReadAllText(prefs));
        Assert.Contains("13900000000", File.ReadAllText(prefs));

        var env = new Dictionary<string, string?> { ["GAMEHALL_TEST_ACCOUNT_TOKEN"] = TestPassword };
        var test = Run(env, "--headless", "--frames", "5", "--data-dir", DataDir, "--config", WriteConfig("TestId"));
        Assert.True(test.ExitCode == 0, test.Err);
        AssertNoFileHoldsAPasswordAndAllArePrivate();
        // This number comes from WriteConfig, not from the seeded file, so finding it shows that
        // the second run stored the test account.
        Assert.Contains("13800000000", File.ReadAllText(prefs));
        Assert.False(Holds(Encoding.UTF8.GetBytes(test.Out + test.Err), TestPassword));
    }
}
