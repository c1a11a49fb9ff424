/*
 * Checks how single row classes read their columns, from tab-separated text and from the binary
 * table form. Text rows start with a tab, so column 0 is empty, the id is column 1 and a remark
 * that the rows do not keep is column 2. Some tests parse a row directly, while others go through
 * DataTable, which turns a parse exception into a logged line and a false result.
 */
using Game;
using GameHall.Framework.DataTable;
using GameHall.Tests.DataTable;

namespace GameHall.Tests.Data;

[Collection(LogCollection.Name)]
public class DataRowTests
{
    [Fact]
    public void AQuotedAssetPathIsTrimmed()
    {
        var row = new DRAssetsPath();
        Assert.True(row.ParseDataRow("\t7\tlogin form\t\"UI/Login\"", null));
        Assert.Equal(7, row.Id);
        Assert.Equal("UI/Login", row.AssetPath);
    }

    [Fact]
    public void TheBinaryRowSevenAB()
    {
        var table = new DataTable<DRAssetsPath>();
        // The first byte is the row length, 4. Then come the id 7, the string length 2 and the
        // letters 0x41 and 0x42, "AB". The binary form carries no remark.
        Assert.True(table.ParseData(new byte[] { 4, 0x07, 0x02, 0x41, 0x42 }, null));
        Assert.Equal("AB", table.GetDataRow(7)!.AssetPath);
    }

    [Theory]
    [InlineData("0.5,1,2.25", new[] { 0.5f, 1f, 2.25f })]
    [InlineData("-3", new[] { -3f })]
    public void SettingsValuesAreFloatLists(string value, float[] expected)
    {
        var row = new DRSettings();
        row.ParseDataRow("\t1\t\tKey\t" + value, null);
        Assert.Equal(expected, row.Value);

        var binary = new DataTable<DRSettings>();
        // The same text row is converted to binary, so both readers must agree on the value.
        Assert.True(binary.ParseData(TestTables.Binary("Settings", "\t1\t\tKey\t" + value), null));
        Assert.Equal(expected, binary.GetDataRow(1)!.Value);
    }

    [Theory]
    [InlineData("")]
    [InlineData("1,,2")]
    public void AnEmptySettingsItemFailsTheTable(string value)
    {
        using var log = new LogRecorder();
        var table = new DataTable<DRSettings>();
        // Splitting an empty value still yields one empty item, so "" fails just as "1,,2" does.
        // The table stays empty and one line is logged.
        Assert.False(table.ParseData("\t1\t\tKey\t" + value + "\n", null));
        Assert.Equal(0, table.Count);
        Assert.StartsWith("Can not parse data table string with exception '", Assert.Single(log.Lines).Message);
    }

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("False", false)]
    [InlineData("true", true)]
    public void BooleansIgnoreLetterCase(string loop, bool expected)
    {
        var row = new DRSound();
        Assert.True(row.ParseDataRow($"\t3\t\tclick\t10\t{loop}\t0.5\t0\t100\t40", null));
        Assert.Equal(expected, row.Loop);
        Assert.Equal(0.5f, row.Volume);
        Assert.Equal(40, row.AssetId);
    }

    [Fact]
    public void ResourceManagerRowsSkipColumnThreeAndExtraColumnsAreIgnored()
    {
        var row = new DRResourceManagerTable();
        // Column 3, holding "skipped", is passed over, so the resource name comes from column 4.
        // The trailing "extra" lies beyond the last column read and does no harm.
        row.ParseDataRow("\t5\tremark\tskipped\tres\tgroup\t2\tTrue\tfalse\tzh-cn\tDir\ttrue\tName\textra", null);
        Assert.Equal(
            (5, "res", "group", 2, true, false, "zh-cn", "Dir", true, "Name"),
            (row.Id, row.ResourceName, row.ResourceGroup, row.LoadType, row.Packed, row.Updateable, row.Variant, row.AssetDir, row.IsAllAssets, row.AssetName));
    }
}
