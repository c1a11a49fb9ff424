/*
 * Tests how TableSchemas.WithRules combines declared row types with the set of optional tables and
 * the per-table rules, first on two small schemas and then on the builder's real list in
 * TableSchemas.All. Rules refer to tables and columns by name, so the tests also require an
 * exception for a name that no declaration has.
 */
using GameHall.ContentBuilder.Tables;

namespace GameHall.Tests.Tables;

public class TableSchemasTests
{
    private static readonly TableSchema[] Declared =
    [
        new("Music", [new(1, "Id", ColumnType.Int32), new(3, "Name", ColumnType.String)]),
        new("Settings", [new(1, "Id", ColumnType.Int32), new(3, "Key", ColumnType.String)]),
    ];

    /// <summary>
    /// Settings is listed as optional and Music is not, so just Music comes out as Required; the
    /// order of the declarations is kept.
    /// </summary>
    [Fact]
    public void RulesApplyToTheirTableAndEveryOtherTableIsRequired()
    {
        var tables = TableSchemas.WithRules(Declared, new HashSet<string> { "Settings" },
            new Dictionary<string, Func<TableSchema, TableSchema>> { ["Music"] = t => t with { UniqueKeys = [["Name"]] } });

        Assert.Equal(["Music", "Settings"], tables.Select(t => t.Name));
        Assert.True(tables[0].Required);
        Assert.Equal("Name", Assert.Single(Assert.Single(tables[0].UniqueKeys)));
        Assert.False(tables[1].Required);
        Assert.Empty(tables[1].UniqueKeys);
        // A rule changes a copy made by "with", which is shallow, so the column list is still the
        // declared instance.
        Assert.Same(Declared[0].Columns, tables[0].Columns);
    }

    /// <summary>
    /// An unknown table is caught in the rules and in the optional set alike, and an unknown column
    /// in ExactlyOneTrue as well as inside a unique key, even next to the valid "Name".
    /// </summary>
    public static TheoryData<string[], Dictionary<string, Func<TableSchema, TableSchema>>, string> UnknownNames => new()
    {
        { [], new() { ["Sound"] = t => t }, "a table rule names table 'Sound', which no row type declares" },
        { ["Sound"], new(), "a table rule names table 'Sound', which no row type declares" },
        { [], new() { ["Music"] = t => t with { ExactlyOneTrue = "Title" } }, "a rule of table 'Music' names column 'Title', which its row type does not declare" },
        { [], new() { ["Music"] = t => t with { UniqueKeys = [["Name", "Title"]] } }, "a rule of table 'Music' names column 'Title', which its row type does not declare" },
    };

    [Theory]
    [MemberData(nameof(UnknownNames))]
    public void ARuleNamingWhatNobodyDeclaresIsABuilderMistake(string[] optional, Dictionary<string, Func<TableSchema, TableSchema>> rules, string message)
    {
        var error = Assert.Throws<InvalidOperationException>(() => TableSchemas.WithRules(Declared, optional.ToHashSet(), rules));
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// Pins the real tables, so adding or removing a row type, or making one optional, means
    /// changing these lists too.
    /// </summary>
    [Fact]
    public void TheBuildersTablesAreTheDeclaredRowTypesWithTheirRules()
    {
        Assert.Equal(
            ["AssetsPath", "Entity", "EntityGroup", "GameTypeConfig", "GameTypeResource", "Music", "PoolParam",
             "ResourceManagerTable", "Scene", "Settings", "Sound", "UIForm", "UIGroup", "UISound"],
            TableSchemas.All.Select(t => t.Name));
        Assert.Equal(["ResourceManagerTable", "Settings"], TableSchemas.All.Where(t => !t.Required).Select(t => t.Name));
        Assert.All(TableSchemas.All, t => Assert.Equal(new ColumnSchema(1, "Id", ColumnType.Int32), t.Columns[0]));
        // Index 3 is text column 5: the id is column 1 and the remark in column 2 has no schema
        // entry, so the data columns 3, 4 and 5 sit at indices 1, 2 and 3.
        Assert.Equal(new ColumnSchema(5, "BackMusicId", ColumnType.Int32, "Music", ZeroMeansNone: true), TableSchemas.Find("Scene")!.Columns[3]);
        Assert.Equal("IsMenuScene", TableSchemas.Find("Scene")!.ExactlyOneTrue);
    }
}
