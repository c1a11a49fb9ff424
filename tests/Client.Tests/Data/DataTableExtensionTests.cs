/*
 * Covers the helpers around data tables: choosing a row class from a table name, parsing comma
 * lists, reading the same kinds of value from binary, splitting text into lines and building asset
 * addresses. The name tests use a FakeDataHost and look at the tables and reads it holds after
 * LoadDataTable. The other tests call the helpers directly and share no state.
 */
using System.Drawing;
using System.Numerics;
using Game;
using GameHall.Framework;
using GameHall.Tests.DataTable;

namespace GameHall.Tests.Data;

[Collection(LogCollection.Name)]
public class DataTableExtensionTests
{
    /// <summary>
    /// A name may have at most one underscore, so "Entity_A_B" is refused before any type is looked
    /// up. The rest is prefixed with "Game.DR", which is why "DataTableExtension" finds nothing
    /// although a class of that name exists.
    /// </summary>
    [Theory]
    [InlineData("", "Data table name is invalid.")]
    [InlineData(null, "Data table name is invalid.")]
    [InlineData("Entity_A_B", "Data table name is invalid.")]
    [InlineData("Dealer", "Can not get data row type with class name 'Game.DRDealer'.")]
    [InlineData("DataTableExtension", "Can not get data row type with class name 'Game.DRDataTableExtension'.")]
    public void ANameThatSelectsNoRowTypeLoadsNothing(string? name, string warning)
    {
        using var log = new LogRecorder();
        var host = new FakeDataHost();

        host.LoadDataTable(name, "Assets/GameResources/DataTables/X.bytes", null);

        // A bad name gives a warning and no exception, and it must leave neither an empty table
        // nor a pending read behind.
        Assert.Equal((LogLevel.Warning, warning), Assert.Single(log.Lines));
        Assert.Equal(0, host.Tables.Count);
        Assert.Empty(host.Reads);
    }

    /// <summary>
    /// The part before the underscore selects the row class and the part after it becomes the table
    /// name. "UIForm_" has nothing after it and so ends up unnamed, like "Scene".
    /// </summary>
    [Theory]
    [InlineData("Scene", typeof(DRScene), "")]
    [InlineData("Entity_Extra", typeof(DREntity), "Extra")]
    [InlineData("UIForm_", typeof(DRUIForm), "")]
    public void ANameSelectsRowTypeAndTableName(string name, Type rowType, string tableName)
    {
        var host = new FakeDataHost();
        host.LoadDataTable(name, "asset", "ud");

        // The table already exists here, although the host has not been pumped: it is created when
        // the read is requested.
        var table = Assert.Single(host.Tables.GetAllDataTables());
        Assert.Equal((rowType, tableName), (table.Type, table.Name));
        Assert.Equal(("asset", 100, (object?)"ud"), Assert.Single(host.Reads));
    }

    [Fact]
    public void ParseHelpersReadCommaLists()
    {
        // The text order is red, green, blue, alpha, while FromArgb takes alpha first, so
        // "1,2,3,4" becomes FromArgb(4, 1, 2, 3).
        Assert.Equal(Color.FromArgb(4, 1, 2, 3), DataTableExtension.ParseColor32("1,2,3,4"));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1f), DataTableExtension.ParseColor("0.1,0.2,0.3,1"));
        Assert.Equal(new Quaternion(0, 0, 0, 1), DataTableExtension.ParseQuaternion("0,0,0,1"));
        Assert.Equal(new RectangleF(1, 2, 30, 40), DataTableExtension.ParseRect("1,2,30,40"));
        Assert.Equal(new Vector2(1.5f, -2), DataTableExtension.ParseVector2("1.5,-2"));
        Assert.Equal(new Vector3(1, 2, 3), DataTableExtension.ParseVector3("1,2,3"));
        Assert.Equal(new Vector4(1, 2, 3, 4), DataTableExtension.ParseVector4("1,2,3,4"));
        Assert.Equal([3, -1, 20], DataTableExtension.ParseListint("3,-1,20"));
        Assert.Equal([0.5f, 2f], DataTableExtension.ParseListfloat("0.5,2"));
    }

    [Theory]
    [InlineData("1,2,3")] // too few
    [InlineData("1,2,3,256")] // not a byte
    [InlineData("1,2,,4")]
    public void ABadColourFailsToParse(string value)
    {
        // ThrowsAny also accepts derived exception types, so the test asks for a failure without
        // fixing its kind.
        Assert.ThrowsAny<Exception>(() => DataTableExtension.ParseColor32(value));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1,")]
    [InlineData("1,x")]
    public void AnEmptyOrBadListItemFailsToParse(string value)
    {
        // A trailing comma leaves an empty last item. It is parsed like any other item and fails;
        // it is not skipped.
        Assert.Throws<FormatException>(() => DataTableExtension.ParseListint(value));
        Assert.Throws<FormatException>(() => DataTableExtension.ParseListfloat(value));
    }

    [Fact]
    public void BinaryReaderExtensionsReadTheSameValues()
    {
        var stream = new MemoryStream();
        var writer = new BinaryWriter(stream);
        writer.Write(new byte[] { 1, 2, 3, 4 });
        // The first four floats are read back as the colour and the last four as the rectangle.
        // The reads below must keep the order of the writes, because the stream has no markers
        // between values.
        foreach (float f in new[] { 0.5f, 1, 2, 3, 4, 5, 6, 7 }) writer.Write(f);
        writer.Write(new DateTime(2024, 5, 6, 7, 8, 9).Ticks);
        // In 7-bit encoding the low group comes first: 0xAC gives 44 and says that more follows,
        // 0x02 adds 2 * 128, and the sum is 300.
        writer.Write(new byte[] { 0xAC, 0x02 });
        var reader = new BinaryReader(new MemoryStream(stream.ToArray()));

        Assert.Equal(Color.FromArgb(4, 1, 2, 3), reader.ReadColor32());
        Assert.Equal(new Vector4(0.5f, 1, 2, 3), reader.ReadColor());
        Assert.Equal(new RectangleF(4, 5, 6, 7), reader.ReadRect());
        Assert.Equal(new DateTime(2024, 5, 6, 7, 8, 9), reader.ReadDateTime());
        Assert.Equal(300, reader.Read7BitEncodedInt32());
    }

    /// <summary>
    /// A carriage return is removed only in front of a line feed, so "c\rd" stays whole. Empty text
    /// gives one empty line, not an empty array.
    /// </summary>
    [Theory]
    [InlineData("a\r\nb\n\nc\rd", new[] { "a", "b", "", "c\rd" })]
    [InlineData("", new[] { "" })]
    public void ReadAllLinesKeepsEmptyLinesAndSplitsOnlyAtLineFeeds(string text, string[] expected)
    {
        Assert.Equal(expected, text.ReadAllLines());
    }

    [Fact]
    public void StringReadLineIsTheTableLineReader()
    {
        // Unlike ReadAllLines, this reader skips empty lines, so two calls use up the text. At the
        // end, or with a position far past it, the answer is null and not an exception.
        string text = "\r\nfirst\r\n\nsecond";
        int position = 0;
        Assert.Equal("first", text.ReadLine(ref position));
        Assert.Equal("second", text.ReadLine(ref position));
        Assert.Null(text.ReadLine(ref position));
        position = 99;
        Assert.Null(text.ReadLine(ref position));
    }

    [Theory]
    [InlineData("Scene", true, "Assets/GameResources/DataTables/Scene.bytes")]
    [InlineData("Scene", false, "Assets/GameResources/DataTables/Scene.txt")]
    public void DataTableAddresses(string name, bool fromBytes, string expected) =>
        Assert.Equal(expected, AssetUtility.GetDataTableAsset(name, fromBytes));

    [Fact]
    public void ConfigAndDictionaryAddresses()
    {
        Assert.Equal("Assets/GameResources/Configs/Default.txt", AssetUtility.GetConfigAsset("Default", false));
        Assert.Equal("Assets/GameResources/Configs/Default.bytes", AssetUtility.GetConfigAsset("Default", true));
        // Without a language argument the address uses ChineseSimplified. The text form of a
        // dictionary is .xml, where tables and configurations use .txt; the binary form is .bytes
        // for each of them.
        Assert.Equal("Assets/GameResources/Localizations/ChineseSimplified/Dictionaries/Default.xml", AssetUtility.GetDictionaryAsset("Default", false));
        Assert.Equal("Assets/GameResources/Localizations/English/Dictionaries/Default.bytes", AssetUtility.GetDictionaryAsset("English", "Default", true));
    }
}
