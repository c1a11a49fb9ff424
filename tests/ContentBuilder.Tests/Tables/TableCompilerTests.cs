/*
 * Drives the table compiler from tab-separated text to binary, at two levels. Some tests call
 * TextTable.Read and BinaryTableWriter.Write directly to pin the byte layout; others go through
 * Program.Run or TableCompiler.Check on a copy of the real tables, so that one mistake can be
 * planted in otherwise good content. Expected line numbers and ids therefore depend on the sample
 * tables, and adding rows to those can shift them. In the exit codes, 0 means success, 1 mistakes
 * in the content and 2 a bad command line.
 */
using GameHall.ContentBuilder.Tables;

namespace GameHall.Tests.Tables;

public class TableCompilerTests
{
    private const string Dir = "Assets/GameResources/DataTables/";

    [Fact]
    public void TheSampleContentCompilesIntoEveryTable()
    {
        using var temp = ContentFolders.NewTemp();
        var output = new StringWriter();
        var error = new StringWriter();

        int code = GameHall.ContentBuilder.Program.Run(["tables", "--content", ContentFolders.Content, "--out", temp.Path], output, error);

        Assert.Equal("", error.ToString());
        Assert.Equal(0, code);
        // The expected files come from the schemas marked Required, so a new required table needs
        // a text file in the sample content. The comparison is exact: an additional output file
        // fails the test as well.
        string[] expected = TableSchemas.All.Where(s => s.Required).Select(s => s.Name + ".bytes").Order().ToArray();
        Assert.Equal(expected, Directory.GetFiles(temp.Tables).Select(Path.GetFileName).Order().ToArray());
    }

    /// <summary>
    /// A text row holds an empty column, the id, a remark and then the data; the remark is not
    /// written. In the first case the length 10 covers one byte of id, one byte of string length
    /// and the eight letters of UI/Login. The id 300 takes two bytes, 0xAC for its low seven bits
    /// (44) with the continuation bit set, then 0x02. The id -1 is written as its unsigned 32-bit
    /// pattern and so takes five bytes.
    /// </summary>
    [Theory]
    [InlineData("\t7\tlogin\t\"UI/Login\"", new byte[] { 10, 7, 8, 0x55, 0x49, 0x2F, 0x4C, 0x6F, 0x67, 0x69, 0x6E })] // quotes trimmed
    [InlineData("\t7\t\tAB", new byte[] { 4, 7, 2, 0x41, 0x42 })]
    [InlineData("\t300\t\t", new byte[] { 3, 0xAC, 0x02, 0 })]
    [InlineData("\t-1\t\t", new byte[] { 6, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0 })]
    public void RowsAreWrittenLengthFirstWithSevenBitInts(string line, byte[] expected)
    {
        var schema = TableSchemas.Find("AssetsPath")!;
        var errors = new List<ContentError>();
        var rows = TextTable.Read(System.Text.Encoding.UTF8.GetBytes(line), "AssetsPath.txt", schema, errors);
        Assert.Empty(errors);
        Assert.Equal(expected, BinaryTableWriter.Write(schema, rows));
    }

    [Fact]
    public void FloatsAreLittleEndianSinglesAndBoolsOneByte()
    {
        var schema = TableSchemas.Find("UISound")!;
        var rows = TextTable.Read("\t1\t\tX\t5\t0.5\t40"u8.ToArray(), "UISound.txt", schema, new List<ContentError>());
        // The row length 9 is id 1, string 2, the int 5 one byte, the float four and the int 40
        // one. The float 0.5 has the bit pattern 0x3F000000, so its low bytes come first as three
        // zeros.
        Assert.Equal(new byte[] { 9, 1, 1, (byte)'X', 5, 0, 0, 0, 0x3F, 40 }, BinaryTableWriter.Write(schema, rows));

        var scene = TableSchemas.Find("Scene")!;
        rows = TextTable.Read("\t1\t\tM\t10\t0\tTRUE"u8.ToArray(), "Scene.txt", scene, new List<ContentError>());
        // Upper-case TRUE is accepted and written as the byte 1.
        Assert.Equal(new byte[] { 6, 1, 1, (byte)'M', 10, 0, 1 }, BinaryTableWriter.Write(scene, rows));
    }

    /// <summary>
    /// A file (relative to the table folder) and what it gets written or appended, and the error it must cause;
    /// "{next}" is the appended row's line, for the tables every game adds rows to.
    /// </summary>
    public static TheoryData<string, string, bool, string> AuthorMistakes => new()
    {
        { "Music.txt", "\t4\t\tBroken\tabc\r\n", true, "Music.txt:7: column 4 (AssetId): 'abc' is not an int32" },
        { "PoolParam.txt", "\t9\t\tX\t1,5\t1\t1\t0\r\n", true, "PoolParam.txt:7: column 4 (InstanceAutoReleaseInterval): '1,5' is not a float" },
        { "Scene.txt", "\t9\t\tX\t10\t0\tyes\r\n", true, "Scene.txt:7: column 6 (IsMenuScene): 'yes' is not a bool (true or false)" },
        { "Music.txt", "\t4\t\tShort\r\n", true, "Music.txt:7: column 4 (AssetId) is missing: the row has 4 columns" },
        { "Music.txt", "\t2\t\tAgain\t20\r\n", true, "Music.txt:7: duplicate Id 2 (first at line 5)" },
        { "Music.txt", "\t4\t\tNoAsset\t999\r\n", true, "Music.txt:7: column 4 (AssetId): table AssetsPath has no row 999" },
        { "Entity.txt", "\t9\t\tX\t50\t7\r\n", true, "Entity.txt:{next}: column 5 (EntityGroupId): table EntityGroup has no row 7" },
        { "EntityGroup.txt", "\t9\t\tX\t8\r\n", true, "EntityGroup.txt:7: column 4 (PoolParamId): table PoolParam has no row 8" },
        { "UIForm.txt", "\t99\t\tUIX\t7\t3\tfalse\tfalse\r\n", true, "UIForm.txt:{next}: column 4 (UIGroupId): table UIGroup has no row 7" },
        { "UIForm.txt", "\t99\t\tUIHallForm\t1\t3\tfalse\tfalse\r\n", true, "UIForm.txt:{next}: duplicate UIFormName UIHallForm (first at line 7)" },
        { "GameTypeConfig.txt", "\t3\t\t1\t2\t5\r\n", true, "GameTypeConfig.txt:6: column 5 (ResourceId): table GameTypeResource has no row 5" },
        { "GameTypeConfig.txt", "\t3\t\t1\t1\t1\r\n", true, "GameTypeConfig.txt:6: duplicate (GameType, SubType) (1, 1) (first at line 4)" },
        { "Scene.txt", "\t9\t\tX\t10\t0\ttrue\r\n", true, "Scene.txt:7: a second row has IsMenuScene true (first at line 4): exactly one must" },
        { "Scene.txt", "\t1\t\tMenu\t10\t1\tfalse", false, "Scene.txt:0: no row has IsMenuScene true: exactly one must" },
        { "Scene.txt", "\t1\t\tMenu\t10\t9\ttrue", false, "Scene.txt:1: column 5 (BackMusicId): table Music has no row 9" },
        { "Sound.txt", "\t1\t\tVoice3D\t0\tfalse\t1\t1\t1\t0", false, "Sound.txt:0: row 0 is missing: it is the 2D voice playback template" },
        { "Entity_Extra.txt", "\t1\t\tX\t50\t9", false, "Entity_Extra.txt:1: column 5 (EntityGroupId): table EntityGroup has no row 9" },
        { "Dealer.txt", "\t1\t\tX", false, "Dealer.txt:0: no table is called 'Dealer'; the tables are AssetsPath, " },
        { "A_B_C.txt", "\t1\t\tX", false, "A_B_C.txt:0: table name 'A_B_C' is invalid" },
    };

    [Theory]
    [MemberData(nameof(AuthorMistakes))]
    public void AuthorMistakesStopTheBuildWithFileAndLine(string file, string text, bool append, string expected)
    {
        using var content = ContentFolders.CopyOfContentTables();
        using var output = ContentFolders.NewTemp();
        string path = Path.Combine(content.Tables, file);
        // The count is taken before the text is appended, because afterwards it would be one too
        // high. It gives the new row's line as long as the table already ends with a line break.
        expected = expected.Replace("{next}", (File.Exists(path) ? File.ReadAllLines(path).Length + 1 : 1).ToString(), StringComparison.Ordinal);
        if (append) File.AppendAllText(path, text);
        else File.WriteAllText(path, text);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = GameHall.ContentBuilder.Program.Run(["tables", "--content", content.Path, "--out", output.Path], stdout, stderr);

        Assert.Equal(1, code);
        string[] lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // A prefix match lets an expected text stop early, as the one for Dealer.txt does before
        // the rest of the table list. Other errors may appear beside it, since overwriting a table
        // can also break rows that refer to it.
        Assert.Contains(lines, l => l.StartsWith(Path.Combine(content.Path, Dir + expected)));
        // Nothing may be written when a check fails, not even the tables that were good.
        Assert.Empty(Directory.GetFileSystemEntries(output.Path));
    }

    /// <summary>
    /// Deleting one table gives two kinds of error: one for the missing table itself, and one for
    /// the UIForm column that refers to it, so the author sees both ends of the broken link.
    /// </summary>
    [Fact]
    public void AMissingTableThatTheClientLoadsIsAnError()
    {
        using var content = ContentFolders.CopyOfContentTables();
        File.Delete(Path.Combine(content.Tables, "UIGroup.txt"));

        var errors = TableCompiler.Check(content.Path, out _);

        Assert.Contains(errors, e => e.Message == "table UIGroup is missing: the client loads it at start");
        Assert.Contains(errors, e => e.File.EndsWith("UIForm.txt") && e.Message == "column 4 (UIGroupId) names rows of table UIGroup, which is missing");
    }

    /// <summary>
    /// Covers no command, an unknown command, an option without its value and a missing required
    /// option, each with code 2, while asking for help succeeds.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "pack" }, 2)]
    [InlineData(new[] { "tables", "--content" }, 2)]
    [InlineData(new[] { "tables", "--out", "x" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    public void ABadCommandLineShowsTheUsage(string[] args, int expectedCode)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(expectedCode, GameHall.ContentBuilder.Program.Run(args, stdout, stderr));
        // The two writers are joined because the test leaves open which of them receives the usage
        // text.
        Assert.Contains("usage: gamehall-content tables --content DIR --out DIR", stdout.ToString() + stderr.ToString());
    }
}
