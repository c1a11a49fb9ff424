/*
 * Starts gamehall.dll in a child process for each run and judges it from outside: exit code,
 * console text and the files it leaves. Run and RunIn launch it, and Records parses the log it
 * wrote. The tests share nothing but these helpers, since each works below its own m_DataDir,
 * which Dispose removes. Whether that folder exists after a run is itself a result: a
 * configuration that is refused must leave none.
 */
using System.Text.RegularExpressions;

namespace GameHall.Tests;

/// <summary>The built <c>gamehall</c> executable run as a process, as a user runs it.</summary>
public sealed class BootProcessTests : IDisposable
{
    /// <summary>
    /// Escaped so that the line ending of the platform is matched literally inside the pattern.
    /// </summary>
    private static readonly string s_Nl = Regex.Escape(Environment.NewLine);
    /// <summary>
    /// \G ties a match to the offset given to Match, so stray text fails there instead of being
    /// skipped. Both lazy groups may cross lines, and a record ends only where a line break is
    /// followed by the start of another record or the end of the file. When a message has several
    /// lines, its first line is the message group and the rest fall into the stack group.
    /// </summary>
    private static readonly Regex s_Record = new(
        $@"\G\[(\d{{4}}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{{3}})\]\[(Error|Assert|Warning|Log|Exception)\](.*?){s_Nl}(.*?){s_Nl}(?=\[\d{{4}}-|\z)",
        RegexOptions.Singleline);

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so no two share this folder.
    /// It is only named here, not created, because some tests assert that the run did not create
    /// it.
    /// </summary>
    private readonly string m_DataDir = Path.Combine(Path.GetTempPath(), "gamehall-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and the runs that are refused early never
        // make one.
        if (Directory.Exists(m_DataDir)) Directory.Delete(m_DataDir, recursive: true);
    }

    private static (int ExitCode, string Out, string Err) Run(params string[] args) => RunIn(null, args);

    /// <summary>
    /// The path of the dll must be the first argument to dotnet; what follows it goes to the
    /// program. The dll is taken from the folder the tests run in.
    /// </summary>
    private static (int ExitCode, string Out, string Err) RunIn(IDictionary<string, string?>? environment, params string[] args)
        => Desktop.ChildProcess.Run("dotnet", args.Prepend(Path.Combine(AppContext.BaseDirectory, "gamehall.dll")), environment, TimeSpan.FromSeconds(60));

    /// <summary>The records of a log file; fails when any part of the file is not a record.</summary>
    private static List<(string Type, string Message, string Stack)> Records(string path)
    {
        string text = File.ReadAllText(path);
        var records = new List<(string, string, string)>();
        int at = 0;
        // Each match starts where the last one ended and includes at least a header, so the loop
        // moves forward and finishes exactly at the end of the text. An empty file gives an empty
        // list.
        while (at < text.Length)
        {
            var m = s_Record.Match(text, at);
            Assert.True(m.Success, $"not a record at offset {at}: {text[at..Math.Min(text.Length, at + 80)]}");
            records.Add((m.Groups[2].Value, m.Groups[3].Value, m.Groups[4].Value));
            at += m.Length;
        }
        return records;
    }

    [Fact]
    public void AHeadlessRunWritesTheBootLogAndTheNextRunKeepsItAsPrevious()
    {
        var first = Run("--headless", "--frames", "5", "--data-dir", m_DataDir);
        Assert.True(first.ExitCode == 0, first.Err);

        string current = Path.Combine(m_DataDir, "current.log");
        var records = Records(current);
        string[] expected =
        {
            "ProcedureLaunch OnEnter!",
            "Init language settings complete, current language is 'ChineseSimplified'.",
            "Init current variant complete.",
            "Init quality settings complete.",
            "Init sound settings complete.",
            "ProcedureLaunch OnLeave!",
            "ProcedureSplash OnEnter!",
            "Updatable resource mode detected.",
        };
        var messages = records.Select(r => r.Message).ToList();
        // IndexOf gives the first occurrence, or -1 for a message that is missing. The check for
        // -1 has to come along with the order check, because positions such as -1, 4, 9 are sorted
        // too.
        var positions = expected.Select(e => messages.IndexOf(e)).ToList();
        Assert.All(positions, p => Assert.True(p >= 0, string.Join("\n", messages)));
        // Only the relative order is fixed; other messages may stand between the expected ones.
        Assert.Equal(positions.Order(), positions);
        Assert.All(records.Where(r => expected.Contains(r.Message)), r => Assert.Equal(("Log", "<Empty StackTrace>"), (r.Type, r.Stack)));
        // The connect procedure writes its progress lines at error level; the boot up to it writes none.
        Assert.DoesNotContain(records.TakeWhile(r => r.Message != "ProcedureConnectServer OnEnter!"), r => r.Type is "Error" or "Exception");
        // Read before the second run, which starts current.log anew.
        string firstRun = File.ReadAllText(current);

        var second = Run("--headless", "--frames", "5", "--data-dir", m_DataDir);
        Assert.True(second.ExitCode == 0, second.Err);
        Assert.Equal(firstRun, File.ReadAllText(Path.Combine(m_DataDir, "previous.log")));
        // The current log starts anew, as the first run's did.
        Assert.Equal(records[0].Message, Records(current)[0].Message);
    }

    [Fact]
    public void AGivenDataFolderIsTheOnlyFolderARunWrites()
    {
        // Both folders lie below m_DataDir, so Dispose removes them together and a stray folder
        // made beside them shows up in the last assertion.
        string home = Path.Combine(m_DataDir, "home");
        string data = Path.Combine(m_DataDir, "data");
        Directory.CreateDirectory(home);
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };

        var run = RunIn(environment, "--headless", "--frames", "5", "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.Err);
        Assert.True(File.Exists(Path.Combine(data, "current.log")), "the run did not use its data folder");
        Assert.Empty(Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories));
        Assert.Equal(new[] { data }, Directory.EnumerateDirectories(m_DataDir).Where(d => d != home));
    }

    [Fact]
    public void HelpAndBadOptionsAnswerOnTheConsole()
    {
        var help = Run("--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("Usage: gamehall", help.Out);
        Assert.Contains("--data-dir DIR", help.Out);

        // The exit codes tell the failures apart: 2 for a command line that is not understood, 1
        // for a configuration that can not be read.
        var bad = Run("--window");
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("gamehall: unknown option '--window'.", bad.Err);

        var missing = Run("--headless", "--frames", "2", "--data-dir", m_DataDir, "--config", Path.Combine(m_DataDir, "none.json"));
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("Can not read boot configuration", missing.Err);
    }

    /// <summary>
    /// In a window the configuration is read while the window opens; what can not be used is still reported
    /// in order: a configuration that can not be used (exit 1, no data folder) before a missing display (exit 3).
    /// </summary>
    [Theory]
    [InlineData("{}", 1, "gamehall: Boot configuration")]
    [InlineData(null, 3, "gamehall: no display: set DISPLAY or run with --headless")]
    public void In_a_window_a_bad_configuration_is_reported_before_a_missing_display(string? text, int exitCode, string firstLine)
    {
        // Null means that no --config option is passed, so the run gets past its configuration and
        // fails on the display instead.
        string? config = null;
        if (text != null)
        {
            // Kept outside m_DataDir, so that writing the configuration does not create the folder
            // whose absence is checked below.
            config = Path.Combine(Path.GetTempPath(), "gamehall-e2e-boot-" + Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllText(config, text);
        }
        try
        {
            var args = new List<string> { "--frames", "2", "--data-dir", m_DataDir };
            if (config != null) args.AddRange(new[] { "--config", config });
            // Without both display variables the result does not depend on the desktop of the
            // machine running the test.
            var run = RunIn(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, args.ToArray());

            Assert.Equal(exitCode, run.ExitCode);
            Assert.StartsWith(firstLine, run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0]);
            // The data folder is made after the configuration is accepted and before the display
            // is looked for: "{}" leaves none, while the row that exits with 3 leaves one.
            Assert.Equal(text == null, Directory.Exists(m_DataDir));
        }
        finally
        {
            if (config != null) File.Delete(config);
        }
    }

    /// <summary>A configuration that can not be used stops the executable before anything starts: one line, exit 1, no data folder.</summary>
    [Theory]
    [InlineData("{ \"framework\": null }", "\"framework\" is null")]
    [InlineData("{}", "\"procedures\" lists no procedure")]
    [InlineData("{ \"framework\": { \"uiGroupHelper\": \"Game.GameEntry\" }, \"procedures\": [\"Game.ProcedureLaunch\"] }", "\"framework.uiGroupHelper\"")]
    [InlineData("{ \"framework\": { \"logHelper\": \"Game.NoLog\" }, \"procedures\": [\"Game.ProcedureLaunch\"] }", "\"framework.logHelper\" names 'Game.NoLog'")]
    public void AnUnusableBootConfigurationIsOneLineOnStderrAndExitCodeOne(string text, string fragment)
    {
        string config = Path.Combine(Path.GetTempPath(), "gamehall-e2e-boot-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(config, text);
        try
        {
            var run = Run("--headless", "--frames", "2", "--data-dir", m_DataDir, "--config", config);
            Assert.Equal(1, run.ExitCode);
            var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // A single line also rules out a stack trace on stderr.
            Assert.Single(lines);
            Assert.StartsWith("gamehall: Boot configuration", lines[0]);
            Assert.Contains(fragment, lines[0]);
            Assert.False(Directory.Exists(m_DataDir));
        }
        finally
        {
            File.Delete(config);
        }
    }

    [Fact]
    public void AnUnwritableHomeWithAWritableDataFolderRunsAndTouchesNoPreferencesOfTheHome()
    {
        // A home that is a file: nothing can be made below it.
        string home = Path.Combine(Path.GetTempPath(), "gamehall-e2e-home-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(home, "not a folder");
        try
        {
            var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
            var run = Desktop.ChildProcess.Run("dotnet", new[] { Path.Combine(AppContext.BaseDirectory, "gamehall.dll"),
                "--headless", "--frames", "5", "--data-dir", m_DataDir }, env, TimeSpan.FromSeconds(60));
            Assert.True(run.ExitCode == 0, run.Error);
            Assert.True(File.Exists(Path.Combine(m_DataDir, "current.log")));
            // The preferences follow --data-dir, which is why a home that can not hold a folder
            // does no harm.
            Assert.True(File.Exists(Path.Combine(m_DataDir, "prefs.json")));
            Assert.Equal("not a folder", File.ReadAllText(home));
        }
        finally
        {
            File.Delete(home);
        }
    }
}
