/*
 * Checks how a data table turns text, bytes or a loaded asset into rows, and what it does when a
 * row is bad. The table cuts the input into rows and hands each one to the row type's
 * ParseDataRow, which reports failure by returning false or by throwing. Either way the read
 * returns false, logs one warning and leaves the table's earlier rows as they were. Tests that
 * expect a warning install a LogRecorder before the read and rely on its disposal to remove it.
 */
using GameHall.Framework;
using GameHall.Framework.DataTable;

namespace GameHall.Tests.DataTable;

[Collection(LogCollection.Name)]
public class DataTableReadTests
{
    [Theory]
    [InlineData("\t1\t\ta\n\t2\t\tb\n", "1:a 2:b")]
    [InlineData("\t1\t\ta\r\n\t2\t\tb", "1:a 2:b")] // no final line break
    [InlineData("#\tId\t\tName\r\n\r\n\t1\t\ta\r\r\n\n\t2\t\tb\r\n", "1:a 2:b")] // comment and blank lines, mixed line ends
    [InlineData("\uFEFF#\theader\n\t3\t\tc", "3:c")] // byte order mark before a comment
    [InlineData("\t2\t\tb\n\t1\t\ta\n", "2:b 1:a")] // file order, not id order
    [InlineData("", "")]
    [InlineData("#only a comment", "")]
    public void TextTablesReadInFileOrder(string text, string expected)
    {
        var table = new DataTable<TestRow>();
        Assert.True(table.ParseData(text, null));
        Assert.Equal(expected, string.Join(" ", table.Select(r => r.Id + ":" + r.Name)));
    }

    /// <summary>
    /// A row that answers false is quoted in the warning, while a row that throws is reported with
    /// its exception. The first row of the two-row cases is valid, so they also show that rows
    /// parsed before the failure are not kept.
    /// </summary>
    [Theory]
    [InlineData("\t1\t\ta\n\t2\t\trefuse\n", "Can not parse data row string '\t2\t\trefuse'.")]
    [InlineData("\t1\t\ta\n\tx\t\tb\n", "Can not parse data table string with exception '")]
    [InlineData("\t1\t\ta\n\t1\t\tb\n", "Can not parse data table string with exception '")] // duplicate id
    [InlineData("\t1\n", "Can not parse data table string with exception '")] // too few columns
    public void AFailingTextRowFailsTheWholeReadAndAddsNothing(string text, string warning)
    {
        using var log = new LogRecorder();
        var table = new DataTable<TestRow>();
        // This row is stored before the failing read, so the later check can tell "adds nothing"
        // from "clears the table".
        Assert.True(table.ParseData("\t9\t\tkept\n", null));

        Assert.False(table.ParseData(text, null));

        Assert.Equal("9:kept", string.Join(" ", table.Select(r => r.Id + ":" + r.Name)));
        // Single also proves that a failing row is not reported a second time by the read around
        // it.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith(warning, line.Message);
    }

    /// <summary>
    /// Each row is a length followed by that many bytes. Here 4 frames id 7, string length 2 and
    /// "AB"; then 3 frames 0xAC 0x02, which is id 300, and string length 0. The 0xEE bytes at both
    /// ends lie outside the range that starts at 1 and is 9 bytes long, so reading either would
    /// spoil the result.
    /// </summary>
    [Fact]
    public void BinaryRowsReadFromTheirSlices()
    {
        // Two rows framed by their lengths, inside a larger buffer.
        byte[] buffer = [0xEE, 4, 7, 2, (byte)'A', (byte)'B', 3, 0xAC, 0x02, 0, 0xEE];
        var table = new DataTable<TestRow>();

        Assert.True(table.ParseData(buffer, 1, buffer.Length - 2, null));

        Assert.Equal("7:AB 300:", string.Join(" ", table.Select(r => r.Id + ":" + r.Name)));
        Assert.True(table.HasDataRow(300));
        Assert.Equal("AB", table.GetDataRow(7)!.Name);
        Assert.Null(table.GetDataRow(8));
    }

    /// <summary>
    /// Each case pairs the bytes with the start of the expected warning. In the first, the length
    /// says 4 but 3 bytes follow. In the second, the row holds its 4 bytes, but its string claims 3
    /// with 2 left. The last row is well formed, 1 + 1 + 6 = 8 bytes, and fails because TestRow
    /// answers false for that name.
    /// </summary>
    public static TheoryData<byte[], string> BrokenBinaryTables => new()
    {
        { [4, 7, 2, (byte)'A'], "Can not parse data table bytes with exception '" }, // row longer than the file
        { [4, 7, 3, (byte)'A', (byte)'B'], "Can not parse data table bytes with exception '" }, // string longer than its row
        { [0x80, 0x80, 0x80, 0x80, 0x80, 0x01], "Can not parse data table bytes with exception 'System.FormatException: 7 bit encoded int is invalid." },
        { [0xFF, 0xFF, 0xFF, 0xFF, 0x0F], "Can not parse data table bytes with exception '" }, // negative row length
        { [3, 1, 0, 0, 3, 1, 0, 0], "Can not parse data table bytes with exception '" }, // duplicate id
        { [8, 1, 6, .. "refuse"u8], "Can not parse data row bytes." },
    };

    [Theory]
    [MemberData(nameof(BrokenBinaryTables))]
    public void ABrokenBinaryTableFailsWithItsWarningAndAddsNothing(byte[] bytes, string warning)
    {
        using var log = new LogRecorder();
        var table = new DataTable<TestRow>();

        Assert.False(table.ParseData(bytes, null));

        Assert.Equal(0, table.Count);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith(warning, line.Message);
    }

    /// <summary>
    /// The suffix comparison is case-sensitive, so "T.BYTES" is read as text.
    /// </summary>
    [Theory]
    [InlineData("Assets/GameResources/DataTables/T.bytes", true)]
    [InlineData("Assets/GameResources/DataTables/T.txt", false)]
    [InlineData("Assets/GameResources/DataTables/T.BYTES", false)]
    public void TheAssetNameAloneChoosesBinaryOrText(string assetName, bool binary)
    {
        // Both forms hold the same row, yet neither parses as the other. Read as binary, the text
        // starts with a tab, a row length of 9 with only 5 bytes after it; read as text, the
        // binary has no tabs and so too few columns.
        byte[] asBinary = [4, 7, 2, (byte)'A', (byte)'B'];
        byte[] asText = "\t7\t\tAB"u8.ToArray();
        var table = new DataTable<TestRow>();

        Assert.True(table.ReadData(assetName, binary ? asBinary : asText, null));

        Assert.Equal("AB", table.GetDataRow(7)!.Name);
    }

    /// <summary>
    /// A name ending in .bytes needs a byte array, so a string is refused there. Null and unrelated
    /// types are refused with a warning, not an exception.
    /// </summary>
    [Theory]
    [InlineData("T.bytes", "text is no binary asset")]
    [InlineData("T.txt", 42)]
    [InlineData("T.txt", null)]
    public void AnAssetThatIsNotATextAssetIsInvalid(string assetName, object? asset)
    {
        using var log = new LogRecorder();
        Assert.False(new DataTable<TestRow>().ReadData(assetName, asset, null));
        Assert.Equal((LogLevel.Warning, $"Data table asset '{assetName}' is invalid."), Assert.Single(log.Lines));
    }

    [Fact]
    public void RowsSeeTheUserDataOfTheRead()
    {
        // The list is static because the table creates the rows itself; it is emptied here so that
        // only this test's reads are counted.
        UserDataRow.Seen.Clear();
        var table = new DataTable<UserDataRow>();
        table.ParseData("\t1\n\t2\n", "ud");
        // Row length 1, then id 3.
        table.ParseData([1, 3], "bin");
        Assert.Equal(["ud", "ud", "bin"], UserDataRow.Seen);
    }

    private sealed class UserDataRow : DataRowBase
    {
        public static readonly List<object?> Seen = new();
        private int m_Id;

        public override int Id => m_Id;

        public override bool ParseDataRow(string dataRowString, object? userData)
        {
            // Recorded once per parsed row, so the two text rows give "ud" twice.
            Seen.Add(userData);
            m_Id = int.Parse(dataRowString.Split('\t')[1]);
            return true;
        }

        public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
        {
            Seen.Add(userData);
            m_Id = new DataRowReader(dataRowBytes, startIndex, length).ReadInt32();
            return true;
        }
    }
}
