/*
 * Checks how a table manager stores, finds and destroys its tables, and how raw text is cut into
 * lines. A table is identified by its row type together with an optional name, so one row type can
 * own several tables. Each test builds its own manager, so no state passes between them, while the
 * line test drives the static reader directly.
 */
using GameHall.Framework.DataTable;

namespace GameHall.Tests.DataTable;

public class DataTableManagerTests
{
    [Fact]
    public void TablesAreKeptPerRowTypeAndName()
    {
        var manager = new DataTableManager();
        var unnamed = manager.CreateDataTable<TestRow>();
        var extra = manager.CreateDataTable(typeof(TestRow), "Extra");

        Assert.Equal(2, manager.Count);
        Assert.Same(unnamed, manager.GetDataTable<TestRow>());
        Assert.Same(extra, manager.GetDataTable(typeof(TestRow), "Extra"));
        Assert.Equal("GameHall.Tests.DataTable.TestRow", unnamed.FullName);
        Assert.Equal("GameHall.Tests.DataTable.TestRow.Extra", extra.FullName);
        Assert.Equal("Extra", extra.Name);
        Assert.Equal(typeof(TestRow), extra.Type);
        Assert.Throws<InvalidOperationException>(() => manager.CreateDataTable<TestRow>("Extra"));

        // Destroying by type alone takes the unnamed table and leaves "Extra" in place; a repeat
        // finds nothing and answers false instead of throwing.
        Assert.True(manager.DestroyDataTable<TestRow>());
        Assert.False(manager.HasDataTable<TestRow>());
        Assert.True(manager.HasDataTable<TestRow>("Extra"));
        Assert.False(manager.DestroyDataTable<TestRow>());
    }

    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(DataRowBase))]
    public void OnlyConcreteRowTypesMakeTables(Type type)
    {
        Assert.Throws<ArgumentException>(() => new DataTableManager().CreateDataTable(type, null));
    }

    [Fact]
    public void DestroyingATableEmptiesItAndOnlyTheSameInstanceIsDestroyed()
    {
        var manager = new DataTableManager();
        var table = (DataTable<TestRow>)manager.CreateDataTable<TestRow>();
        table.ParseData("\t1\t\ta", null);

        // This new table has the same row type and no name, like the registered one, so a match by
        // key would wrongly destroy it.
        Assert.False(manager.DestroyDataTable(new DataTable<TestRow>()));
        Assert.True(manager.DestroyDataTable(table));

        Assert.Equal(0, table.Count);
        Assert.Equal(0, manager.Count);
    }

    [Theory]
    [InlineData("a\r\n\r\nb\rc\n", 0, new[] { "a", "b", "c" })]
    [InlineData("\n\nlast", 0, new[] { "last" })]
    [InlineData("abc", 1, new[] { "bc" })]
    [InlineData("abc", 3, new string[0])]
    [InlineData("abc", -1, new string[0])]
    public void ReadLineSkipsEmptyLinesAndAnswersNullAtTheEnd(string text, int start, string[] expected)
    {
        var lines = new List<string>();
        // ReadLine advances position through the ref argument, which is what ends the loop.
        // Starting at 3 in "abc", or at -1, gives null on the first call.
        int position = start;
        string? line;
        while ((line = DataTableText.ReadLine(text, ref position)) != null) lines.Add(line);
        Assert.Equal(expected, lines);
    }
}
