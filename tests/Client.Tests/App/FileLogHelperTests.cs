using Game;
using GameHall.Engine;

namespace GameHall.Tests.App;

[Collection(ProcessStatics.Name)]
public sealed class FileLogHelperTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "gamehall-filelog-" + Guid.NewGuid().ToString("N"));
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
            Assert.False(File.Exists(Current));
            EngineLog.Log("this run");
        }

        Assert.EndsWith("]this run" + Environment.NewLine + "<Empty StackTrace>" + Environment.NewLine, File.ReadAllText(Current));
        Assert.Equal("last run", File.ReadAllText(Previous));
    }

    [Theory]
    [InlineData("", "", "<Empty Message>", "<Empty StackTrace>")]
    [InlineData(null, null, "<Empty Message>", "<Empty StackTrace>")]
    [InlineData("boom", "at A.B()", "boom", "at A.B()")]
    public void RecordsFollowTheFormatWithPlaceholdersForWhatIsMissing(string? message, string? stack, string shownMessage, string shownStack)
    {
        var time = new DateTime(2024, 3, 9, 7, 5, 3, 42);
        string nl = Environment.NewLine;
        Assert.Equal($"[2024-03-09 07:05:03.042][Error]{shownMessage}{nl}{shownStack}{nl}",
            FileLogHelper.FormatRecord(time, LogType.Error, message, stack));
    }

    [Fact]
    public void EveryMessageIsAppendedAsItArrivesInUtf8WithItsType()
    {
        using var helper = new FileLogHelper(m_Folder);
        EngineLog.Write(LogType.Warning, "正在连接服务器...", "");
        EngineLog.Write(LogType.Exception, "", "at X.Y()");
        // Each record is on disk at once: nothing waits in a buffer.
        string text = File.ReadAllText(Current, System.Text.Encoding.UTF8);
        string nl = Environment.NewLine;

        var records = System.Text.RegularExpressions.Regex.Matches(text, @"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}\]\[(\w+)\]",
            System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.Equal(new[] { "Warning", "Exception" }, records.Select(m => m.Groups[1].Value));
        Assert.Contains("][Warning]正在连接服务器..." + nl + "<Empty StackTrace>" + nl, text);
        Assert.EndsWith("][Exception]<Empty Message>" + nl + "at X.Y()" + nl, text);
        Assert.NotEqual(0xEF, File.ReadAllBytes(Current)[0]);
    }

    [Fact]
    public void FileErrorsAreIgnoredAndOnlyOneFileLogIsLive()
    {
        string gone = Path.Combine(m_Folder, "missing", "deeper");
        using var broken = new FileLogHelper(gone);
        EngineLog.Log("lost");
        Assert.False(Directory.Exists(gone));

        using var next = new FileLogHelper(m_Folder);
        EngineLog.Log("kept");
        Assert.Single(File.ReadAllLines(Current), l => l.EndsWith("]kept"));
        broken.Dispose();
        EngineLog.Log("still kept");
        Assert.Contains("]still kept", File.ReadAllText(Current));
    }
}
