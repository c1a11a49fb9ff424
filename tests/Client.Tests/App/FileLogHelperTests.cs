/*
 * Exercises the log file helper against real files in a temporary folder: rotation at start, the
 * record format, buffering, file modes and what happens when the log can not be used. A helper is
 * constructed on a folder, messages go in through the static EngineLog or the framework's Log, and
 * the files are then read back. Because those logs are process-wide, the class sits in the
 * ProcessStatics collection and puts back the settings it changes. Plain records reach the disk
 * only on a flush or when the helper is disposed, so a test must do one of these before it reads
 * them.
 */
using Game;
using GameHall.Engine;

namespace GameHall.Tests.App;

[Collection(ProcessStatics.Name)]
public sealed class FileLogHelperTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a folder.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "gamehall-filelog-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the setting as it was
    /// before the constructor turns the echo off.
    /// </summary>
    private readonly bool m_Echo = EngineLog.EchoToConsole;

    public FileLogHelperTests()
    {
        Directory.CreateDirectory(m_Folder);
        EngineLog.EchoToConsole = false;
    }

    public void Dispose()
    {
        EngineLog.EchoToConsole = m_Echo;
        Directory.Delete(m_Folder, recursive: true);
    }

    private string Current => Path.Combine(m_Folder, "current.log");
    private string Previous => Path.Combine(m_Folder, "previous.log");

    [Fact]
    public void ANewRunMovesCurrentToPreviousAndDropsTheOlderPrevious()
    {
        File.WriteAllText(Current, "last run");
        File.WriteAllText(Previous, "run before last");

        using (new FileLogHelper(m_Folder))
        {
            Assert.Equal("last run", File.ReadAllText(Previous));
            // The new file exists as soon as the helper is made, and it is empty: no header is
            // written.
            Assert.Equal(0, new FileInfo(Current).Length);
            EngineLog.Log("this run");
        }

        // The record was only buffered, so it is the disposal that brings it to disk. The time
        // stamp varies, hence the comparison of the end alone.
        Assert.EndsWith("]this run" + Environment.NewLine + "<Empty StackTrace>" + Environment.NewLine, File.ReadAllText(Current));
        Assert.Equal("last run", File.ReadAllText(Previous));
    }

    [Theory]
    [InlineData("", "", "<Empty Message>", "<Empty StackTrace>")]
    [InlineData(null, null, "<Empty Message>", "<Empty StackTrace>")]
    [InlineData("boom", "at A.B()", "boom", "at A.B()")]
    public void RecordsFollowTheFormatWithPlaceholdersForWhatIsMissing(string? message, string? stack, string shownMessage, string shownStack)
    {
        // One-digit parts and 42 ms show the zero padding: 7:05:03 becomes 07:05:03.042.
        var time = new DateTime(2024, 3, 9, 7, 5, 3, 42);
        string nl = Environment.NewLine;
        Assert.Equal($"[2024-03-09 07:05:03.042][Error]{shownMessage}{nl}{shownStack}{nl}",
            FileLogHelper.FormatRecord(time, LogType.Error, message, stack));
    }

    [Fact]
    public void EveryMessageIsAppendedInOrderInUtf8WithItsType()
    {
        using var helper = new FileLogHelper(m_Folder);
        EngineLog.Write(LogType.Warning, "正在连接服务器...", "");
        EngineLog.Write(LogType.Exception, "", "at X.Y()");
        // An error-level record goes to disk at once, with everything before it.
        string text = File.ReadAllText(Current, System.Text.Encoding.UTF8);
        string nl = Environment.NewLine;

        // Only the first line of a record begins with a time stamp, so the stack trace lines are
        // not counted as records.
        var records = System.Text.RegularExpressions.Regex.Matches(text, @"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}\]\[(\w+)\]",
            System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.Equal(new[] { "Warning", "Exception" }, records.Select(m => m.Groups[1].Value));
        Assert.Contains("][Warning]正在连接服务器..." + nl + "<Empty StackTrace>" + nl, text);
        Assert.EndsWith("][Exception]<Empty Message>" + nl + "at X.Y()" + nl, text);
        // 0xEF is the first byte of a UTF-8 byte order mark, which the file must not begin with.
        Assert.NotEqual(0xEF, File.ReadAllBytes(Current)[0]);
    }

    [Fact]
    public void NumbersReachTheFileInTheInvariantCultureWhateverTheUsersLocale()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // French writes a decimal comma and groups digits with a space, so a number formatted in
        // the current culture would not match the texts expected below.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("fr-FR");
        GameHall.Framework.Log.SetHelper(new FileLogHelper(m_Folder));
        try
        {
            double progress = 0.75;
            // Interpolated text and a composite format string are formatted in different ways, so
            // one line of each is logged.
            LogUtility.LogInfo($"Download progress {progress:P0} of {1048576:N0} bytes at {2.5} MiB/s");
            LogUtility.LogError("Resource version {0}, took {1:F2} s", 42, 1.5);
        }
        finally
        {
            ((IDisposable)GameHall.Framework.Log.Helper).Dispose();
            // The helper is disposed before it is taken out, so that its buffered lines are on
            // disk when the file is read.
            GameHall.Framework.Log.SetHelper(null);
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
        string text = File.ReadAllText(Current, System.Text.Encoding.UTF8);
        Assert.Contains("][Log]Download progress 75 % of 1,048,576 bytes at 2.5 MiB/s", text);
        Assert.Contains("][Error]Resource version 42, took 1.50 s", text);
    }

    [Fact]
    public void FileErrorsAreSaidOnceAndOnlyOneFileLogIsLive()
    {
        // Two folder levels are missing. The helper must report that it can not open the file and
        // must not create them.
        string gone = Path.Combine(m_Folder, "missing", "deeper");
        var problems = new StringWriter();
        using var broken = new FileLogHelper(gone, problems);
        EngineLog.Log("lost");
        EngineLog.LogError("lost too");
        Assert.False(Directory.Exists(gone));
        // Two messages were lost but exactly one line may report it.
        Assert.Single(Lines(problems), l => l.StartsWith("gamehall: can not open the log file '" + gone + "/current.log'"));

        // The second helper takes over while the first is still undisposed. Disposing the first
        // afterwards must not detach the live one, which "still kept" proves.
        using var next = new FileLogHelper(m_Folder);
        EngineLog.Log("kept");
        EngineLog.Flush();
        // Exactly one matching line shows that the message was not written twice while two helpers
        // exist.
        Assert.Single(File.ReadAllLines(Current), l => l.EndsWith("]kept"));
        broken.Dispose();
        EngineLog.Log("still kept");
        EngineLog.Flush();
        Assert.Contains("]still kept", File.ReadAllText(Current));
    }

    [Fact]
    public void PlainRecordsWaitForTheFlushAtTheEndOfTheFrameAndErrorsGoAtOnce()
    {
        using var helper = new FileLogHelper(m_Folder);
        EngineLog.Log("buffered");
        EngineLog.Write(LogType.Warning, "buffered too");
        // "buffered" is also part of "buffered too", so this one check covers both records.
        Assert.DoesNotContain("buffered", File.ReadAllText(Current));
        EngineLog.Flush();
        Assert.Contains("]buffered too", File.ReadAllText(Current));

        // These three types reach the disk without a call to Flush, so each is read back straight
        // after it is written.
        foreach (var type in new[] { LogType.Error, LogType.Assert, LogType.Exception })
        {
            EngineLog.Write(type, "now " + type);
            Assert.Contains("][" + type + "]now " + type, File.ReadAllText(Current));
        }
        // A line without an exception carries no stack trace: capturing one costs more than the line.
        EngineLog.LogError("plain error");
        Assert.EndsWith("]plain error" + Environment.NewLine + "<Empty StackTrace>" + Environment.NewLine, File.ReadAllText(Current));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void BothLogFilesArePrivateToTheUser()
    {
        File.WriteAllText(Current, "last run");
        // The bits are 0644, readable by group and others. A rename keeps the mode of a file, so
        // the rotated log is private only if its mode is tightened as well.
        File.SetUnixFileMode(Current, (UnixFileMode)0b110_100_100);
        using (new FileLogHelper(m_Folder)) EngineLog.LogError("x");
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(Current));
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(Previous));
    }

    /// <summary>Log places that can not be used: each is said once on stderr, logging goes on, and the log never grows run over run.</summary>
    [Theory]
    [InlineData("current.log is a directory", "can not open the log file")]
    [InlineData("previous.log is a directory", "can not keep the last run's log")]
    [InlineData("writes fail", "can not write the log file")]
    public void AnUnusableLogIsSaidOnceAndTheRunGoesOn(string kind, string said)
    {
        switch (kind)
        {
            case "current.log is a directory":
                Directory.CreateDirectory(Current);
                break;
            case "previous.log is a directory":
                Directory.CreateDirectory(Previous);
                break;
            case "writes fail":
                // Rotation can not move the link away, so this run writes to a device that is always full.
                Directory.CreateDirectory(Previous);
                // Opening /dev/full succeeds and writing to it fails for lack of space, which
                // leads to the write error and not to the open error.
                File.CreateSymbolicLink(Current, "/dev/full");
                break;
        }
        // Three runs share the folder, but each has its own writer, so a problem is reported once
        // per run and not once for the folder.
        for (int run = 1; run <= 3; run++)
        {
            var problems = new StringWriter();
            using (new FileLogHelper(m_Folder, problems))
            {
                for (int i = 0; i < 50; i++)
                {
                    EngineLog.Log("run " + run);
                    EngineLog.LogError("run " + run + " error");
                    EngineLog.Flush();
                }
            }
            // Fifty rounds of failing output still give one line of this kind. Other kinds may
            // stand beside it, as long as they carry the prefix checked next.
            Assert.Single(Lines(problems), l => l.StartsWith("gamehall: " + said));
            Assert.All(Lines(problems), l => Assert.StartsWith("gamehall: ", l));
            if (kind == "previous.log is a directory")
            {
                // This run's log replaces the last one instead of growing it.
                var lines = File.ReadAllLines(Current);
                // 50 rounds of 2 messages, each with a text line and a stack trace placeholder,
                // make 200 lines. Appending to the last run would give 400 in the second.
                Assert.Equal(200, lines.Length);
                // Lines that open with a bracket are the heads of records; the placeholder lines
                // open with "<" and are left out.
                Assert.All(lines.Where(l => l.StartsWith('[')), l => Assert.Contains("]run " + run, l));
            }
        }
    }

    /// <summary>
    /// The newline after the last line would otherwise give an empty entry at the end.
    /// </summary>
    private static string[] Lines(StringWriter writer) => writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
}
