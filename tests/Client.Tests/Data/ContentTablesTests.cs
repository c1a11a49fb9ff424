/*
 * Compiles the sample tables once and checks the result from three sides. The first test reads
 * each table from its text and from its binary form and compares the rows field by field. The
 * second boots the data modules on a fake host from the binaries and follows references between
 * tables. The third feeds damaged copies to the reader and checks how it fails.
 */
using System.Collections;
using System.Reflection;
using Game;
using Game.Data;
using GameHall.ContentBuilder.Tables;
using GameHall.Framework;
using GameHall.Framework.DataTable;
using GameHall.Tests.DataTable;

namespace GameHall.Tests.Data;

/// <summary>The sample content, compiled by the content builder and read back by the client.</summary>
[Collection(LogCollection.Name)]
public class ContentTablesTests
{
    /// <summary>
    /// Shared by the tests of this class, so its byte arrays must not be changed; Mutate works on a
    /// clone. A compile error fails the assertion in Compile during type initialisation, and with
    /// it every test here.
    /// </summary>
    private static readonly List<CompiledTable> Compiled = Compile();

    private static List<CompiledTable> Compile()
    {
        var errors = TableCompiler.Check(ContentFolders.Content, out var tables);
        Assert.Empty(errors);
        return tables;
    }

    [Fact]
    public void EveryCompiledTableReadsBackAsTheRowsOfItsText()
    {
        Assert.NotEmpty(Compiled);
        foreach (var compiled in Compiled)
        {
            // Only the part of the name before an underscore picks the row type, so Name_A and
            // Name_B would both be read as Name rows.
            Type rowType = DataTableExtension.GetDataRowType(DataTableExtension.DataRowClassPrefixName + compiled.Name.Split('_')[0])
                ?? throw new Xunit.Sdk.XunitException("no row type for table " + compiled.Name);
            string textPath = Path.Combine(ContentFolders.Content, TableCompiler.TablesFolder, compiled.Name + ".txt");
            byte[] text = File.ReadAllBytes(textPath);
            var manager = new DataTableManager();
            // Both tables have the same row type in one manager, so their names keep them apart.
            var fromText = manager.CreateDataTable(rowType, "text");
            var fromBinary = manager.CreateDataTable(rowType, "binary");

            Assert.True(fromText.ReadData(textPath, text, null), compiled.Name);
            Assert.True(fromBinary.ReadData(compiled.OutputPath, compiled.Bytes, null), compiled.Name);

            // Counting the data lines independently, without blank lines and # comments, catches
            // rows that both readers would lose alike.
            int dataLines = File.ReadAllLines(textPath).Count(l => l.Length > 0 && l[0] != '#');
            Assert.Equal(dataLines, fromText.Count);
            var textRows = ((IEnumerable)fromText).Cast<object>().ToArray();
            var binaryRows = ((IEnumerable)fromBinary).Cast<object>().ToArray();
            Assert.Equal(textRows.Length, binaryRows.Length);
            // Rows are paired by position, so the binary form must keep the order of the text.
            for (int i = 0; i < textRows.Length; i++) AssertSameFields(compiled.Name, textRows[i], binaryRows[i]);
        }
    }

    [Fact]
    public void TheHallBootsFromItsCompiledTables()
    {
        var host = new FakeDataHost();
        foreach (var compiled in Compiled) host.Assets[compiled.OutputPath] = compiled.Bytes;
        var modules = new DataBase[]
        {
            new DataAssetsPath(), new DataGameTypeConfig(), new DataMusic(), new DataPoolParam(), new DataScene(),
            new DataSetting(), new DataSound(), new DataUI(), new DataUISound(), new DataEntity(),
        };
        foreach (var module in modules) host.Add(module);
        // Recording starts before the modules do anything, so the empty-log check covers init,
        // preload and load.
        using var log = new LogRecorder();

        host.Manager.InitAllData();
        // Boot has to bring the modules to preload ready before LoadAllData builds their data from
        // the tables.
        host.Boot();
        Assert.All(modules, m => Assert.True(m.IsPreloadReady, m.Name));
        host.Manager.LoadAllData();

        Assert.Empty(log.Lines);
        var scenes = host.GetData<DataScene>()!;
        // Follows a chain across tables: the menu id leads to a scene row, its music id to a music
        // row, and that to an asset path.
        var menu = scenes.GetSceneData(scenes.MenuId)!;
        Assert.EndsWith("Menu.scene", menu.AssetPath);
        Assert.NotNull(host.GetData<DataMusic>()!.GetMusicData(menu.BackMusicId)!.AssetPath);
        var ui = host.GetData<DataUI>()!;
        Assert.Equal("LaunchTop", ui.GetUIData("UILaunchForm")!.UIGroupData.Name);
        Assert.Equal("LaunchTop", ui.GetUIData("UIDialogNativeForm")!.UIGroupData.Name);
        var sounds = host.GetData<DataSound>()!;
        Assert.NotNull(sounds.GetSoundData(0));
        Assert.NotNull(sounds.GetSoundData(1));
        var games = host.GetData<DataGameTypeConfig>()!.GetAllGameTypeConfigData();
        Assert.Equal(2, games.Length);
        Assert.All(games, g => Assert.NotNull(scenes.GetSceneData(g.GameTypeResource.SceneId)));
        Assert.All(host.GetData<DataEntity>()!.GetAllEntityGroupData(), g => Assert.NotNull(g.PoolParamData));
        Assert.All(host.GetData<DataEntity>()!.GetAllEntityData(), e => Assert.NotNull(e.AssetPath));
        Assert.All(ui.GetAllUIData(), f => Assert.NotNull(f.AssetPath));
        Assert.All(host.GetData<DataUISound>()!.GetAllUISoundData(), s => Assert.NotNull(s.AssetPath));
    }

    /// <summary>
    /// Truncated and mutated binary tables, from a fixed seed: the reader never throws, and a table
    /// that fails logs exactly one of its documented warnings and keeps no row.
    /// </summary>
    [Fact]
    public void MalformedBinaryTablesOnlyEverFailWithTheirWarnings()
    {
        // Prefixes only, since the second message goes on with the text of the exception.
        string[] documented = ["Can not parse data row bytes.", "Can not parse data table bytes with exception '"];
        // The fixed seed repeats the same mutations on each run, so a failing round can be
        // reproduced.
        var random = new Random(20240611);
        int failures = 0;
        using var log = new LogRecorder();
        for (int round = 0; round < 4000; round++)
        {
            var compiled = Compiled[random.Next(Compiled.Count)];
            byte[] bytes = Mutate(compiled.Bytes, random);
            Type rowType = DataTableExtension.GetDataRowType("Game.DR" + compiled.Name)!;
            var table = new DataTableManager().CreateDataTable(rowType, null);
            // Cleared each round, so the single warning expected below belongs to this table
            // alone.
            log.Lines.Clear();

            bool ok = table.ReadData(compiled.OutputPath, bytes, null);

            // A mutation may leave a readable table, for instance one with another number in a
            // field; that is fine as long as nothing is logged.
            if (ok)
            {
                Assert.Empty(log.Lines);
                continue;
            }
            failures++;
            // A failure part way through must not leave the rows read before it.
            Assert.Equal(0, table.Count);
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(documented, d => line.Message.StartsWith(d, StringComparison.Ordinal));
        }
        // At least a quarter of the rounds must fail, or the checks above would hardly have run.
        Assert.InRange(failures, 1000, 4000); // the mutations really break tables
    }

    /// <summary>
    /// Picks one of four kinds of damage: a cut, some overwritten bytes, an inserted byte, or a
    /// high byte together with a cut.
    /// </summary>
    private static byte[] Mutate(byte[] original, Random random)
    {
        byte[] bytes = (byte[])original.Clone();
        switch (random.Next(4))
        {
            case 0:
                // The upper bound is exclusive, so at least one byte is lost, and the result may
                // be empty.
                return bytes[..random.Next(bytes.Length)];
            case 1:
                // Changes one to three bytes; a new value can happen to equal the old one.
                for (int n = random.Next(1, 4); n > 0; n--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes;
            case 2:
                int at = random.Next(bytes.Length);
                return [.. bytes[..at], (byte)random.Next(256), .. bytes[at..]];
            default:
                // The byte becomes 128 to 255, then the table is cut to at least half its length,
                // so the changed byte may itself fall away.
                bytes[random.Next(bytes.Length)] = (byte)(0x80 | random.Next(128));
                return bytes[..random.Next(bytes.Length / 2, bytes.Length)];
        }
    }

    private static void AssertSameFields(string table, object expected, object actual)
    {
        foreach (PropertyInfo property in expected.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            object? a = property.GetValue(expected), b = property.GetValue(actual);
            string where = $"{table} row {((IDataRow)expected).Id} {property.Name}";
            // Lists are compared element by element, because two separate list objects are not
            // equal to each other; a string is enumerable too, but goes to Equals.
            if (a is IEnumerable sa and not string) Assert.True(sa.Cast<object>().SequenceEqual(((IEnumerable)b!).Cast<object>()), where);
            else Assert.True(Equals(a, b), $"{where}: text {a}, binary {b}");
        }
    }
}
